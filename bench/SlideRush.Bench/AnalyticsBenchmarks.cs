/*
 * Measures what one analytics call costs its caller, both straight into the client and through the
 * manager, whose agent is built on that same client. Setup creates the client and the hub first
 * because the agent and the manager are constructed from them. The benchmarks run no frames, so
 * frame work stays out of the timing, and Cleanup ends the client and removes its folder.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using Kelvane.GameOps;
using LocalAnalytics;

namespace SlideRush.Bench;

/// <summary>
/// Logging analytics on the main thread: at most 5 us a call, and the disk is left to the writer's
/// thread. The client writes to a real data folder, so each call pays for its queue hand-over.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private World _world = null!;
    private string _dataFolder = null!;
    private AnalyticsClient _client = null!;
    private AnalyticsManager _manager = null!;
    private FirebaseAnalyticsAgent _agent = null!;
    /// <summary>
    /// Built once, so the client benchmark does not count creating the array and its entries.
    /// </summary>
    private readonly Parameter[] _parameters =
    {
        new("ad_platform", "admob"), new("ad_format", "interstitial"), new("ad_number", 3L), new("estimated_value", 0.002),
    };

    /// <summary>
    /// Reports ready and not paused from the first call. Actions and routines are handed to the
    /// world, while the subscribe methods drop their listener, so no pause, quit, performance or
    /// date event arrives through this hub.
    /// </summary>
    private sealed class BenchHub : Component, IMainAppService
    {
        public bool IsFirebaseReady => true;
        public bool IsAppPaused => false;
        public void RunOnMainThread(Action action) => World.MainThread.Enqueue(action);
        public Routine? StartRoutine(IEnumerator routine) => StartCoroutine(routine);
        public void StopRoutine(Routine? routine) => StopCoroutine(routine);
        public bool ShouldMuteVideoAd() => false;
        public void SetAppInputActive(bool active) { }
        public void SubscribeAppPause(AppPaused listener) { }
        public void UnSubscribeAppPause(AppPaused listener) { }
        public void SubscribeAppQuit(Action listener) { }
        public void UnSubscribeAppQuit(Action listener) { }
        public void SubscribeAppPerfChanged(AppPerfChanged listener) { }
        public void UnSubscribeAppPerfChanged(AppPerfChanged listener) { }
        public void SubscribeAppDateChanged(Action onDateChanged) { }
        public void UnSubscribeAppDateChanged(Action onDateChanged) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("sliderush-bench-analytics-").FullName;
        // The store in memory: its saves are the store's own cost, not the analytics call's.
        _world = new World(new ManualClock { AutoStep = 1.0 / 60 }, seed: 1, new Preferences(null));
        // 1 << 20 gives 1,048,576 queue places, because the benchmark loop logs without a pause
        // while the writer's thread has to reach the disk.
        _client = AnalyticsClient.Install(_world, new AnalyticsSettings { DataFolder = _dataFolder, QueueCapacity = 1 << 20 });
        var hub = new GameObject("KelvaneApp", _world).AddComponent<BenchHub>();
        _agent = new FirebaseAnalyticsAgent(hub, _client);
        _manager = new AnalyticsManager(30, hub, _world, _client);
        // The agent is registered before Start; the ten frames after it (10/60, about 0.17 s of
        // world time) let start-up work run before measuring.
        _manager.AddAgent(_agent);
        _manager.Start();
        _world.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Disposed first, since the client writes to the folder deleted next.
        _client.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Benchmark(Description = "client: one event with four parameters")]
    public void ClientLogEvent() => _client.LogEvent("bi_ad_value", _parameters);

    [Benchmark(Description = "manager to client: a failed ad request")]
    public void ManagerRequestFailed() => _manager.LogBIAdRequestFailed("admob", "interstitial", "ca-app-pub-3940256099942544/1033173712", "No fill");

    [Benchmark(Description = "manager to client: a banner impression")]
    public void ManagerBannerImpression() => _manager.LogBIAdImpressionBanner("admob", "bottom", "ca-app-pub-3940256099942544/6300978111", "admob", -1);
}
