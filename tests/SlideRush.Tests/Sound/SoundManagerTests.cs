/*
 * Tests SoundManager: its stored switches for effects, music and vibration, and the pool of audio
 * sources it copies from a template. The nested Fixture wires a manager into a small world at 60
 * frames a second; a test then loads the settings, plays something and runs frames until clips
 * end. A finished or stopped source leaves ActiveSources during a frame, not at the call, so tests
 * run frames before they look at the pool. LoadSoundSettings comes first because the switches are
 * off until it has run.
 */
namespace SlideRush.Tests.Sound;

public class SoundManagerTests
{
    private sealed class RecordingVibrator : IVibrator
    {
        public readonly List<(long ms, int amplitude)> Calls = new();
        public void Vibrate(long milliseconds, int amplitude) => Calls.Add((milliseconds, amplitude));
    }

    /// <summary>A sound manager whose template source sits, inactive, under its own object.</summary>
    private sealed class Fixture
    {
        public readonly World World;
        public readonly SoundManager Sound;
        public readonly AudioSource Sample;
        public readonly AudioClip Music = new("music", 30f);
        public readonly AudioClip Coin = new("coin", 0.5f);
        public readonly AudioClip Tap = new("tap", 0.2f);
        public readonly List<bool> MusicEvents = new();

        /// <summary>
        /// The seed runs before the manager exists, so stored values are there by the time the
        /// settings are loaded.
        /// </summary>
        public Fixture(Action<Preferences>? seed = null)
        {
            World = new World(new ManualClock { AutoStep = 1.0 / 60 });
            seed?.Invoke(World.Preferences);
            var obj = new GameObject("SoundManager", World);
            // Kept inactive while it is put together, so that the manager does not wake up before
            // its template and clips are assigned; SetActive(true) below starts it complete.
            obj.SetActive(false);
            var sampleObj = obj.CreateChild("Source");
            Sample = sampleObj.AddComponent<AudioSource>();
            sampleObj.SetActive(false);
            Sound = obj.AddComponent<SoundManager>();
            Sound._sampleSoundSource = Sample;
            Sound._bgmGameplay = Music;
            Sound._sfxCoin = Coin;
            Sound._sfxTapButton = Tap;
            Sound._sfxGo = Tap;
            obj.SetActive(true);
            // Subscribed before a test calls LoadSoundSettings, so the event raised by loading is
            // recorded too. Tests that count later events clear the list first.
            Sound.OnEnableMusic += MusicEvents.Add;
        }

        /// <summary>
        /// Music is told from effects by its loop flag, as effects play once.
        /// </summary>
        public AudioSource? PlayingMusic => Sound.ActiveSources.FirstOrDefault(s => s.Loop && s.IsPlaying);
    }

