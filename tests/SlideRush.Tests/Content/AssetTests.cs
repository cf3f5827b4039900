/*
 * Tests the shipped assets both through the game's loader and as raw bytes. Loading must register
 * clips and fonts under their names, and must fail with the file's name when one is missing, which
 * is tried on a temporary copy of the asset folder. The configuration text is parsed here by a
 * small reader of its own, and the sounds are checked sample by sample for format, level and a
 * smooth loop.
 */
namespace SlideRush.Tests.Content;

public sealed class AssetTests : IDisposable
{
    /// <summary>
    /// Only a name at first: the folder comes into being when CopyAssetsWithout runs, which is why
    /// Dispose asks whether it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sliderush-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string CopyAssetsWithout(string relative)
    {
        foreach (var file in Directory.EnumerateFiles(ContentScene.AssetsDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(ContentScene.AssetsDir, file);
            var dest = Path.Combine(_dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            // The test data uses forward slashes, so they are changed to the platform's separator
            // before comparing. The folder is made even for the file left out, so the copy lacks
            // that file and nothing else.
            if (rel != relative.Replace('/', Path.DirectorySeparatorChar)) File.Copy(file, dest);
        }
        return _dir;
    }

    [Theory]
    [InlineData("sounds/sfx_tap.wav")]
    [InlineData("sounds/sfx_go.wav")]
    [InlineData("sounds/bgm_gameplay.wav")]
    [InlineData("fonts/Comfortaa-Bold.ttf")]
    [InlineData("fonts/DejaVuSans-Bold.ttf")]
    public void A_missing_asset_file_makes_loading_fail_with_an_error_naming_it(string missing)
    {
        string dir = CopyAssetsWithout(missing);
        var world = new World(new ManualClock(), preferences: new Preferences(null));

        var e = Assert.Throws<FileNotFoundException>(() => GameContent.Load(world, dir));

        Assert.Contains(Path.GetFileName(missing), e.Message);
        Assert.EndsWith(Path.GetFileName(missing), e.FileName);
    }

    [Fact]
    public void Loading_registers_the_clips_and_fonts_by_name()
    {
        using var scene = new ContentScene(firstScene: false);
        foreach (var file in GameContent.SOUND_FILES)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            Assert.Same(GameContent.Clips[name], scene.World.Resources.LoadAsset<AudioClip>("Sounds/" + name));
        }
        Assert.Same(UiKit.Display, scene.World.Resources.LoadAsset<Font>("Fonts/Display"));
        Assert.NotNull(Shader.Find(GameShaders.LIT));
    }

    /// <summary>The services hub stops at the first key the shipped text lacks, so every one must be there.</summary>
    [Fact]
    public void The_shipped_configuration_text_holds_every_key_the_hub_reads()
    {
        using var scene = new ContentScene(firstScene: false);
        var text = scene.World.Resources.LoadText("app_configs")!.Text;
        var keys = new HashSet<string>();
        string section = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == ';') continue;
            if (line[0] == '[') { section = line.Trim('[', ']'); continue; }
            // Keys are stored as section/key, so equal names in two sections stay apart. Each line
            // that gets this far must hold an equals sign, or the slice throws and the test fails.
            keys.Add(section + "/" + line[..line.IndexOf('=')].TrimEnd());
        }
        string[] wanted =
        {
            "General/enable_fps_counter", "General/fps_update_interval", "Analytics/duration_session_timeout",
            "Ad/android_banner_ad_id", "Ad/android_interstitial_ad_id", "Ad/android_rewarded_ad_id", "Ad/android_open_ad_id",
            "Ad/enable_padding_banner", "Ad/use_adaptive_banner", "Ad/ios_hide_banner_ad_when_app_low_perf",
            "Ad/interstitial_interval", "Ad/enable_admob_mediation", "Ad/test_devices",
        };
        // Checked in one direction only: extra keys in the text are allowed, and a failure lists
        // the missing ones.
        Assert.Empty(wanted.Except(keys));
    }

    /// <summary>
    /// The columns are the file, its shortest and longest allowed length in seconds, and its sample
    /// rate.
    /// </summary>
    public static TheoryData<string, double, double, int> Sounds => new()
    {
        { "sfx_tap.wav", 0.03, 0.3, 44100 },
        { "sfx_coin.wav", 0.1, 1.0, 44100 },
        { "sfx_speedup.wav", 0.2, 1.5, 44100 },
        { "sfx_obstacle.wav", 0.1, 1.0, 44100 },
        { "sfx_lose.wav", 0.5, 3.0, 44100 },
        { "sfx_win.wav", 0.5, 3.0, 44100 },
        { "sfx_go.wav", 0.2, 1.5, 44100 },
        { "bgm_gameplay.wav", 20, 40, 22050 },
    };

    /// <summary>Each shipped sound is mono 16-bit PCM of a sensible length, neither silent nor clipped.</summary>
    [Theory]
    [MemberData(nameof(Sounds))]
    public void Shipped_sounds_are_mono_16_bit_pcm_of_a_sensible_length_and_level(string file, double minSeconds, double maxSeconds, int rate)
    {
        string path = Path.Combine(ContentScene.AssetsDir, "sounds", file);
        var clip = AudioClip.FromWav(path);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        var bytes = File.ReadAllBytes(path);
        // The fixed offsets here and the samples starting at byte 44 fit a WAV file with the plain
        // 44-byte header; an extra chunk before the data would shift them.
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));   // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));   // mono
        Assert.Equal(rate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        int peak = 0;
        // The cast to int matters: the lowest 16-bit value, -32768, has no positive counterpart as
        // a short, and Math.Abs would throw on it.
        for (int i = 44; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        // A peak of 30000 gives about -0.8 dB and passes, while 8192 gives about -12.04 and is too
        // quiet. Pure silence gives minus infinity and fails as well.
        double dbfs = 20 * Math.Log10(peak / 32768.0);
        Assert.InRange(dbfs, -12, -0.5);
    }

    [Fact]
    public void The_music_loops_without_a_click_at_the_seam()
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentScene.AssetsDir, "sounds", "bgm_gameplay.wav"));
        int n = (bytes.Length - 44) / 2;
        short Sample(int i) => BitConverter.ToInt16(bytes, 44 + i * 2);
        // A long is needed, because 20 seconds at 22050 samples a second with large steps can add
        // up to more than an int holds.
        long steps = 0;
        for (int i = 1; i < n; i++) steps += Math.Abs(Sample(i) - Sample(i - 1));
        // There are n - 1 steps between n samples. The seam may be up to four times this mean, so
        // a mean of 300 allows a jump of less than 1200.
        double meanStep = (double)steps / (n - 1);
        // The jump from the last sample back to the first is no bigger than an ordinary step.
        Assert.True(Math.Abs(Sample(0) - Sample(n - 1)) < meanStep * 4, $"seam jump {Math.Abs(Sample(0) - Sample(n - 1))}, mean step {meanStep:0}");
    }
}
