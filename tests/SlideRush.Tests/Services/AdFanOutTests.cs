/*
 * Calls the hub's ad handlers from a second thread and checks when, where and in what order their
 * effects appear. Handlers that are reported to analytics defer their work, so a frame must run on
 * the test's thread before an agent or public event sees it; the rest raise their event inside the
 * call. A rig holds one hub and a single trace list that the analytics agent and the event
 * subscriptions both write to, which makes their relative order visible. Most tests build a rig,
 * call a handler, join its thread, run a frame and then read the trace.
 */
using Kelvane.GameOps;
using LocalAds;

namespace SlideRush.Tests.Services;

/// <summary>
/// The hub's ad handlers called from a thread of their own, as the ad SDK calls them. A recording
/// agent sits beside the real one, so what the analytics manager sends is seen as an agent sees it.
/// </summary>
public class AdFanOutTests
{
    private sealed class RecordingAgent : IAnalyticsAgent
    {
        /// <summary>
        /// Owned by the rig and shared with its event subscriptions, so analytics calls and public
        /// events end up in one order.
        /// </summary>
        private readonly List<string> _trace;
        public readonly List<(string Name, OrderedDictionary<string, object?> Parameters)> Events = new();
        public readonly List<int> Threads = new();

        public RecordingAgent(List<string> trace) { _trace = trace; }

        public bool IsUAAgent => false;
        public void LogEventWithParameters(string eventName, OrderedDictionary<string, object?> parameters)
        {
            // The indexer throws when "ad_format" is missing, so an event without a format fails
            // here instead of being recorded. A banner click is written as "analytics bi_ad_click
            // banner".
            lock (_trace) _trace.Add($"analytics {eventName} {parameters["ad_format"]}");
            Events.Add((eventName, parameters));
            Threads.Add(Environment.CurrentManagedThreadId);
        }
        public void LogSceneName(string sceneName, string sceneClass) { }
        public void SetUserProperty(string name, string value) { }
        public void LogEvent(string eventName) { }
        public void LogRevenue(string eventName, double value, string currency, string transactionId, string productId) { }
        public void LogLoyalUser() { }
        public void LogShowBannerAd() { }
        public void LogShowInterstitialAd() { }
        public void LogBannerAdClicked(string adUnitId, string adNetwork) { }
        public void LogInterstitialAdClicked(string adUnitId, string adNetwork) { }
        public void LogCompleteRewardedAd(string adUnitId, string adNetwork) { }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HubFixture F = new();
        public readonly List<string> Trace = new();
        public readonly RecordingAgent Agent;
        /// <summary>
        /// Taken by a field initialiser, so it is the id of the thread that builds the rig. Tests
        /// run frames from that same thread, which lets this id stand for the main thread.
        /// </summary>
        public readonly int MainThread = Environment.CurrentManagedThreadId;
        public readonly List<int> EventThreads = new();

        public Rig(bool online = true)
        {
            // Field initialisers run before this body, so the hub already exists; the flag is in
            // effect for handler work but not for the hub's creation.
            F.World.Application.InternetReachable = online;
            Agent = new RecordingAgent(Trace);
            Hub.AnalyticsManager!.AddAgent(Agent);
            Subscribe();
        }

        public KelvaneApp Hub => F.Hub;

        /// <summary>Calls a handler on a thread of its own and waits for it to return.</summary>
        public void FromSdk(Action<IAdEventsListener> call)
        {
            // Join completes whatever the handler does on its own thread before the caller goes
            // on, so an empty trace afterwards proves that the effects were deferred. An exception
            // thrown by the handler is unhandled on this thread and ends the test process instead
            // of failing one test.
            var t = new Thread(() => call(Hub));
            t.Start();
            t.Join();
        }

