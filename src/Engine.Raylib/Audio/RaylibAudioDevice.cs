/*
 * Maps audio sources onto raylib in two layers: a clip's sound, loaded on first play and kept on
 * the clip's Handle, and a source's alias of that sound, kept on its Voice. Play gets the alias
 * from VoiceOf, which reuses or replaces it and asks Load for the sound; stopping, volume changes
 * and playing checks act only on a voice that Play has already made. Update restarts loops and
 * frees the voices of destroyed sources. Aliases borrow their sound's samples, so Dispose unloads
 * aliases first, then sounds, then closes the device.
 */
using Engine.App;
using Engine.Audio;
using Engine.Core;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib: each clip's WAV loaded once, each playing source on a voice of its own.
/// Without a sound device it warns once and is exactly the silent device: no audio call is made again.
/// </summary>
public sealed class RaylibAudioDevice : SilentAudioDevice, IDisposable
{
    private sealed class LoadedClip
    {
        public Sound Sound;
        /// <summary>
        /// Remembers a missing or unreadable file, so later plays return at once without another
        /// disk read or warning.
        /// </summary>
        public bool Failed;
        /// <summary>
        /// The device that loaded the sound: Load replaces a handle owned by another device, and
        /// Dispose leaves it alone.
        /// </summary>
        public object Owner = null!;
    }

    private sealed class Voice
    {
        /// <summary>
        /// Shares the clip's samples but has its own playback state and volume, so two sources can
        /// play one clip at once.
        /// </summary>
        public Sound Alias;
        public AudioClip Clip = null!;
        public AudioSource Source = null!;
    }

    private readonly bool _ready;
    private readonly List<Voice> _voices = new();
    /// <summary>
    /// Includes clips that failed to load, since their handles must be cleared in Dispose too.
    /// </summary>
    private readonly List<AudioClip> _clips = new();
    private bool _disposed;

    /// <summary>Opens the default sound device.</summary>
    public RaylibAudioDevice() : this(static () => NativeErrorOutput.Captured(() =>
    {
        Raylib_cs.Raylib.InitAudioDevice();
        return Raylib_cs.Raylib.IsAudioDeviceReady();
    }))
    {
    }

    /// <summary>Opens a device through <paramref name="open"/>, which says whether one is ready.</summary>
    internal RaylibAudioDevice(Func<bool> open)
    {
        _ready = open();
        if (!_ready) Log.Warning("No sound device: the game runs silently.");
    }

    public override bool Available => _ready && !_disposed;

    public override void Play(AudioSource source)
    {
        // Runs before the check, so the silent device's handling of the source happens with or
        // without sound hardware.
        base.Play(source);
        if (!Available || source.Clip == null) return;
        var voice = VoiceOf(source);
        if (voice == null) return;
        Raylib_cs.Raylib.StopSound(voice.Alias);
        // Set on every play, because SetVolume had no voice to reach before the first one.
        Raylib_cs.Raylib.SetSoundVolume(voice.Alias, source.Volume);
        Raylib_cs.Raylib.PlaySound(voice.Alias);
    }

    public override void Stop(AudioSource source)
    {
        base.Stop(source);
        if (Available && source.Voice is Voice v) Raylib_cs.Raylib.StopSound(v.Alias);
    }

    public override void SetVolume(AudioSource source, float volume)
    {
        base.SetVolume(source, volume);
        if (Available && source.Voice is Voice v) Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
    }

    public override bool IsVoicePlaying(AudioSource source) =>
        Available && source.Voice is Voice v && Raylib_cs.Raylib.IsSoundPlaying(v.Alias);

    public override void Update(World world)
    {
        if (Available)
        {
            foreach (var s in ActiveSources)
            {
                // A looping source starts its voice again the moment the sound runs out.
                if (!s.IsDestroyed && s.Loop && s.IsPlaying && s.Voice is Voice v && !Raylib_cs.Raylib.IsSoundPlaying(v.Alias))
                    Raylib_cs.Raylib.PlaySound(v.Alias);
            }
            // Goes backwards, so RemoveAt shifts only entries already visited.
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!v.Source.IsDestroyed) continue;
                Raylib_cs.Raylib.StopSound(v.Alias);
                Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
                _voices.RemoveAt(i);
            }
        }
        base.Update(world);
    }

    private Voice? VoiceOf(AudioSource source)
    {
        var clip = source.Clip!;
        // A voice is reused only for the same clip and while this device still lists it; a source
        // switched from clip A to clip B gets a new alias.
        if (source.Voice is Voice v && v.Clip == clip && _voices.Contains(v)) return v;
        if (source.Voice is Voice old && _voices.Remove(old))
        {
            Raylib_cs.Raylib.StopSound(old.Alias);
            Raylib_cs.Raylib.UnloadSoundAlias(old.Alias);
        }
        // Cleared before loading, so a failed load cannot leave the source pointing at an unloaded
        // alias.
        source.Voice = null;
        var loaded = Load(clip);
        if (loaded == null) return null;
        v = new Voice { Alias = Raylib_cs.Raylib.LoadSoundAlias(loaded.Sound), Clip = clip, Source = source };
        _voices.Add(v);
        source.Voice = v;
        return v;
    }

    private LoadedClip? Load(AudioClip clip)
    {
        if (clip.Handle is LoadedClip lc && lc.Owner == this) return lc.Failed ? null : lc;
        lc = new LoadedClip { Owner = this };
        // Stored before the file is checked, so failures are remembered: three plays of a missing
        // file give one warning.
        clip.Handle = lc;
        _clips.Add(clip);
        if (clip.Path == null || !File.Exists(clip.Path))
        {
            lc.Failed = true;
            Log.Warning($"Sound \"{clip.Name}\" has no file to play.");
            return null;
        }
        lc.Sound = LoadSound(clip);
        if (!Raylib_cs.Raylib.IsSoundValid(lc.Sound))
        {
            lc.Failed = true;
            Log.Warning($"Could not load the sound {clip.Path}.");
            return null;
        }
        return lc;
    }

    // From the bytes the clip was read with when it has them, so the file is read once; else from the file.
    private static Sound LoadSound(AudioClip clip)
    {
        if (clip.TakeFile() is byte[] file)
        {
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", file);
            if (Raylib_cs.Raylib.IsWaveValid(wave))
            {
                var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
                // The sound holds its own copy of the samples, so the wave can go.
                Raylib_cs.Raylib.UnloadWave(wave);
                return sound;
            }
        }
        return Raylib_cs.Raylib.LoadSound(clip.Path!);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_ready)
        {
            foreach (var v in _voices)
            {
                Raylib_cs.Raylib.StopSound(v.Alias);
                Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
                // Cleared only if the source still holds this voice, not a newer one.
                if (v.Source.Voice == v) v.Source.Voice = null;
            }
            foreach (var c in _clips)
            {
                if (c.Handle is LoadedClip lc && lc.Owner == this)
                {
                    if (!lc.Failed) Raylib_cs.Raylib.UnloadSound(lc.Sound);
                    c.Handle = null;
                }
            }
            Raylib_cs.Raylib.CloseAudioDevice();
        }
        _voices.Clear();
        _clips.Clear();
        _disposed = true;
    }
}
