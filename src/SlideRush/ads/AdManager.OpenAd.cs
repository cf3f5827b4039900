/*
 * Requests, shows and reports app-open ads on the manager's single app-open slot. Loads and shows
 * take the same shared routines as the other formats, and the network's events come back through
 * the listener methods. A failed load ends there without a retry, while a finished and a failed
 * show both go through EndFullscreenShow, which lets the waiting routine answer the caller.
 */
using LocalAds;

namespace Kelvane.GameOps;

public sealed partial class AdManager
{
    public bool IsOpenAdLoaded() =>
        _allFullscreenAds.TryGetValue(_openAdInfo.AdUnitId, out var slot) && slot.AdState == FullscreenAdState.Loaded;

    /// <summary>
    /// autoRetry is stored on the slot, but OnOpenAdFailedToLoad does not read it: after a failed
    /// load the next attempt needs another call here.
    /// </summary>
    public void RequestOpenAd(bool autoRetry = true) => LoadOpenAd(_openAdInfo.AdUnitId, autoRetry, 0);

    public void ShowOpenAd(string placemendId, Action<bool> cb, bool autoPreload = true)
    {
        var slot = _openAdInfo;
        ShowFullscreenAd(slot, placemendId,
            success =>
            {
                if (success) _adEventsListener?.OnOpenAdClosed(placemendId, slot.AdUnitId);
                cb(success);
                if (success && autoPreload) RequestOpenAd(true);
            },
            () => _adEventsListener?.OnOpenAdShow(placemendId, slot.AdUnitId, slot.AdNetwork));
    }

    // ---- the slot's network events (on the network's thread) ------------------------------------

    void OpenAdListener.OnOpenAdFailedToLoad(OpenAdInfo adInfo, AdFailedToLoadEventArgs args)
    {
        // Never retried: the game asks again.
        Stats.FailedLoad(AdFormat.AppOpen);
        _adEventsListener?.OnOpenAdFailedToLoad(adInfo.AdUnitId, adInfo.MediationAdapterClassName());
    }

    void OpenAdListener.OnOpenAdLoaded(OpenAdInfo adInfo, EventArgs? args)
    {
        Stats.Loaded(AdFormat.AppOpen);
        _adEventsListener?.OnOpenAdLoaded(adInfo.AdUnitId, adInfo.MediationAdapterClassName());
    }

    void OpenAdListener.OnOpenAdFullScreenContent(OpenAdInfo adInfo, EventArgs args) => EndFullscreenShow();

    void OpenAdListener.OnOpenAdFailedToShow(OpenAdInfo adInfo, AdErrorEventArgs args)
    {
        Stats.FailedShow(AdFormat.AppOpen);
        _adEventsListener?.OnOpenAdFailedToShow(_openAdPlacementId, adInfo.AdUnitId, adInfo.MediationAdapterClassName());
        // Comes last, so the count and the listener have the failure before this event lets the
        // main thread answer the caller.
        EndFullscreenShow();
    }

    void OpenAdListener.OnOpenAdOpening(OpenAdInfo adInfo, EventArgs args) =>
        _adEventsListener?.OnOpenAdShow(_openAdPlacementId, adInfo.AdUnitId, adInfo.MediationAdapterClassName());

    void OpenAdListener.OnOpenAdPaid(OpenAdInfo adInfo, AdValueEventArgs args)
    {
        // The network's value is not passed on for app-open ads.
        Stats.Paid(AdFormat.AppOpen, 0);
        _adEventsListener?.OnOpenAdPaid(_openAdPlacementId, adInfo.AdUnitId, adInfo.MediationAdapterClassName(), 0, "USD", 0);
    }
}
