using System.Globalization;
using Kelvane.GameOps;

public partial class GameFlow
{
    private const string KEY_REQUIRE_WATCH_ADS = "REQUIRE_WATCH_ADS";
    private const string KEY_PRICE_REVIVE = "PRICE_REVIVE";
    private const string KEY_REWARD_WATCH_AD = "REWARD_WATCH_AD";
    private const string KEY_REWARD_FREE = "REWARD_FREE";
    /// <summary>The ad manager's own default, for pacing without one.</summary>
    private const int DEFAULT_INTERSTITIAL_INTERVAL = 60;

    private long _requireWatchAdsTimestamp = -1;
    private int _remainingAd = 10;
    internal bool _remoteConfigsAreUpdated;

    /// <summary>The policy page; the scene points it at the page shipped with the game.</summary>
    internal string _privacyPolicyUrl = "";

    public bool IsTimeChallengeModeActive { get; set; }
    public string[]? LeaderboardIDs { get; }

    private IAdManager? AdManager => _kelvaneApp?.AdManager;

    // ---- pacing -----------------------------------------------------------------------------

    /// <summary>Unix time (seconds, UTC) before which no interstitial is shown. A stored value that is not a decimal integer is an error.</summary>
    public long RequireWatchAdsTimestamp
    {
        get
        {
            if (_requireWatchAdsTimestamp == -1)
            {
                string stored = World.Preferences.GetString(KEY_REQUIRE_WATCH_ADS, "0");
                _requireWatchAdsTimestamp = long.Parse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            }
            return _requireWatchAdsTimestamp;
        }
        set
        {
            if (value == _requireWatchAdsTimestamp) return;
            _requireWatchAdsTimestamp = value;
            World.Preferences.SetString(KEY_REQUIRE_WATCH_ADS, value.ToString(CultureInfo.InvariantCulture));
            World.Preferences.Save();
        }
    }

    /// <summary>Whether an interstitial is due. Writing true starts a new interval from now; false makes one due at once.</summary>
    public bool RequireWatchAds
    {
        get => RequireWatchAdsTimestamp < World.Time.UnixTimeSeconds;
        set
        {
            if (value)
                RequireWatchAdsTimestamp = World.Time.UnixTimeSeconds + (AdManager?.InterstitialInterval ?? DEFAULT_INTERSTITIAL_INTERVAL);
            else
                RequireWatchAdsTimestamp = 0;
        }
    }

    // ---- interstitials ----------------------------------------------------------------------

    public void InitializeGameAd() => Instance.RequestInterstitial();

    /// <summary>Asks for an interstitial when one is due and none is loaded, so repeated calls do not pile up.</summary>
    public void RequestInterstitial()
    {
        var ads = AdManager;
        if (ads == null) return;
        if (CurrentLevel >= C.AdsConfig.LevelShowAd && !ads.IsInterstitialAdLoaded && IsAdDueOrUnreadable())
            ads.RequestInterstitial(true);
    }

