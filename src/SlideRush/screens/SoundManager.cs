using System.Collections;

/// <summary>One play request: music or a sound effect, and its clip.</summary>
public class AudioConfig
{
    public enum AudioType { SFX = 0, BGM = 1 }

    public AudioType Type;
    public AudioClip? Clip;
}

/// <summary>A short vibration of the device.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds, int amplitude);
}

/// <summary>Desktops have no vibrator: the setting is kept, the buzz does nothing.</summary>
public sealed class DesktopVibrator : IVibrator
{
    public void Vibrate(long milliseconds, int amplitude) { }
}

/// <summary>
/// Plays the music and the sound effects on pooled copies of one template source, and keeps the sound
/// and vibration settings in the preferences store. Music loops, effects do not.
/// </summary>
public class SoundManager : Component
{
    public const string KEY_SFX = "SFX";
    public const string KEY_BGM = "BGM";
    public const string KEY_VIBRATE = "VIBRATE";

    private const long VIBRATE_MILLISECONDS = 40;
    private const int VIBRATE_AMPLITUDE = 60;
    private const int PREWARMED_SOURCES = 8;

    internal AudioSource _sampleSoundSource = null!;
    internal AudioClip? _sfxTapButton;
    internal AudioClip? _sfxCoin;
    internal AudioClip? _sfxSpeedUp;
    internal AudioClip? _sfxObstacle;
    internal AudioClip? _sfxLose;
    internal AudioClip? _sfxWin;
    internal AudioClip? _sfxGo;
    internal AudioClip? _bgmGameplay;

    private bool _isSfxOn;
    private bool _isBgmOn;
    private bool _isVibrate;
    private float _sfxVolume = 1f;
    private float _bgmVolume = 1f;
    private ObjectPool<AudioSource>? _poolSounds;
    private readonly List<AudioSource> _activeSources = new();
    private readonly List<AudioConfig> _soundConfigs = new();
    private readonly WaitForSeconds _waitStart = new(0.1f);
    // Effects are played on every coin and bump: their requests and routines are reused, not made anew.
    private readonly Dictionary<AudioClip, AudioConfig> _sfxConfigs = new();
    private readonly AudioConfig _sfxWithoutClip = new() { Type = AudioConfig.AudioType.SFX };
    private readonly Stack<Playback> _freePlaybacks = new();
    private bool _prewarmed;

    public static SoundManager Instance { get; private set; } = null!;

    /// <summary>Raised whenever <see cref="IsBgmOn"/> is assigned, with the held value.</summary>
    public event Action<bool>? OnEnableMusic;

    public IVibrator Vibrator { get; set; } = new DesktopVibrator();

    internal IReadOnlyList<AudioSource> ActiveSources => _activeSources;
    internal IReadOnlyList<AudioConfig> SoundConfigs => _soundConfigs;
    internal float SfxVolume => _sfxVolume;
    internal float BgmVolume => _bgmVolume;

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad();
        if (_sampleSoundSource != null) _poolSounds = new ObjectPool<AudioSource>(_sampleSoundSource);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    // A scene built in code may give the template source after the component was created.
    private ObjectPool<AudioSource> Pool => _poolSounds ??= new ObjectPool<AudioSource>(_sampleSoundSource);

    public bool IsSfxOn
    {
        get => _isSfxOn;
        set
        {
            if (value != _isSfxOn)
            {
                _isSfxOn = value;
                Store(KEY_SFX, value);
            }
            setVolumeSFXs(_isSfxOn ? 1f : 0f);
        }
    }

    public bool IsBgmOn
    {
        get => _isBgmOn;
        set
        {
            if (value != _isBgmOn)
            {
                _isBgmOn = value;
                Store(KEY_BGM, value);
            }
            setVolumeBGMs(_isBgmOn ? 1f : 0f);
            OnEnableMusic?.Invoke(_isBgmOn);
            if (!value) StopBGMs();
        }
    }

    public bool IsVibrateOn
    {
        get => _isVibrate;
        set
        {
            if (value == _isVibrate) return;
            _isVibrate = value;
            Store(KEY_VIBRATE, value);
        }
    }

    private void Store(string key, bool on)
    {
        var prefs = World.Preferences;
        prefs.SetInt(key, on ? 1 : 0);
        prefs.Save();
    }

    public void LoadSoundSettings()
    {
        var prefs = World.Preferences;
        IsSfxOn = prefs.GetInt(KEY_SFX, 1) > 0;
        IsBgmOn = prefs.GetInt(KEY_BGM, 1) > 0;
        IsVibrateOn = prefs.GetInt(KEY_VIBRATE, 1) > 0;
    }

    /// <summary>One switch for all sound: effects and music together.</summary>
    public void ToggleSfx()
    {
        IsSfxOn = !IsSfxOn;
        IsBgmOn = !IsBgmOn;
    }

    public void ToggleBGM() { }

    public void ToggleVibrate() => IsVibrateOn = !IsVibrateOn;

    public void PlayBgmGameplay()
    {
        if (IsBgmOn) playSound(new AudioConfig { Type = AudioConfig.AudioType.BGM, Clip = _bgmGameplay });
    }

    // The game has no separate home music.
    public void PlayBgmHome() { }

