using LocalAds;

namespace Kelvane.GameOps;

/// <summary>How the app-open slot reports its network ad's events to the manager.</summary>
public interface OpenAdListener
{
    void OnOpenAdFailedToLoad(OpenAdInfo adInfo, AdFailedToLoadEventArgs args);
    void OnOpenAdLoaded(OpenAdInfo adInfo, EventArgs? args);
    void OnOpenAdFullScreenContent(OpenAdInfo adInfo, EventArgs args);
    void OnOpenAdFailedToShow(OpenAdInfo adInfo, AdErrorEventArgs args);
    void OnOpenAdOpening(OpenAdInfo adInfo, EventArgs args);
    void OnOpenAdPaid(OpenAdInfo adInfo, AdValueEventArgs args);
}
