namespace Kelvane.GameOps;

/// <summary>The advertising manager as the game flow uses it.</summary>
public interface IAdManager
{
    /// <summary>Seconds between two interstitials.</summary>
    int InterstitialInterval { get; set; }

    bool IsInterstitialAdLoaded { get; }

    void RequestInterstitial(bool autoRetry = true);

    /// <summary>Shows the interstitial; <paramref name="cb"/> runs once when it closed or when none was shown.</summary>
    void ShowInterstitial(string placemendId, Action<bool> cb, bool autoPreload = true);
}