    // Effects play even when silenced (at volume 0), so switching sound on mid-effect is seamless.
    public void PlaySfxTapButton() => PlaySfx(_sfxTapButton);
    public void PlaySfxCoin() => PlaySfx(_sfxCoin);
    public void PlaySfxSpeedUp() => PlaySfx(_sfxSpeedUp);
    public void PlaySfxObstacle() => PlaySfx(_sfxObstacle);
    public void PlaySfxLose() => PlaySfx(_sfxLose);
    public void PlaySfxWin() => PlaySfx(_sfxWin);
    public void PlaySfxGo() => PlaySfx(_sfxGo);

    private void PlaySfx(AudioClip? clip)
    {
        var config = _sfxWithoutClip;
        if (clip != null && !_sfxConfigs.TryGetValue(clip, out config))
        {
            config = new AudioConfig { Type = AudioConfig.AudioType.SFX, Clip = clip };
            _sfxConfigs.Add(clip, config);
        }
        playSound(config);
    }

    // Stopping a source leaves the list to the routine that plays it, so no copy is needed.
    public void StopBGMs()
    {
        for (int i = 0; i < _activeSources.Count; i++)
            if (_activeSources[i].Loop && _activeSources[i].IsPlaying) _activeSources[i].Stop();
    }

    public void StopSFXs()
    {
        for (int i = 0; i < _activeSources.Count; i++)
            if (!_activeSources[i].Loop && _activeSources[i].IsPlaying) _activeSources[i].Stop();
    }

    /// <summary>Silences the music without stopping it (while an ad plays).</summary>
    public void PauseBGMs()
    {
        foreach (var s in _activeSources)
            if (s.Loop) s.Volume = 0f;
    }

    public void ResumeBGMs()
    {
        foreach (var s in _activeSources)
            if (s.Loop) s.Volume = 1f;
    }

    public void PlayVibrate()
    {
        if (!IsVibrateOn) return;
        Vibrator.Vibrate(VIBRATE_MILLISECONDS, VIBRATE_AMPLITUDE);
    }

    private void setVolumeSFXs(float volume)
    {
        _sfxVolume = volume;
        foreach (var s in _activeSources)
            if (!s.Loop) s.Volume = volume;
    }

    private void setVolumeBGMs(float volume)
    {
        _bgmVolume = volume;
        foreach (var s in _activeSources)
            if (s.Loop) s.Volume = volume;
    }

    private void playSound(AudioConfig config)
    {
        if (config.Type == AudioConfig.AudioType.BGM && IsPlayingMusic(config.Clip)) return;
        if (!_prewarmed)
        {
            // Coins come in runs: enough sources for a run are made before the race needs them.
            _prewarmed = true;
            Pool.Prewarm(PREWARMED_SOURCES);
            while (_freePlaybacks.Count < PREWARMED_SOURCES) _freePlaybacks.Push(new Playback(this));
            foreach (var clip in new[] { _sfxTapButton, _sfxCoin, _sfxSpeedUp, _sfxObstacle, _sfxLose, _sfxWin, _sfxGo })
                if (clip != null) _sfxConfigs.TryAdd(clip, new AudioConfig { Type = AudioConfig.AudioType.SFX, Clip = clip });
        }
        var source = Pool.Get();
        var parent = _sampleSoundSource.Transform.Parent;
        if (source.Transform.Parent != parent) source.Transform.SetParent(parent, false);
        var playback = _freePlaybacks.Count > 0 ? _freePlaybacks.Pop() : new Playback(this);
        playback.Begin(source, config);
        RunCoroutine(playback);
    }

    /// <summary>Only the first playing music source counts.</summary>
    private bool IsPlayingMusic(AudioClip? clip)
    {
        foreach (var s in _activeSources)
            if (s.Loop && s.IsPlaying) return s.Clip == clip;
        return false;
    }

    /// <summary>
    /// One sound from its start to its end as a reusable routine: it starts the source, waits a
    /// moment for it to begin, then until it stops, and hands the source back to the pool.
    /// </summary>
    private sealed class Playback : IEnumerator
    {
        private readonly SoundManager _owner;
        private AudioSource _source = null!;
        private AudioConfig _config = null!;
        private int _step;

        public Playback(SoundManager owner) { _owner = owner; }

        public object? Current { get; private set; }

        public void Begin(AudioSource source, AudioConfig config)
        {
            _source = source;
            _config = config;
            _step = 0;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    _owner.StartPlaying(_source, _config);
                    Current = _owner._waitStart;
                    return true;
                case 1:
                    if (_source.IsPlaying)
                    {
                        Current = null;
                        return true;
                    }
                    _step = 2;
                    Current = null;
                    _owner.FinishPlaying(_source, _config);
                    _source = null!;
                    _config = null!;
                    _owner._freePlaybacks.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void StartPlaying(AudioSource source, AudioConfig config)
    {
        bool music = config.Type == AudioConfig.AudioType.BGM;
        _soundConfigs.Add(config);
        source.Clip = config.Clip;
        source.Loop = music;
        source.Volume = music ? _bgmVolume : _sfxVolume;
        if (music) StopBGMs();
        _activeSources.Add(source);
        source.Play();
    }

    private void FinishPlaying(AudioSource source, AudioConfig config)
    {
        source.Stop();
        _soundConfigs.Remove(config);
        _activeSources.Remove(source);
        Pool.Store(source);
    }
}
