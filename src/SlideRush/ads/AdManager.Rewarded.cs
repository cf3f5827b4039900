/*
 * Requests, shows and waits for rewarded ads, and passes the earned reward on. ShowRewardedAd puts
 * a reward handler on the slot and runs the shared show, whose completion removes the handler,
 * reports the close, answers cbClosed and preloads the next ad. Reward and close are separate
 * answers: cbClosed(true) says that the show ended without failing, not that a reward was earned.
 */
using System.Collections;
using LocalAds;

namespace Kelvane.GameOps;

public sealed partial class AdManager
{
    public void RequestRewardedAd(bool autoRetry = true) => LoadRewardedAd(_rewardedAdInfo.AdUnitId, autoRetry, 0);

    public bool IsRewardedAdLoaded() =>
        _allFullscreenAds.TryGetValue(_rewardedAdInfo.AdUnitId, out var slot) && slot.AdState == FullscreenAdState.Loaded;

    public void ShowRewardedAd(string placemendId, Action<string, double>? cbRewardEarned, Action<bool> cbClosed, bool autoPreload = true)
    {
        // The type test is needed because the table holds slots of all three formats, and the
        // reward handler is set on a RewardedAdInfo.
        if (!_allFullscreenAds.TryGetValue(_rewardedAdInfo.AdUnitId, out var found) || found is not RewardedAdInfo slot)
        {
            cbClosed(false);
            return;
        }
        // Set before the show starts, since a reward can come in while the ad is on screen.
        // Nothing here switches threads: cbRewardEarned runs on the thread that raises the reward.
        slot.OnRewardEarned = (adUnitId, adNetwork, type, amount) =>
        {
            Stats.Reward(AdFormat.Rewarded);
            _adEventsListener?.OnRewardedAdUserEarned(placemendId, adUnitId, adNetwork, -1);
            cbRewardEarned?.Invoke(type, amount);
        };
        ShowFullscreenAd(slot, placemendId, success =>
        {
            // A reward event arriving after this show is over must not credit a later one.
            slot.OnRewardEarned = null;
            if (success) _adEventsListener?.OnRewardedAdClosed(placemendId, _rewardedAdInfo.AdUnitId);
            cbClosed(success);
            // Keeps the slot's current AutoRetry, whereas the interstitial show methods preload
            // with true.
            if (success && autoPreload) LoadRewardedAd(slot.AdUnitId, slot.AutoRetry, 0);
        }, null);
    }

    public IEnumerator WaitForRewardedAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout)
    {
        // The manager's own slots are in the table from construction, so they are watched even if
        // never requested; NotRequested is for identifiers the table lacks.
        if (!_allFullscreenAds.TryGetValue(adUnitId, out var slot))
        {
            cb(false, PollFullscreenAdErrorCode.NotRequested);
            yield break;
        }
        yield return WaitForFullscreenAdLoadedAndCallback(slot, cb, timeout);
    }

    // ---- the slots' network events (on the network's thread) ------------------------------------

    void RewardedAdListener.OnRewardedAdLoaded(RewardedAdInfo adInfo, EventArgs args)
    {
        Stats.Loaded(AdFormat.Rewarded);
        _adEventsListener?.OnRewardedAdLoaded(adInfo.AdUnitId, adInfo.MediationAdapterClassName());
    }

    void RewardedAdListener.OnRewardedAdFailedToLoad(RewardedAdInfo adInfo, AdFailedToLoadEventArgs args)
    {
        Stats.FailedLoad(AdFormat.Rewarded);
        string message = args.LoadAdError.GetMessage();
        Log.Info("OnRewardedAdFailedToLoad - error: " + message);
        _adEventsListener?.OnRewardedAdFailedToLoad(adInfo.AdUnitId, message);
        if (adInfo.AutoRetry) RetryFailedLoad(adInfo, REWARDED);
    }

    /// <summary>
    /// Reports the start of the show, as ShowRewardedAd passes no start callback. PlayFullscreenAd
    /// sets the placement and AdNetwork before it calls Show, so both are ready here.
    /// </summary>
    void RewardedAdListener.OnRewardedAdOpening(RewardedAdInfo adInfo, EventArgs args) =>
        _adEventsListener?.OnRewardedAdShow(_fullscreenAdPlacementId, adInfo.AdUnitId, adInfo.AdNetwork);

    void RewardedAdListener.OnRewardedAdFailedToShow(RewardedAdInfo adInfo, AdErrorEventArgs args)
    {
        Stats.FailedShow(AdFormat.Rewarded);
        _adEventsListener?.OnRewardedAdFailedToShow(_fullscreenAdPlacementId, adInfo.AdUnitId, adInfo.AdNetwork);
        EndFullscreenShow();
    }

    void RewardedAdListener.OnRewardedAdPaid(RewardedAdInfo adInfo, AdValueEventArgs args)
    {
        var value = args.AdValue;
        Stats.Paid(AdFormat.Rewarded, value.Value);
        _adEventsListener?.OnRewardedAdPaid(_fullscreenAdPlacementId, adInfo.AdUnitId, adInfo.AdNetwork, value.Value, value.CurrencyCode, value.Precision);
    }

    void RewardedAdListener.OnRewardedAdClosed(RewardedAdInfo adInfo, EventArgs args) => EndFullscreenShow();
}
