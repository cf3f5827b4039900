namespace Kelvane.GameOps;

/// <summary>One reporting back-end of the analytics manager.</summary>
public interface IAnalyticsAgent
{
    /// <summary>A user-acquisition agent gets the install-attribution milestones instead of the general events.</summary>
    bool IsUAAgent { get; }

    void LogSceneName(string sceneName, string sceneClass);

    void SetUserProperty(string name, string value);

    void LogEvent(string eventName);

    /// <summary>The map's entries in the order they were added; values are integers, floating-point numbers or anything with a text form.</summary>
    void LogEventWithParameters(string eventName, OrderedDictionary<string, object?> parameters);

    void LogRevenue(string eventName, double value, string currency, string transactionId, string productId);

    void LogLoyalUser();

    void LogShowBannerAd();

    void LogShowInterstitialAd();

    void LogBannerAdClicked(string adUnitId, string adNetwork);

    void LogInterstitialAdClicked(string adUnitId, string adNetwork);

    void LogCompleteRewardedAd(string adUnitId, string adNetwork);
}
