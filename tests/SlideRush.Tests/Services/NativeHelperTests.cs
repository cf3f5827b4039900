/*
 * Checks the static NativeHelper, which answers from whichever INativeDevice is set in its Device
 * property, with the desktop device and with a scripted phone. Most tests build a bare World on a
 * manual clock, put a device in place and call the helper; the last one goes through a whole hub.
 * Device and DensitySource are static and outlive a test, so the class notes them on construction
 * and puts them back in Dispose.
 */
using Kelvane.GameOps;

namespace SlideRush.Tests.Services;

public sealed class NativeHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these initialisers run before
    /// the test body replaces the device.
    /// </summary>
    private readonly INativeDevice _deviceWas = NativeHelper.Device;
    private readonly Func<float> _densityWas = NativeHelper.DensitySource;

    public void Dispose()
    {
        NativeHelper.Device = _deviceWas;
        NativeHelper.DensitySource = _densityWas;
    }

    /// <summary>A phone whose mute-switch check takes a few frames and whose locale can fail.</summary>
    private sealed class TestPhone : INativeDevice
    {
        private readonly World _world;
        /// <summary>
        /// Frame counts do not go below zero, so -1 means that no check is running before the first
        /// one is asked for.
        /// </summary>
        private int _checkEndsAt = -1;

        public TestPhone(World world) { _world = world; }

        public Func<string> Country = () => "GB";
        public bool RingerOff;
        public int CheckFrames = 3;

        public string GetCountryCode() => Country();
        public DisplayMetrics GetDisplayMetrics() => new(1080, 2340, 2.625f, 409, 409);
        /// <summary>
        /// Only the end frame is stored; whether the check is running follows from the world's
        /// frame count, so it ends without a callback.
        /// </summary>
        public void CheckSoundSwitchStatus() => _checkEndsAt = _world.Time.FrameCount + CheckFrames;
        public bool IsCheckingSoundSwitch => _world.Time.FrameCount < _checkEndsAt;
        /// <summary>
        /// While the check runs the answer is false, so a caller has to wait for its end before
        /// trusting it.
        /// </summary>
        public bool IsMuted => !IsCheckingSoundSwitch && RingerOff;
        public int AdsClosed;
        public void InitAdClosedObserver() { }
        public void StartPlayingFullscreenAd() { }
        /// <summary>
        /// Interlocked because a test calls this from a thread other than the main one.
        /// </summary>
        public void FullScreenAdClosed() => Interlocked.Increment(ref AdsClosed);
        public bool IsFullScreenAdNativeClosed => AdsClosed > 0;
        /// <summary>
        /// The answer is queued, not given inside the call, so it arrives when the world next runs
        /// its main-thread work.
        /// </summary>
        public void RequestAdvertisingIdentifier(AdvertisingIdCallback callback) => _world.MainThread.Enqueue(() => callback("ad-id", true, ""));
    }

    /// <summary>
    /// A null name means that GetCountry is expected to throw. Only a device that throws falls back
    /// to US; a null code becomes an empty string, and an unknown code is returned as it is.
    /// </summary>
    public static TheoryData<Func<string>, string, string?> Countries() => new()
    {
        { () => "GB", "GB", "United Kingdom" },
        { () => "DE", "DE", "Germany" },
        { () => throw new InvalidOperationException("bridge down"), "US", "United States" },
        { () => null!, "", null },
        { () => "", "", null },
        { () => "XX", "XX", null },
    };

    [Theory]
    [MemberData(nameof(Countries))]
    public void The_country_comes_from_the_device_and_US_when_asking_fails(Func<string> region, string code, string? name)
    {
        var world = new World(new ManualClock());
        NativeHelper.Device = new TestPhone(world) { Country = region };
        Assert.Equal(code, NativeHelper.GetCountryCode());
        if (name != null) Assert.Equal(name, NativeHelper.GetCountry());
        else Assert.Throws<ArgumentException>(() => NativeHelper.GetCountry());
    }

    [Fact]
    public void The_desktop_region_is_a_two_letter_code_or_none()
    {
        string code = new DesktopDevice(new World(new ManualClock())).GetCountryCode();
        Assert.True(code.Length is 0 or 2, code);
        // "IV" is what .NET reports for the invariant region. It has two letters and would pass
        // the length check, so it is ruled out by itself.
        Assert.NotEqual("IV", code);
    }

    /// <summary>
    /// Density is the width divided by 360, so 540 pixels give 1.5 and the height of 960 becomes
    /// 960 / 1.5 = 640. The same 360 by 640 comes out of 1080 x 1920 at 3.0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1.5f, "Phone_360_640")]
    [InlineData(1080, 1920, 3.0f, "Phone_360_640")]
    [InlineData(720, 1600, 2.0f, "Phone_360_800")]
    public void A_window_is_measured_as_a_360_dp_wide_phone(int width, int height, float density, string deviceType)
    {
        var world = new World(new ManualClock());
        world.Screen.Resize(width, height);
        NativeHelper.Device = new DesktopDevice(world);
        Assert.Equal(density, NativeHelper.GetDeviceNativeScale(), 4);
        Assert.Equal(width, NativeHelper.GetDeviceScreenSizeHorizontal());
        Assert.Equal(height, NativeHelper.GetDeviceScreenSizeVertical());
        var metrics = NativeHelper.GetDisplayMetrics();
        // Android's baseline is 160 dots per inch at density 1, so 1.5 gives 240.
        Assert.Equal(density * 160, metrics.Xdpi, 3);
        Assert.Equal(deviceType, AnalyticsManager.DeviceType(metrics));
    }

    [Fact]
    public void The_desktop_has_no_mute_switch_no_native_ad_end_and_no_advertising_identifier()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        NativeHelper.Device = new DesktopDevice(world);
        NativeHelper.CheckSoundSwitchStatus();
        Assert.False(NativeHelper.IsCheckingSoundSwitch());
        Assert.False(NativeHelper.IsMuted());
        NativeHelper.InitAdClosedObserver();
        NativeHelper.StartPlayingFullscreenAd();
        NativeHelper.FullScreenAdClosed();
        Assert.False(NativeHelper.IsFullScreenAdNativeClosed());
        Assert.Equal("", NativeHelper.getIDFA());
        Assert.Equal("", NativeHelper.getIDFV());

        var answers = new List<(string Id, bool Tracking, string Error)>();
        NativeHelper.RequestAdvertisingIdentifier((id, tracking, error) => answers.Add((id, tracking, error)));
        // Even a refusal comes in a later frame, so callers see the same order of events as on a
        // device that does answer.
        Assert.Empty(answers);
        world.RunFrames(1);
        Assert.Equal(new[] { ("", false, "not supported") }, answers);
    }

    [Fact]
    public void A_replaced_device_answers_a_check_that_takes_frames_and_a_muted_ringer()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var phone = new TestPhone(world) { RingerOff = true };
        NativeHelper.Device = phone;
        NativeHelper.CheckSoundSwitchStatus();
        int frames = 0;
        // With the end set three frames ahead, the loop goes round exactly three times; reading
        // IsMuted earlier would give false despite the ringer being off.
        while (NativeHelper.IsCheckingSoundSwitch())
        {
            world.RunFrames(1);
            frames++;
        }
        Assert.Equal(3, frames);
        Assert.True(NativeHelper.IsMuted());
        Assert.Equal(2.625f, NativeHelper.GetDeviceNativeScale());
        var t = new Thread(NativeHelper.FullScreenAdClosed);
        t.Start();
        t.Join();
        Assert.True(NativeHelper.IsFullScreenAdNativeClosed());
    }

    [Fact]
    public void The_hub_hands_the_analytics_manager_the_device_display_and_identifier()
    {
        using var f = new HubFixture(create: false);
        var phone = new TestPhone(f.World);
        // Set before CreateHub, so that the analytics manager's first reports already come from
        // this phone.
        NativeHelper.Device = phone;
        f.Hub = f.CreateHub();
        var analytics = f.Hub.AnalyticsManager!;
        // 1080 / 2.625 is 411.4 and 2340 / 2.625 is 891.4; the fractions are dropped.
        Assert.Equal("Phone_411_891", AnalyticsManager.DeviceType(analytics.DisplayMetricsProvider()));
        // The two conditions end independently of each other, so both are awaited before the
        // player info is read.
        Assert.True(f.World.RunUntil(() => !analytics.IsReportingUserProperties && f.Hub.IsFirebaseReady, 1200));
        Assert.Equal("Phone_411_891", analytics.PlayerInfo.Device);
        Assert.False(analytics.PlayerInfo.LimitedAdTracking);
    }
}
