using BenchmarkDotNet.Attributes;
using Engine.App;
using Engine.Core;
using LocalAds;

namespace SlideRush.Bench;

/// <summary>
/// The local ad network's share of a frame, headless: its clock pump, a refreshing banner and a
/// fullscreen creative on screen with its countdown. A steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AdNetworkBenchmarks
{
    private World _bannerWorld = null!;
    private World _fullscreenWorld = null!;
    private LocalAdNetwork _bannerNetwork = null!;
    private LocalAdNetwork _fullscreenNetwork = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        (_bannerWorld, _bannerNetwork) = Network("init=0,latency=0.2,banner_refresh=1");
        var banner = _bannerNetwork.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        _bannerWorld.RunFrames(600);

        // A countdown that never ends, so every measured frame is a frame of the ad.
        (_fullscreenWorld, _fullscreenNetwork) = Network("init=0,latency=0.2,rewarded_time=100000,interstitial_close=100000");
        var ad = _fullscreenNetwork.CreateRewardedAd("rewarded");
        ad.LoadAd(new AdRequest.Builder().Build());
        _fullscreenWorld.RunFrames(60);
        ad.Show();
        _fullscreenWorld.RunFrames(600);
    }

    private static (World, LocalAdNetwork) Network(string settings)
    {
        var world = HeadlessHost.CreateWorld(seed: 1, startUnixSeconds: 1_767_225_600);
        world.Renderer = new NullRenderer();
        world.Application.InternetReachable = true;
        return (world, new LocalAdNetwork(world, LocalAdSettings.Parse(settings), 1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bannerNetwork.Dispose();
        _fullscreenNetwork.Dispose();
    }

    /// <summary>A frame with a banner that loads a new ad every second (60 frames).</summary>
    [Benchmark]
    public void BannerFrame() => _bannerWorld.Frame();

    /// <summary>A frame with a rewarded creative on screen, counting down.</summary>
    [Benchmark]
    public void FullscreenAdFrame() => _fullscreenWorld.Frame();
}
