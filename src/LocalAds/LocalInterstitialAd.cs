/*
 * Fixes the interstitial format and kind; loading, showing and events are all inherited.
 */
namespace LocalAds;

public sealed class LocalInterstitialAd : LocalRequestedAd, IInterstitialAd
{
    internal LocalInterstitialAd(LocalAdNetwork network, string adUnitId) : base(network, adUnitId, AdFormat.Interstitial, FullscreenKind.Interstitial) { }
}
