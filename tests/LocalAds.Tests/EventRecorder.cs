/*
 * Turns the events of an ad into short texts in the order they arrive, so a test can compare a
 * whole sequence at once. Watch subscribes one handler per event, and each handler passes its text
 * to Add, which stores it with the frame, thread and time. Call Watch before the load or show
 * being tested, since earlier events are not picked up.
 */
using System.Collections.Concurrent;

namespace LocalAds.Tests;

/// <summary>Records ad events with the frame and the thread they came on.</summary>
internal sealed class EventRecorder
{
    private readonly NetworkFixture _f;
    /// <summary>
    /// Handlers may add from another thread while the test reads, which a plain List would not
    /// allow.
    /// </summary>
    private readonly ConcurrentQueue<(string Name, int Frame, int Thread, double Time)> _events = new();

    public EventRecorder(NetworkFixture f) { _f = f; }

    /// <summary>
    /// The thread is the one calling Add, while frame and time come from the fixture's world and so
    /// follow game time.
    /// </summary>
    public void Add(string name) =>
        _events.Enqueue((name, _f.World.Time.FrameCount, Environment.CurrentManagedThreadId, _f.World.Time.RealtimeSinceStartup));

    public IReadOnlyList<string> Names => _events.Select(e => e.Name).ToList();
    public IReadOnlyList<(string Name, int Frame, int Thread, double Time)> All => _events.ToList();
    /// <summary>
    /// Matches by prefix, so "paid" finds "paid 12000 USD 1". It throws when nothing matches; Has
    /// answers the same question without throwing.
    /// </summary>
    public (string Name, int Frame, int Thread, double Time) First(string name) => _events.First(e => e.Name.StartsWith(name));
    public bool Has(string name) => _events.Any(e => e.Name.StartsWith(name));

    public void Watch(IInterstitialAd ad)
    {
        ad.OnAdLoaded += (_, _) => Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Add("failed to load: " + e.LoadAdError.GetCode() + " " + e.LoadAdError.GetMessage());
        ad.OnAdOpening += (_, _) => Add("opening");
        ad.OnAdFailedToShow += (_, e) => Add("failed to show: " + e.AdError.GetCode() + " " + e.AdError.GetMessage());
        ad.OnPaidEvent += (_, e) => Add($"paid {e.AdValue.Value} {e.AdValue.CurrencyCode} {e.AdValue.Precision}");
        ad.OnAdClicked += (_, _) => Add("clicked");
        ad.OnAdClosed += (_, _) => Add("closed");
    }

    public void Watch(IRewardedAd ad)
    {
        ad.OnAdLoaded += (_, _) => Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Add("failed to load: " + e.LoadAdError.GetCode() + " " + e.LoadAdError.GetMessage());
        ad.OnAdOpening += (_, _) => Add("opening");
        ad.OnAdFailedToShow += (_, e) => Add("failed to show: " + e.AdError.GetCode() + " " + e.AdError.GetMessage());
        ad.OnPaidEvent += (_, e) => Add($"paid {e.AdValue.Value} {e.AdValue.CurrencyCode} {e.AdValue.Precision}");
        ad.OnUserEarnedReward += (_, r) => Add($"reward {r.Type} {r.Amount}");
        ad.OnAdClicked += (_, _) => Add("clicked");
        ad.OnAdClosed += (_, _) => Add("closed");
    }

    public void Watch(IBannerView view)
    {
        // A missing response and a response without an adapter name both become "loaded null".
        view.OnAdLoaded += (_, _) => Add("loaded " + (view.GetResponseInfo()?.GetMediationAdapterClassName() ?? "null"));
        view.OnAdFailedToLoad += (_, e) => Add("failed to load: " + e.LoadAdError.GetMessage());
        view.OnAdOpening += (_, _) => Add("opening");
        view.OnAdClicked += (_, _) => Add("clicked");
        view.OnAdClosed += (_, _) => Add("closed");
        // Banner payments leave out the currency and precision that the fullscreen ads record, so
        // expected texts differ: "paid 12000" against "paid 12000 USD 1".
        view.OnPaidEvent += (_, e) => Add("paid " + e.AdValue.Value);
    }
}
