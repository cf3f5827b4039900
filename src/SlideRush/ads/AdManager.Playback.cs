using LocalAds;

using System.Collections;

namespace Kelvane.GameOps;

// Every fullscreen show: input off and the sound decision, the muted-device rule, the show itself,
// and the completion in the frame after the network said the ad is gone.
public sealed partial class AdManager
{
    private const string MSG_NOT_LOADED = "FullscreenAd is not loaded yet!";
    private const string MSG_MUTED_IGNORED = "Device is muted and interstitial ad has sound on. This interstitial is ignore!";

    private static AdFormat FormatOf(FullscreenAdInfo slot) => slot switch
    {
        RewardedAdInfo => AdFormat.Rewarded,
        OpenAdInfo => AdFormat.AppOpen,
        _ => AdFormat.Interstitial,
    };

    /// <summary>
    /// Whether an ad requested with sound may play on a muted device: its network is unknown, or one of
    /// the two networks trusted to respect the app's muting. The test is exact and case-sensitive.
    /// </summary>
    internal static bool IsNetworkTrustedToMute(string? adNetwork) =>
        adNetwork == null
        || adNetwork.Contains("oogle", StringComparison.Ordinal)
        || adNetwork.Contains("acebook", StringComparison.Ordinal);

    private void ShowFullscreenAd(FullscreenAdInfo adInfo, string? placemendId, Action<bool> cb, Action? onStartShowing)
    {
        if (_checkingSoundSwitch != null)
        {
            Stats.FailedShow(FormatOf(adInfo));
            cb(false);
            return;
        }
        _appService.SetAppInputActive(false);
        Action<bool> completion = success =>
        {
            _appService.SetAppInputActive(true);
            cb(success);
        };
        if (_appService.ShouldMuteVideoAd())
        {
            PlayFullscreenAd(adInfo, placemendId, true, completion, onStartShowing);
            return;
        }
        // A check that answers inside the start call has already played the ad, and must not leave a handle behind.
        bool answered = false;
        var routine = _appService.StartRoutine(CheckSoundSwitch(isMuted =>
        {
            answered = true;
            _checkingSoundSwitch = null;
            PlayFullscreenAd(adInfo, placemendId, isMuted, completion, onStartShowing);
        }));
        if (!answered) _checkingSoundSwitch = routine;
    }

    private IEnumerator CheckSoundSwitch(Action<bool> cb)
    {
        NativeHelper.CheckSoundSwitchStatus();
        while (NativeHelper.IsCheckingSoundSwitch()) yield return null;
        cb(NativeHelper.IsMuted());
    }

    private void PlayFullscreenAd(FullscreenAdInfo adInfo, string? placementId, bool isMuted, Action<bool> cb, Action? onStartShowing)
    {
        var format = FormatOf(adInfo);
        if (adInfo.AdState != FullscreenAdState.Loaded)
        {
            Log.Warning(MSG_NOT_LOADED);
            Stats.FailedShow(format);
            cb(false);
            return;
        }
        _mobileAds.SetApplicationMuted(isMuted);
        _mobileAds.SetApplicationVolume(isMuted ? 0f : 1f);
        adInfo.AdNetwork = adInfo.MediationAdapterClassName();

        if (!isMuted || adInfo.LoadedAdWithMutedSound || IsNetworkTrustedToMute(adInfo.AdNetwork))
        {
            _isPlayingFullscreenAd = true;
            adInfo.AdState = FullscreenAdState.Used;
            _fullscreenAdPlacementId = placementId;
            adInfo.WaitForAdPaidEventExpiredAt = NowUnixSeconds + DURATION_FULLSCREEN_AD_PAID_EVENT_EXPIRED;
            adInfo.ShowFailed = false;
            Stats.Shown(format);
            adInfo.Show();
            NativeHelper.StartPlayingFullscreenAd();
            // A show the network could not put on screen completes as a failure, so no caller takes it for a watched ad.
            _appService.StartRoutine(WaitForFullscreenAdClosedAndCallback(() => cb(!adInfo.ShowFailed)));
            onStartShowing?.Invoke();
            return;
        }
        Log.Warning(MSG_MUTED_IGNORED);
        adInfo.AdState = FullscreenAdState.Used;
        Stats.FailedShow(format);
        cb(false);
    }

    private IEnumerator WaitForFullscreenAdClosedAndCallback(Action cb)
    {
        // Always at least one frame: even a network that ends the show at once never completes it inside the show call.
        do yield return null;
        while (_isPlayingFullscreenAd && !NativeHelper.IsFullScreenAdNativeClosed());
        _isPlayingFullscreenAd = false;
        cb();
    }

    /// <summary>The network's end of a show (closed, or failed to show); the waiting routine completes it next frame.</summary>
    private void EndFullscreenShow()
    {
        _isPlayingFullscreenAd = false;
        NativeHelper.FullScreenAdClosed();
    }
}