        private void Heard(string what)
        {
            // Events arrive on the main thread or on the SDK's thread depending on the handler, so
            // both lists are written under a lock; for Trace it is the same lock the agent takes.
            lock (Trace) Trace.Add("event " + what);
            lock (EventThreads) EventThreads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// The labels must match the strings in the two handler tables. Arguments are dropped, as
        /// only the raising, its order and its thread are checked. Nothing is subscribed for a
        /// failed open ad load or for the closing of an interstitial or rewarded ad, and those rows
        /// expect null.
        /// </summary>
        private void Subscribe()
        {
            var h = Hub;
            h.evtBannerAdRefresh += (u, n) => Heard("BannerAdRefresh");
            h.evtBannerAdFailedToLoad += u => Heard("BannerAdFailedToLoad");
            h.evtBannerAdClicked += (u, n) => Heard("BannerAdClicked");
            h.evtInterstitialAdShow += (p, u, n) => Heard("InterstitialAdShow");
            h.evtInterstitialAdFailedToLoad += u => Heard("InterstitialAdFailedToLoad");
            h.evtInterstitialAdClicked += (p, u, n) => Heard("InterstitialAdClicked");
            h.evtRewardedAdUserEarned += (p, u, n) => Heard("RewardedAdUserEarned");
            h.evtRewardedAdFailedToLoad += u => Heard("RewardedAdFailedToLoad");
            h.evtOpenAdStartLoading += u => Heard("OpenAdStartLoading");
            h.evtOpenAdLoaded += (u, n) => Heard("OpenAdLoaded");
            h.evtOpenAdShow += (p, u, n) => Heard("OpenAdShow");
            h.evtOpenAdFailedToShow += (p, u, n) => Heard("OpenAdFailedToShow");
            h.evtOpenAdClosed += (p, u) => Heard("OpenAdClosed");
            h.evtOpenAdPaid += (p, u, n, v, c, pr) => Heard("OpenAdPaid");
            h.evtInterstitialAdStartLoading += u => Heard("InterstitialAdStartLoading");
            h.evtInterstitialAdLoaded += (u, n) => Heard("InterstitialAdLoaded");
            h.evtRewardedAdStartLoading += u => Heard("RewardedAdStartLoading");
            h.evtRewardedAdLoaded += (u, n) => Heard("RewardedAdLoaded");
            h.evtRewardedAdShow += (p, u, n) => Heard("RewardedAdShow");
            h.evtRewardedAdFailedToShow += (p, u, n) => Heard("RewardedAdFailedToShow");
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Handlers whose work waits for a frame, with the trace expected in order. Where a row has two
    /// entries, analytics comes first; the three paid rows have just the analytics entry, as no
    /// public event is heard for them.
    /// </summary>
    public static TheoryData<string, Action<IAdEventsListener>, string[]> MainThreadHandlers() => new()
    {
        { "banner refresh", l => l.OnBannerAdRefresh("bottom", "b", "net", -1), ["analytics bi_ad_impression banner", "event BannerAdRefresh"] },
        { "banner failed", l => l.OnBannerAdFailedToLoad("b", "no fill"), ["analytics bi_ad_request_failed banner", "event BannerAdFailedToLoad"] },
        { "banner click", l => l.OnBannerAdClicked("bottom", "b", "net"), ["analytics bi_ad_click banner", "event BannerAdClicked"] },
        { "banner paid", l => l.OnBannerAdPaid("bottom", "b", "net", 1500000, "EUR", 2), ["analytics bi_ad_value banner"] },
        { "interstitial show", l => l.OnInterstitialAdShow("level_complete", "i", "net", -1), ["analytics bi_ad_impression interstitial", "event InterstitialAdShow"] },
        { "interstitial failed", l => l.OnInterstitialAdFailedToLoad("i", "timeout"), ["analytics bi_ad_request_failed interstitial", "event InterstitialAdFailedToLoad"] },
        { "interstitial click", l => l.OnInterstitialAdClicked("level_complete", "i", "net"), ["analytics bi_ad_click interstitial", "event InterstitialAdClicked"] },
        { "interstitial paid", l => l.OnInterstitialAdPaid("level_complete", "i", "net", 20000, "USD", 1), ["analytics bi_ad_value interstitial"] },
        { "rewarded earned", l => l.OnRewardedAdUserEarned("hint", "r", "net", -1), ["analytics bi_ad_impression rewarded", "event RewardedAdUserEarned"] },
        { "rewarded failed", l => l.OnRewardedAdFailedToLoad("r", "no fill"), ["analytics bi_ad_request_failed rewarded", "event RewardedAdFailedToLoad"] },
        { "rewarded paid", l => l.OnRewardedAdPaid("hint", "r", null, 7, "USD", 0), ["analytics bi_ad_value rewarded"] },
    };

    [Theory]
    [MemberData(nameof(MainThreadHandlers))]
    public void Reported_events_reach_analytics_then_the_public_event_on_the_main_thread_a_frame_later(
        string name, Action<IAdEventsListener> call, string[] expected)
    {
        using var rig = new Rig();
        rig.FromSdk(call);
        Assert.True(rig.Trace.Count == 0, $"{name}: ran inside the SDK's call");
        rig.F.Frames(1);
        Assert.Equal(expected, rig.Trace);
        Assert.All(rig.Agent.Threads, id => Assert.Equal(rig.MainThread, id));
        Assert.All(rig.EventThreads, id => Assert.Equal(rig.MainThread, id));
        // Two more frames with an unchanged count show that the work was taken off after its run
        // and is not repeated.
        rig.F.Frames(2);
        Assert.Equal(expected.Length, rig.Trace.Count);
    }

    public static TheoryData<Action<IAdEventsListener>, string?> AtOnceHandlers() => new()
    {
        { l => l.OnOpenAdStartLoading("o"), "OpenAdStartLoading" },
        { l => l.OnOpenAdLoaded("o", "net"), "OpenAdLoaded" },
        { l => l.OnOpenAdFailedToLoad("o", "net"), null },
        { l => l.OnOpenAdFailedToShow("p", "o", "net"), "OpenAdFailedToShow" },
        { l => l.OnOpenAdShow("p", "o", "net"), "OpenAdShow" },
        { l => l.OnOpenAdClosed("p", "o"), "OpenAdClosed" },
        { l => l.OnOpenAdPaid("p", "o", "net", 10, "USD", 1), "OpenAdPaid" },
        { l => l.OnInterstitialAdStartLoading("i"), "InterstitialAdStartLoading" },
        { l => l.OnInterstitialAdLoaded("i", "net"), "InterstitialAdLoaded" },
        { l => l.OnInterstitialAdClosed("p", "i"), null },
        { l => l.OnRewardedAdStartLoading("r"), "RewardedAdStartLoading" },
        { l => l.OnRewardedAdLoaded("r", "net"), "RewardedAdLoaded" },
        { l => l.OnRewardedAdShow("p", "r", "net"), "RewardedAdShow" },
        { l => l.OnRewardedAdClosed("p", "r"), null },
        { l => l.OnRewardedAdFailedToShow("p", "r", "net"), "RewardedAdFailedToShow" },
    };

    [Theory]
    [MemberData(nameof(AtOnceHandlers))]
    public void Unreported_events_are_raised_inside_the_call_on_the_calling_thread(Action<IAdEventsListener> call, string? evt)
    {
        using var rig = new Rig();
        // Written on the SDK's thread and read after Join, which guarantees that the value is
        // visible here. FromSdk is not used because it does not hand back the id of its thread.
        int sdkThread = 0;
        var t = new Thread(() =>
        {
            sdkThread = Environment.CurrentManagedThreadId;
            call(rig.Hub);
        });
        t.Start();
        t.Join();
        // No frame has run yet, so an entry found here was raised during the call itself.
        Assert.Equal(evt == null ? Array.Empty<string>() : ["event " + evt], rig.Trace);
        Assert.All(rig.EventThreads, id => Assert.Equal(sdkThread, id));
        // Gives deferred work a chance to run, so an empty agent list means nothing was held back
        // for later.
        rig.F.Frames(2);
        Assert.Empty(rig.Agent.Events);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_failed_load_is_reported_only_with_some_network(bool online, bool reported)
    {
        using var rig = new Rig(online);
        rig.FromSdk(l =>
        {
            l.OnBannerAdFailedToLoad("b", "offline");
            l.OnInterstitialAdFailedToLoad("i", "offline");
            l.OnRewardedAdFailedToLoad("r", "offline");
        });
        rig.F.Frames(1);
        // Three failures give two entries each, analytics and public event, so 3 x 2 = 6 online.
        // Offline both are left out, not just the analytics entry.
        Assert.Equal(reported ? 6 : 0, rig.Trace.Count);
    }

    [Fact]
    public void Reachability_is_the_one_seen_when_the_work_runs_not_when_the_event_came()
    {
        using var rig = new Rig(online: true);
        rig.FromSdk(l => l.OnBannerAdFailedToLoad("b", "lost"));
        // Changed after the handler returned and before the frame. The failure came while online,
        // yet nothing is traced, so the check belongs to the deferred work.
        rig.F.World.Application.InternetReachable = false;
        rig.F.Frames(1);
        Assert.Empty(rig.Trace);
    }

    [Fact]
    public void A_paid_value_in_millionths_reaches_analytics_in_units_with_its_currency()
    {
        using var rig = new Rig();
        rig.FromSdk(l => l.OnBannerAdPaid("bottom", "b", "net", 1500000, "EUR", 3));
        rig.F.Frames(1);
        var (name, p) = Assert.Single(rig.Agent.Events);
        Assert.Equal("bi_ad_value", name);
        // 1500000 millionths divided by 1000000 is 1.5, which a float holds exactly, so no
        // tolerance is needed.
        Assert.Equal(1.5f, p["estimated_value"]);
        Assert.Equal("EUR", p["est_value_currency"]);
        Assert.Equal(3, p["precision_type"]);
        Assert.Equal("admob", p["ad_platform"]);
    }

    [Fact]
    public void One_interstitial_carries_one_number_and_the_next_one_after_its_close_the_next()
    {
        using var rig = new Rig();
        void OneAd()
        {
            rig.FromSdk(l =>
            {
                l.OnInterstitialAdShow("level_complete", "i", "net", -1);
                l.OnInterstitialAdClicked("level_complete", "i", "net");
                l.OnInterstitialAdPaid("level_complete", "i", "net", 1000, "USD", 1);
            });
            // The close acts inside its own call while the other three wait for a frame. Running
            // the frame first lets them read the current number before the close moves it on.
            rig.F.Frames(1);
            rig.FromSdk(l => l.OnInterstitialAdClosed("level_complete", "i"));
        }

        OneAd();
        OneAd();
        var numbers = rig.Agent.Events.Select(e => e.Parameters["ad_number"]).ToList();
        // Three reported events per ad give 1, 1, 1 and then 2, 2, 2; the closes add none. The
        // second number of the pair below stays 0, as only interstitial handlers were called.
        Assert.Equal(new object?[] { 1, 1, 1, 2, 2, 2 }, numbers);
        Assert.Equal((2, 0), rig.Hub.AdNumbers);
    }

    [Fact]
    public void The_ad_number_is_read_when_the_work_runs()
    {
        using var rig = new Rig();
        // The show and the close both land before the main thread runs the show's work.
        rig.FromSdk(l => l.OnInterstitialAdShow("p", "i", "net", -1));
        // Runs the show's work before any close has come, so the show is sent with number 1.
        rig.F.Frames(1);
        // Paid is called first but deferred, while the close takes effect at once. By the next
        // frame the number has moved on, and the paid event is sent with 2 although its ad was
        // shown as 1.
        rig.FromSdk(l =>
        {
            l.OnInterstitialAdPaid("p", "i", "net", 1000, "USD", 1);
            l.OnInterstitialAdClosed("p", "i");
        });
        rig.F.Frames(1);
        // The late paid event takes the copy made at the close, so it names a second ad.
        Assert.Equal(new object?[] { 1, 2 }, rig.Agent.Events.Select(e => e.Parameters["ad_number"]).ToList());
    }

    [Fact]
    public void Request_hooks_let_game_code_add_to_a_request_and_leave_it_alone_otherwise()
    {
        using var rig = new Rig();
        var plain = new AdRequest.Builder();
        rig.Hub.BuildInterstitialAdRequest(plain, isMuted: false);
        Assert.Empty(plain.Build().Keywords);

        var muted = new List<bool>();
        // A hook receives the caller's builder and changes it in place. The hooks are separate per
        // format: "racing" must not turn up in the banner request, nor "banner" in the
        // interstitial one.
        rig.Hub.OnBuildInterstitialAdRequest += (b, m) => { b.AddKeyword("racing"); muted.Add(m); };
        rig.Hub.OnBuildRewardedAdRequest += (b, m) => b.AddExtra("reward", "coins");
        rig.Hub.OnBuildBannerAdRequest += b => b.AddKeyword("banner");
        var inter = new AdRequest.Builder();
        var rewarded = new AdRequest.Builder();
        var banner = new AdRequest.Builder();
        rig.Hub.BuildInterstitialAdRequest(inter, isMuted: true);
        rig.Hub.BuildRewardedAdRequest(rewarded, isMuted: false);
        rig.Hub.BuildBannerAdRequest(banner);
        Assert.Equal(new[] { "racing" }, inter.Build().Keywords);
        Assert.Equal(new[] { true }, muted);
        Assert.Equal("coins", rewarded.Build().Extras["reward"]);
        Assert.Equal(new[] { "banner" }, banner.Build().Keywords);
    }

    [Fact]
    public void Events_from_many_sdk_threads_at_once_are_each_reported_once()
    {
        using var rig = new Rig();
        // Four threads with 100 clicks each hand in 400 pieces of work at the same time. An entry
        // lost or doubled by concurrent adds would change the counts below.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) rig.Hub.OnBannerAdClicked("bottom", "b", "net");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // A single frame has to work off the whole backlog of 400.
        rig.F.Frames(1);
        Assert.Equal(400, rig.Agent.Events.Count(e => e.Name == "bi_ad_click"));
        Assert.Equal(400, rig.Trace.Count(t => t == "event BannerAdClicked"));
    }
}