    /// <summary>
    /// <see cref="RequireWatchAds"/> for the ad paths the player goes through: a stored time that cannot be
    /// read would otherwise stop the level from being prepared or leave the player on a released result
    /// screen, so there it counts as "no ad due" and is logged.
    /// </summary>
    private bool IsAdDueOrUnreadable()
    {
        try
        {
            return RequireWatchAds;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"GameFlow: the stored \"{KEY_REQUIRE_WATCH_ADS}\" cannot be read ({e.Message}); no interstitial now.");
            return false;
        }
    }

    public bool IsInterstitialAdLoaded() => AdManager?.IsInterstitialAdLoaded ?? false;

    public bool CanShownInterstitialAd(int condition) =>
        CurrentLevel >= condition && IsInterstitialAdLoaded() && RequireWatchAds;

    /// <summary>
    /// Shows an interstitial when one is due, with the music paused. <paramref name="cb"/> runs exactly once:
    /// at once when none is due, otherwise when the ad (or the failed attempt) has closed.
    /// </summary>
    public void ShowInterstitial(string placementId, Action? cb)
    {
        InterstitialShowsAsked++;
        var ads = AdManager;
        if (!IsAdDueOrUnreadable() || ads == null)
        {
            InterstitialContinuationsRun++;
            cb?.Invoke();
            return;
        }
        var sound = SoundManager.Instance;
        if (sound != null && sound.IsBgmOn) sound.PauseBGMs();
        bool closed = false;
        InterstitialShowsWithAd++;
        ads.ShowInterstitial(placementId, success =>
        {
            InterstitialCloseCallbacks++;
            if (closed) return;
            closed = true;
            // A failed attempt starts a new interval as well.
            RequireWatchAds = true;
            var s = SoundManager.Instance;
            if (s != null && s.IsBgmOn) s.ResumeBGMs();
            InterstitialContinuationsRun++;
            cb?.Invoke();
        }, true);
    }

    /// <summary>Interstitial shows the game asked for, and the continuations of those that have run.</summary>
    internal int InterstitialShowsAsked { get; private set; }
    internal int InterstitialContinuationsRun { get; private set; }

    /// <summary>Shows handed to the ad manager, and the close callbacks it made for them (each must come once).</summary>
    internal int InterstitialShowsWithAd { get; private set; }
    internal int InterstitialCloseCallbacks { get; private set; }

    // ---- rewarded ads -----------------------------------------------------------------------

    public void RequestRewardedAd()
    {
        var ads = AdManager;
        if (ads != null && !ads.IsRewardedAdLoaded()) ads.RequestRewardedAd(true);
    }

    public bool IsRewardedAdLoaded() => AdManager?.IsRewardedAdLoaded() ?? false;

    /// <summary>
    /// Shows a rewarded ad; <paramref name="cb"/> says whether the reward was earned, which is known only
    /// from the reward callback (it may come on the ad network's thread), not from how the ad closed.
    /// </summary>
    public void ShowRewardedAd(string placementId, Action<bool> cb)
    {
        var ads = AdManager;
        if (ads == null)
        {
            cb(false);
            return;
        }
        int earned = 0;
        ads.ShowRewardedAd(placementId,
            (_, _) => Volatile.Write(ref earned, 1),
            _ => cb(Volatile.Read(ref earned) == 1),
            true);
    }

    // ---- banners ----------------------------------------------------------------------------

    /// <summary>Asks for a banner after <paramref name="delay"/> seconds of game time.</summary>
    public void StartRequestBanner(float delay) => StartCoroutine(RequestBannerAfter(delay));

    private System.Collections.IEnumerator RequestBannerAfter(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        AdManager?.RequestBanner();
    }

    public bool IsBannerAdActive() => AdManager?.IsBannerAdActive ?? false;

    public void ShowBanner() => AdManager?.ActiveBannerAd();

    public void HideBanner() => AdManager?.DeactiveBannerAd();

    public int GetAdRemaining() => _remainingAd;

    // ---- shop values ------------------------------------------------------------------------

    private static string PriceKey(ResourceID type) => "PRICE_" + type.ToString().ToUpperInvariant();

    public void SetBoosterPrice(ResourceID type, int price) => StoreInt(PriceKey(type), price);

    /// <summary>The stored price, or the resource's base price; a resource without a config is an error.</summary>
    public int GetBoosterPrice(ResourceID type)
    {
        string key = PriceKey(type);
        if (World.Preferences.HasKey(key)) return World.Preferences.GetInt(key);
        if (!ResourceConfigs.TryGetValue(type, out var config))
            throw new KeyNotFoundException($"No resource config for {type}.");
        return config.BasePrice;
    }

    public void SetRevivePrice(int price) => StoreInt(KEY_PRICE_REVIVE, price);

    public void SetRewardWatchAd(int amount) => StoreInt(KEY_REWARD_WATCH_AD, amount);

    public int GetRewardWatchAd() => World.Preferences.GetInt(KEY_REWARD_WATCH_AD, C.RewardConfigs.CoinPerWatchAd);

    public void SetRewardFree(int amount) => StoreInt(KEY_REWARD_FREE, amount);

    public int GetRewardFree() => World.Preferences.GetInt(KEY_REWARD_FREE, C.RewardConfigs.CoinPerWatchAd);

    private void StoreInt(string key, int value)
    {
        World.Preferences.SetInt(key, value);
        World.Preferences.Save();
    }

    // ---- other ------------------------------------------------------------------------------

    public IAPSpriteConfig? GetIAPSpriteConfig(string bundleID) =>
        _iapSpriteConfigs.Find(c => string.Equals(c.ID, bundleID, StringComparison.Ordinal));

    public void ApplyFetchedConfigs() => _remoteConfigsAreUpdated = true;

    /// <summary>Splits at every <paramref name="separator"/>, empty pieces kept; a piece that is not a decimal integer is an error.</summary>
    public int[] ParseStringToIntArray(string text, char separator)
    {
        var pieces = text.Split(separator);
        var result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            result[i] = int.Parse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return result;
    }
}
