/*
 * Sets up a world on a manual clock with one hub in it, so a test can step frames and move time by
 * hand. The log sinks and KelvaneApp.AdManagerFactory are static, so the fixture saves both,
 * replaces them and restores them in Dispose; a test must dispose it or later tests inherit its
 * replacements. The factory is replaced before the hub is created, and the managers it makes are
 * kept in a list, where tests read what the hub passed and called.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Kelvane.GameOps;

namespace SlideRush.Tests.Services;

/// <summary>
/// A headless world with the shipped configuration text (or an edited copy of it) and one services
/// hub, whose ad manager is a recording stand-in. Logs everything it is told while alive.
/// </summary>
internal sealed class HubFixture : IDisposable
{
    public const double STEP = 1.0 / 60;

    /// <summary>
    /// Read once, when the type is initialised; a missing file then fails whatever uses this field.
    /// </summary>
    public static readonly string SHIPPED_CONFIGS =
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "config", "app_configs.txt"));

    private readonly Func<AdManagerSettings, IAdManager?> _factoryWas = KelvaneApp.AdManagerFactory;
    private readonly LogCapture _log;

    public readonly ManualClock Clock;
    public readonly World World;
    public readonly List<string> Logged = new();
    public readonly List<RecordingAdManager> AdManagers = new();
    /// <summary>
    /// Set only by the constructor. With create false it stays null until the test assigns the
    /// result of CreateHub, which does not set it.
    /// </summary>
    public KelvaneApp Hub = null!;

    /// <param name="configs">The configuration text; null registers no "app_configs" resource at all.</param>
    /// <param name="start">The wall clock's start (UTC); 2027-03-05 10:00 by default.</param>
    public HubFixture(string? configs = null, bool noConfigs = false, DateTime? start = null, TimeZoneInfo? zone = null, bool create = true)
    {
        // Capturing starts first, so messages logged while the hub is created are in Logged too.
        _log = new LogCapture(Logged, allLevels: true);
        // A start needs DateTimeKind.Utc: DateTimeOffset treats an unspecified kind as local time
        // and would shift the clock by the machine's offset. Fractions of a second are dropped
        // below.
        var at = start ?? new DateTime(2027, 3, 5, 10, 0, 0, DateTimeKind.Utc);
        Clock = new ManualClock(new DateTimeOffset(at).ToUnixTimeSeconds()) { AutoStep = STEP };
        World = new World(Clock, seed: 1, preferences: new Preferences(null));
        if (zone != null) World.Time.TimeZone = zone;
        // Only noConfigs leaves the resource out; null configs falls back to the shipped text.
        if (!noConfigs)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(configs ?? SHIPPED_CONFIGS);
            World.Resources.RegisterText(KelvaneApp.APP_CONFIGS_RESOURCE, () => bytes);
        }
        KelvaneApp.AdManagerFactory = s =>
        {
            var m = new RecordingAdManager(s);
            AdManagers.Add(m);
            return m;
        };
        if (create) Hub = CreateHub();
    }

    public KelvaneApp CreateHub(string name = "KelvaneApp") => new GameObject(name, World).AddComponent<KelvaneApp>();

    /// <summary>
    /// Fails the test unless exactly one manager has been made; with more than one, read AdManagers
    /// instead.
    /// </summary>
    public RecordingAdManager Ads => Assert.Single(AdManagers);

    public void Frames(int n) => World.RunFrames(n);

    /// <summary>Moves the wall clock without running frames, as a long stay in the background does.</summary>
    public void Wait(TimeSpan span) => Clock.Advance(span.TotalSeconds);

    /// <summary>The shipped text with one key's line replaced (or removed when <paramref name="line"/> is null).</summary>
    public static string Edit(string key, string? line)
    {
        // Matches the key only at the very start of a line, in whichever section it comes first,
        // and one match is replaced. A removed line leaves an empty one, so later line numbers
        // stay the same. A "$" in the new line can be read as a regex substitution.
        var pattern = new Regex($"^{Regex.Escape(key)}\\s*=.*$", RegexOptions.Multiline);
        // Without this, a misspelt key would return the text unedited and the test would run on
        // the wrong setup.
        Assert.Matches(pattern, SHIPPED_CONFIGS);
        return pattern.Replace(SHIPPED_CONFIGS, line ?? "", 1);
    }

    public void Dispose()
    {
        KelvaneApp.AdManagerFactory = _factoryWas;
        _log.Dispose();
    }
}

/// <summary>An ad manager that records what the hub does to it and does nothing else.</summary>
internal sealed class RecordingAdManager : IAdManager
{
    public RecordingAdManager(AdManagerSettings settings) { Settings = settings; }

    public readonly AdManagerSettings Settings;
    public readonly List<List<string>> TestDevices = new();
    public int CleanUps;

    public IAdEventsListener? AdEventsListener { get; set; }
    public void CleanUp() => CleanUps++;
    public int InterstitialInterval { get; set; } = 60;
    /// <summary>
    /// Copies the list, so later changes by the caller do not alter what was recorded.
    /// </summary>
    public void SetTestDevices(List<string> testDevices) => TestDevices.Add(new List<string>(testDevices));

    public bool IsPlayingFullscreenlAds => false;
    public string InterstitialAdId => Settings.InterstitialAdId;
    public bool IsInterstitialAdLoaded => false;
    public bool IsInterstitialAdFailedToLoad => false;
    public string BannerAdId => Settings.BannerAdId;
    public string BannerPlacementId { get; set; } = "";
    public bool IsPaddingBannerSupported => true;
    public bool IsUsingAdaptiveBanner => Settings.UsingAdaptiveBanner;
    public int PaddingBannerY => 0;
    public int PaddingBannerX => 0;
    public bool IsBannerAdActive => false;
    public Vector2 BannerPositionInPixels => Vector2.Zero;
    /// <summary>
    /// Empty accessors drop the subscriber, and the event is never raised.
    /// </summary>
    public event Action? OnBannerDidUpdateConfigs { add { } remove { } }
    public void RequestBanner() { }
    public void ActiveBannerAd() { }
    public void DeactiveBannerAd() { }
    public void RefreshBannerConfigs(string bannerAdId, int paddingX, int paddingY, bool useAdaptiveBanner) { }
    public void SetSafeTopAdaptiveBanner(float screenPosY) { }
    public void RefreshInterstitialConfigs(string interstitialAdId) { }
    public void RequestInterstitial(bool autoRetry = true) { }
    /// <summary>
    /// Reports failure at once, inside the call, so a caller waiting for the callback goes on.
    /// </summary>
    public void ShowInterstitial(string placemendId, Action<bool> cb, bool autoPreload = true) => cb(false);
    /// <summary>
    /// Ends on its first step without calling cb.
    /// </summary>
    public IEnumerator WaitForInterstitialAdLoadedAndCallback(Action<bool, PollFullscreenAdErrorCode> cb, float timeout) { yield break; }
    public void AskToReloadMutedInterstitialAd() { }
    public void RequestInterstitial(string adUnitId, bool autoRetry = true) { }
    public void ShowInterstitialAd(string adUnitId, string placemendId, Action<bool> cb, bool autoPreload = true) => cb(false);
    public bool CheckInterstitialAdFailedToLoad(string adUnitId) => false;
    public bool CheckInterstitialAdLoaded(string adUnitId) => false;
    public IEnumerator WaitForInterstitialAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout) { yield break; }
    public void AskToReloadMutedInterstitialAd(string adUnitId) { }
    public void RefreshRewardedConfigs(string rewardedAdId) { }
    public void RequestRewardedAd(bool autoRetry = true) { }
    /// <summary>
    /// Only the close callback runs; cbRewardEarned is never called, so no reward is earned through
    /// this manager.
    /// </summary>
    public void ShowRewardedAd(string placemendId, Action<string, double>? cbRewardEarned, Action<bool> cbClosed, bool autoPreload = true) => cbClosed(false);
    public bool IsRewardedAdLoaded() => false;
    public IEnumerator WaitForRewardedAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout) { yield break; }
    public void RefreshOpenAdConfigs(string openAdId) { }
    public bool IsOpenAdLoaded() => false;
    public void RequestOpenAd(bool autoRetry = true) { }
    public void ShowOpenAd(string placemendId, Action<bool> cb, bool autoPreload = true) => cb(false);
}