    [Fact]
    public void A_first_start_turns_everything_on_and_stores_it()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        Assert.True(f.Sound.IsSfxOn && f.Sound.IsBgmOn && f.Sound.IsVibrateOn);
        var prefs = f.World.Preferences;
        // The default of -1 tells a key that was never written from a stored 0. Each switch saves
        // once as it goes from off to on, hence three saves.
        Assert.Equal(new[] { 1, 1, 1 }, new[] { prefs.GetInt("SFX", -1), prefs.GetInt("BGM", -1), prefs.GetInt("VIBRATE", -1) });
        Assert.Equal(3, prefs.SaveCount);
        Assert.Equal(new[] { true }, f.MusicEvents);
    }

    [Fact]
    public void Stored_settings_are_loaded_as_they_were_left()
    {
        var f = new Fixture(p => { p.SetInt("SFX", 0); p.SetInt("BGM", 0); p.SetInt("VIBRATE", 1); });
        f.Sound.LoadSoundSettings();
        Assert.False(f.Sound.IsSfxOn);
        Assert.False(f.Sound.IsBgmOn);
        Assert.True(f.Sound.IsVibrateOn);
        Assert.Equal(1, f.World.Preferences.SaveCount); // only the change of vibration was written
        Assert.Equal(0f, f.Sound.SfxVolume);
    }

    [Fact]
    public void Gameplay_music_is_not_restarted_while_it_plays_and_not_started_when_off()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.PlayBgmGameplay();
        var source = f.PlayingMusic!;
        Assert.Same(f.Music, source.Clip);
        f.World.RunFrames(30);
        // The position after half a second is the evidence: a restart would set it back to 0 even
        // if the same source were used.
        float time = source.Time;

        f.Sound.PlayBgmGameplay();
        Assert.Single(f.Sound.ActiveSources);
        Assert.Same(source, f.PlayingMusic);
        Assert.Equal(time, source.Time);

        f.Sound.IsBgmOn = false;
        f.World.RunFrames(2);
        f.Sound.PlayBgmGameplay();
        Assert.Null(f.PlayingMusic);
    }

    [Fact]
    public void Switching_music_off_stops_it_and_switching_it_on_only_tells_the_listeners()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.PlayBgmGameplay();
        var source = f.PlayingMusic!;
        f.World.RunFrames(10);
        f.MusicEvents.Clear();

        f.Sound.IsBgmOn = false;
        // The sound ends at once, but the source is handed back to the pool only in the next
        // frame, so the order of these checks matters.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.World.Preferences.GetInt("BGM", -1));
        f.World.Frame();
        Assert.Empty(f.Sound.ActiveSources);
        Assert.False(source.GameObject.ActiveSelf); // back in the pool

        f.Sound.IsBgmOn = true;
        Assert.Equal(new[] { false, true }, f.MusicEvents);
        // Switching on starts no music by itself; a listener or caller has to ask for it with
        // PlayBgmGameplay.
        Assert.Null(f.PlayingMusic);
    }

    [Fact]
    public void Assigning_music_its_current_value_resets_the_volume_and_raises_the_event_without_writing()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.PlayBgmGameplay();
        // An odd volume, so that the reset to 1 can be seen although the switch does not change.
        f.PlayingMusic!.Volume = 0.3f;
        int saves = f.World.Preferences.SaveCount;
        f.MusicEvents.Clear();

        f.Sound.IsBgmOn = true;
        Assert.Equal(1f, f.PlayingMusic!.Volume);
        Assert.Equal(new[] { true }, f.MusicEvents);
        Assert.Equal(saves, f.World.Preferences.SaveCount);
    }

    [Fact]
    public void A_silenced_effect_still_plays_at_volume_zero_and_gives_its_source_back()
    {
        var f = new Fixture(p => p.SetInt("SFX", 0));
        f.Sound.LoadSoundSettings();
        f.Sound.PlaySfxCoin();
        var source = Assert.Single(f.Sound.ActiveSources);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Volume);
        Assert.False(source.Loop);
        Assert.Single(f.Sound.SoundConfigs);

        // 30 frames would play the half second; the extra ten leave room for the source and its
        // SoundConfigs entry to be removed.
        f.World.RunFrames(40); // the clip lasts half a second
        Assert.Empty(f.Sound.ActiveSources);
        Assert.Empty(f.Sound.SoundConfigs);
        Assert.False(source.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pausing_and_resuming_music_leaves_it_at_full_volume()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.PlayBgmGameplay();
        var source = f.PlayingMusic!;
        source.Volume = 0.5f;

        f.Sound.PauseBGMs();
        // Pausing only turns the volume down. The clip plays on, so the source stays active for
        // the following 60 frames and is not given to another sound.
        Assert.Equal(0f, source.Volume);
        f.World.RunFrames(60);
        Assert.True(source.IsPlaying);
        Assert.Contains(source, f.Sound.ActiveSources);

        f.Sound.ResumeBGMs();
        // Resuming sets full volume and does not bring back the 0.5 from before the pause.
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Effects_at_the_same_time_use_separate_sources_and_a_later_one_reuses_a_freed_one()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.PlaySfxTapButton(); // 0.2 s
        f.Sound.PlaySfxCoin();      // 0.5 s
        var tap = f.Sound.ActiveSources[0];
        var coin = f.Sound.ActiveSources[1];
        Assert.NotSame(tap, coin);
        Assert.Same(f.Sample.Transform.Parent, tap.Transform.Parent);
        // Notes each copy made so far, leaving out the template, to show below that the next
        // effect adds none.
        var copies = f.Sample.Transform.Parent!.Children.Select(c => c.GameObject).Where(g => g != f.Sample.GameObject).ToList();

        f.World.RunFrames(60);
        Assert.Empty(f.Sound.ActiveSources);

        // No new copy: a source made before (ahead, for a run of coins) plays it.
        f.Sound.PlaySfxGo();
        Assert.Contains(Assert.Single(f.Sound.ActiveSources).GameObject, copies);
        // The one extra child is the template itself, which stays inactive and is not played.
        Assert.Equal(copies.Count + 1, f.Sample.Transform.Parent.ChildCount);
        Assert.False(f.Sample.GameObject.ActiveSelf);
    }

    [Fact]
    public void New_music_stops_the_music_that_was_playing()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.PlayBgmGameplay();
        var first = f.PlayingMusic!;
        // A different clip is needed: asking for the one already playing would leave it running.
        f.Sound._bgmGameplay = new AudioClip("other", 20f);
        f.Sound.PlayBgmGameplay();
        Assert.False(first.IsPlaying);
        Assert.NotSame(first, f.PlayingMusic);
        f.World.RunFrames(10);
        Assert.Single(f.Sound.ActiveSources);
    }

    /// <summary>
    /// ToggleSfx moves both switches, so on, off and on again keeps them equal, and ToggleBGM in
    /// between must not disturb that.
    /// </summary>
    [Fact]
    public void One_switch_toggles_effects_and_music_together()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        f.Sound.ToggleSfx();
        Assert.False(f.Sound.IsSfxOn);
        Assert.False(f.Sound.IsBgmOn);
        f.Sound.ToggleBGM(); // does nothing
        Assert.False(f.Sound.IsBgmOn);
        f.Sound.ToggleSfx();
        Assert.True(f.Sound.IsSfxOn && f.Sound.IsBgmOn);
    }

    [Fact]
    public void Vibration_buzzes_briefly_only_when_it_is_on()
    {
        var f = new Fixture(p => p.SetInt("VIBRATE", 0));
        var vibrator = new RecordingVibrator();
        f.Sound.Vibrator = vibrator;
        f.Sound.LoadSoundSettings();
        f.Sound.PlayVibrate();
        Assert.Empty(vibrator.Calls);

        // The switch is stored as soon as it is toggled, and the next call gives one buzz of 40 ms
        // at amplitude 60.
        f.Sound.ToggleVibrate();
        Assert.Equal(1, f.World.Preferences.GetInt("VIBRATE"));
        f.Sound.PlayVibrate();
        Assert.Equal(new[] { (40L, 60) }, vibrator.Calls);
    }

    [Fact]
    public void Effects_played_again_and_again_reuse_their_sources_and_allocate_nothing()
    {
        var f = new Fixture();
        f.Sound.LoadSoundSettings();
        // A run of coins: several at once, each on a source of its own.
        void Run()
        {
            f.Sound.PlaySfxCoin();
            f.Sound.PlaySfxCoin();
            f.Sound.PlaySfxTapButton();
        }
        // A first run outside the measurement, so that one-off costs such as compiling the methods
        // and growing the collections are not counted.
        Run();
        Assert.Equal(3, f.Sound.ActiveSources.Distinct().Count());
        // 45 frames are 0.75 s, longer than the longest effect of 0.5 s, so all three sources are
        // free before the next run asks for them.
        f.World.RunFrames(45);
        Assert.Empty(f.Sound.ActiveSources);

        // The counter covers only the current thread, so work on other threads does not disturb
        // it. The assertions wait until after the second reading because they may allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Run();
            f.World.RunFrames(45);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(f.Sound.ActiveSources);
        Assert.Empty(f.Sound.SoundConfigs);
    }
}
