/*
 * Requests, shows and waits for interstitial ads, either on the manager's own slot or on one named
 * by its ad unit identifier. A show goes through ShowFullscreenAd with two callbacks, one for the
 * end and one for the start; the first reports the close, answers the caller and then preloads the
 * next ad. The network's events arrive in the listener methods, which count them, report to the
 * game's listener, and queue a retry or end the show.
 */
using System.Collections;
using LocalAds;

namespace Kelvane.GameOps;

public sealed partial class AdManager
{
    public void RequestInterstitial(bool autoRetry = true) => LoadInterstitialAd(_interstitialAdInfo.AdUnitId, autoRetry, 0);

    public void RequestInterstitial(string adUnitId, bool autoRetry = true) => LoadInterstitialAd(adUnitId, autoRetry, 0);

    public void ShowInterstitial(string placemendId, Action<bool> cb, bool autoPreload = true)
    {
        var slot = _interstitialAdInfo;
        ShowFullscreenAd(slot, placemendId,
            success =>
            {
                // success is false when the ad was not loaded, was refused on a muted device, met
                // a sound check still running or failed to show. Then only cb runs, with no close
                // report and no preload.
                if (success) _adEventsListener?.OnInterstitialAdClosed(placemendId, slot.AdUnitId);
                cb(success);
                if (success && autoPreload) RequestInterstitial(true);
            },
            () => _adEventsListener?.OnInterstitialAdShow(placemendId, slot.AdUnitId, slot.AdNetwork, -1));
    }

    public void ShowInterstitialAd(string adUnitId, string placemendId, Action<bool> cb, bool autoPreload = true)
    {
        // Unlike a load, a show creates no slot: an identifier missing from the table answers
        // false at once, without touching input or the counts.
        if (!_allFullscreenAds.TryGetValue(adUnitId, out var slot))
        {
            cb(false);
            return;
        }
        ShowFullscreenAd(slot, placemendId,
            success =>
            {
                if (success) _adEventsListener?.OnInterstitialAdClosed(placemendId, adUnitId);
                cb(success);
                if (success && autoPreload) LoadInterstitialAd(adUnitId, true, 0);
            },
            () => _adEventsListener?.OnInterstitialAdShow(placemendId, adUnitId, slot.AdNetwork, -1));
    }

    public IEnumerator WaitForInterstitialAdLoadedAndCallback(Action<bool, PollFullscreenAdErrorCode> cb, float timeout) =>
        WaitForFullscreenAdLoadedAndCallback(_interstitialAdInfo, cb, timeout);

    public IEnumerator WaitForInterstitialAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout)
    {
        // This method is an iterator, so the lookup happens at the routine's first step and not at
        // the call.
        if (!_allFullscreenAds.TryGetValue(adUnitId, out var slot))
        {
            cb(false, PollFullscreenAdErrorCode.NotRequested);
            yield break;
        }
        yield return WaitForFullscreenAdLoadedAndCallback(slot, cb, timeout);
    }

    public void AskToReloadMutedInterstitialAd() { }

    public void AskToReloadMutedInterstitialAd(string adUnitId) { }

    // ---- the slots' network events (on the network's thread) ------------------------------------

    void InterstitialAdListener.OnInterstitialAdLoaded(InterstitialAdInfo adInfo, EventArgs args)
    {
        Stats.Loaded(AdFormat.Interstitial);
        _adEventsListener?.OnInterstitialAdLoaded(adInfo.AdUnitId, adInfo.MediationAdapterClassName());
    }

    void InterstitialAdListener.OnInterstitialAdFailedToLoad(InterstitialAdInfo adInfo, AdFailedToLoadEventArgs args)
    {
        Stats.FailedLoad(AdFormat.Interstitial);
        string message = args.LoadAdError.GetMessage();
        Log.Info("OnInterstitialAdFailedToLoad - error: " + message);
        _adEventsListener?.OnInterstitialAdFailedToLoad(adInfo.AdUnitId, message);
        if (adInfo.AutoRetry) RetryFailedLoad(adInfo, INTERSTITIAL);
    }

    /// <summary>
    /// The show methods' start callback already tells the listener, so nothing is passed on here.
    /// </summary>
    void InterstitialAdListener.OnInterstitialAdOpening(InterstitialAdInfo adInfo, EventArgs args) { }

    void InterstitialAdListener.OnInterstitialAdPaid(InterstitialAdInfo adInfo, AdValueEventArgs args)
    {
        var value = args.AdValue;
        Stats.Paid(AdFormat.Interstitial, value.Value);
        // The placement is that of the show started last. It is not cleared when a show ends, so a
        // paid event arriving after the close still carries it.
        _adEventsListener?.OnInterstitialAdPaid(_fullscreenAdPlacementId, adInfo.AdUnitId, adInfo.AdNetwork, value.Value, value.CurrencyCode, value.Precision);
    }

    void InterstitialAdListener.OnInterstitialAdClosed(InterstitialAdInfo adInfo, EventArgs args) => EndFullscreenShow();

    void InterstitialAdListener.OnInterstitialAdFailedToShow(InterstitialAdInfo adInfo, AdErrorEventArgs args)
    {
        Stats.FailedShow(AdFormat.Interstitial);
        Log.Warning("OnInterstitialAdFailedToShow - error: " + args.AdError.GetMessage());
        EndFullscreenShow();
    }
}
