using BenchmarkDotNet.Attributes;
using Engine.Core;
using Kelvane.GameOps;

namespace SlideRush.Bench;

/// <summary>Reading the shipped configuration text as the services hub does at start (at most 1 ms).</summary>
[MemoryDiagnoser]
public class ConfigBenchmarks
{
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup() => _bytes = BenchServices.ShippedConfigs();

    [Benchmark]
    public bool LoadAndReadEveryKey()
    {
        var configs = new AppConfigs();
        configs.Load(_bytes);
        bool on = configs.GetValue("enable_fps_counter", "General").BooleanValue;
        long timeout = configs.GetValue("duration_session_timeout", "Analytics").LongValue;
        long interval = configs.GetValue("interstitial_interval", "Ad").LongValue;
        bool admob = configs.GetValue("enable_admob_mediation", "Ad").BooleanValue;
        return on ^ admob ^ (timeout + interval > 0);
    }
}

/// <summary>The app services as the game runs them: the hub, its analytics manager and agent, the ad manager on the local ad network.</summary>
internal static class BenchServices
{
    public static byte[] ShippedConfigs() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "config", "app_configs.txt"));

    public static KelvaneApp Start(World world)
    {
        byte[] bytes = ShippedConfigs();
        world.Resources.RegisterText(KelvaneApp.APP_CONFIGS_RESOURCE, () => bytes);
        world.Application.InternetReachable = true;
        AdNetworks.Attach(world, new LocalAds.LocalAdNetwork(world, LocalAds.LocalAdSettings.Parse(null), seed: 1));
        var obj = new GameObject("KelvaneApp", world);
        var hub = obj.AddComponent<KelvaneApp>();
        obj.DontDestroyOnLoad();
        if (hub.AnalyticsManager == null || hub.AdManager == null)
            throw new InvalidOperationException("The services hub did not start its services.");
        return hub;
    }
}
