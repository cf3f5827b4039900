/*
 * Carries an interstitial slot's load, show, payment and close events to whoever owns the slot,
 * passing the slot itself so that one listener can serve several ad units and read their state.
 */
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>How an interstitial slot reports its network ad's events to the manager.</summary>
public interface InterstitialAdListener
{
    void OnInterstitialAdLoaded(InterstitialAdInfo adInfo, EventArgs args);
    void OnInterstitialAdFailedToLoad(InterstitialAdInfo adInfo, AdFailedToLoadEventArgs args);
    void OnInterstitialAdOpening(InterstitialAdInfo adInfo, EventArgs args);
    void OnInterstitialAdPaid(InterstitialAdInfo adInfo, AdValueEventArgs args);
    void OnInterstitialAdClosed(InterstitialAdInfo adInfo, EventArgs args);
    void OnInterstitialAdFailedToShow(InterstitialAdInfo adInfo, AdErrorEventArgs args);
}
