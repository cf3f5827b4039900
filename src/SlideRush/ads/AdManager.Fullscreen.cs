/*
 * Loads the three fullscreen formats through one path. Each format's load method finds its slot by
 * ad unit identifier and passes it to LoadFullscreenAd, which leaves loaded, loading or queued
 * slots alone and otherwise starts CreateFullscreenAd as a routine. After a failed interstitial or
 * rewarded load, RetryFailedLoad sends the slot through the same path again with a delay. The slot
 * itself carries the shared state: AdState, AutoRetry and the handle of the request routine.
 */
using System.Collections;
using LocalAds;

namespace Kelvane.GameOps;

// What the three fullscreen formats share: the load entry, the request routine, the retry after a
// failed load and the wait for a slot to finish loading.
public sealed partial class AdManager
{
    /// <summary>The per-format words and hooks of the shared fullscreen code.</summary>
    private sealed record FullscreenFormat(
        AdFormat Format, string Loaded, string Loading, string WaitPaid, string Requesting);

    private static readonly FullscreenFormat INTERSTITIAL = new(AdFormat.Interstitial,
        "Use last interstitial ad response!", "Waiting for last interstitial ad response!",
        "Wait for interstitial ad paid event!", "Requesting interstitial ad...");

    private static readonly FullscreenFormat REWARDED = new(AdFormat.Rewarded,
        "Use last rewarded ad response!", "Waiting for last rewarded ad response!",
        "Wait for rewarded ad paid event!", "Requesting rewarded ad...");

    private static readonly FullscreenFormat OPEN_AD = new(AdFormat.AppOpen,
        "Use last open ad response!", "Waiting for last open ad response!",
        "Wait for open ad paid event!", "Requesting open ad...");

    /// <summary>The longest wait between two attempts after failed loads, as a power of two of seconds.</summary>
    private const int MAX_RETRY_EXPONENT = 6;

    /// <summary>
    /// Doubles per attempt up to 64 seconds: attempt 0 gives 1, attempt 3 gives 8, and 6 or more
    /// gives 64.
    /// </summary>
    internal static float RetryDelaySeconds(int retryAttempt) => MathF.Pow(2, Math.Min(retryAttempt, MAX_RETRY_EXPONENT));

    private void LoadInterstitialAd(string adUnitId, bool autoRetry, float delay = 0)
    {
        // An unknown identifier gets its own slot here and keeps it in the table, so several
        // interstitial units can be loaded side by side.
        if (!_allFullscreenAds.TryGetValue(adUnitId, out var slot))
        {
            slot = new InterstitialAdInfo(adUnitId, this, _mobileAds);
            _allFullscreenAds.Add(adUnitId, slot);
        }
        LoadFullscreenAd(slot, INTERSTITIAL, autoRetry, delay);
    }

    private void LoadRewardedAd(string adUnitId, bool autoRetry, float delay = 0)
    {
        if (!_allFullscreenAds.TryGetValue(adUnitId, out var slot))
        {
            slot = new RewardedAdInfo(adUnitId, this, _mobileAds);
            _allFullscreenAds.Add(adUnitId, slot);
        }
        LoadFullscreenAd(slot, REWARDED, autoRetry, delay);
    }

    /// <summary>Only ever called with the app-open slot's own identifier.</summary>
    private void LoadOpenAd(string adUnitId, bool autoRetry, float delay = 0)
    {
        if (!_allFullscreenAds.TryGetValue(adUnitId, out var slot)) return;
        LoadFullscreenAd(slot, OPEN_AD, autoRetry, delay);
    }

    private void LoadFullscreenAd(FullscreenAdInfo slot, FullscreenFormat format, bool autoRetry, float delay)
    {
        // Stored before the early returns, so a repeated request still changes what the failure
        // handlers read if the load already under way fails.
        slot.AutoRetry = autoRetry;
        var state = slot.AdState;
        if (state == FullscreenAdState.Loaded)
        {
            Log.Info(format.Loaded);
            return;
        }
        if (state == FullscreenAdState.Loading)
        {
            Log.Info(format.Loading);
            return;
        }
        // While the handle is set nothing new starts and this call's delay is dropped: a request
        // without delay does not shorten a retry that is waiting out its 64 seconds.
        if (slot.RequestAdRoutine != null) return;
        slot.RequestAdRoutine = _appService.StartRoutine(CreateFullscreenAd(slot, format, delay));
    }

    /// <summary>The request routine: waits for the network, the last ad's paid event and the delay, then loads.</summary>
    private IEnumerator CreateFullscreenAd(FullscreenAdInfo slot, FullscreenFormat format, float delay)
    {
        double waitingSince = _time.GameTime;
        while (!_initializedMobileAds)
        {
            WarnIfInitializationIsStuck(waitingSince);
            yield return null;
        }

        // PlayFullscreenAd sets this expiry 5 seconds after a show starts. An ad shown at 1000 and
        // closed at 1002 holds its reload back until 1005; closed at 1030, it causes no wait. The
        // loop watches the clock, not the paid event itself.
        if (NowUnixSeconds < slot.WaitForAdPaidEventExpiredAt)
        {
            Log.Info(format.WaitPaid);
            while (NowUnixSeconds < slot.WaitForAdPaidEventExpiredAt) yield return null;
        }

        // Counted only from here, so the delay adds to the waits above.
        if (delay > 0) yield return new WaitForSeconds(delay);

        Log.Info(format.Requesting);
        var listener = _adEventsListener;
        switch (format.Format)
        {
            case AdFormat.Interstitial: listener?.OnInterstitialAdStartLoading(slot.AdUnitId); break;
            case AdFormat.Rewarded: listener?.OnRewardedAdStartLoading(slot.AdUnitId); break;
            default: listener?.OnOpenAdStartLoading(slot.AdUnitId); break;
        }

        bool isMuted;
        if (_appService.ShouldMuteVideoAd())
        {
            isMuted = true;
        }
        else
        {
            NativeHelper.CheckSoundSwitchStatus();
            while (NativeHelper.IsCheckingSoundSwitch()) yield return null;
            isMuted = NativeHelper.IsMuted();
        }

        var builder = new AdRequest.Builder();
        // Read again because the sound check may have taken frames in which the game replaced or
        // removed the listener.
        listener = _adEventsListener;
        if (format.Format == AdFormat.Interstitial) listener?.BuildInterstitialAdRequest(builder, isMuted);
        else if (format.Format == AdFormat.Rewarded) listener?.BuildRewardedAdRequest(builder, isMuted);

        _mobileAds.SetApplicationVolume(isMuted ? 0f : 1f);
        _mobileAds.SetApplicationMuted(isMuted);

        Stats.Request(format.Format);
        slot.Load(builder.Build(), isMuted);
        slot.RequestAdRoutine = null;
    }

    private void WarnIfInitializationIsStuck(double waitingSince)
    {
        // The flag belongs to the manager, not to one request, so several waiting requests cause a
        // single warning; they all go on waiting after it.
        if (_initializationWarned || _time.GameTime - waitingSince < INITIALIZATION_WARNING_SECONDS) return;
        _initializationWarned = true;
        Log.Warning($"The ad network has not finished initialising after {INITIALIZATION_WARNING_SECONDS:0} s; ad requests wait for it.");
    }

    /// <summary>Hands the next attempt of a failed slot to the main thread, after 2^min(n, 6) seconds of game time.</summary>
    private void RetryFailedLoad(FullscreenAdInfo slot, FullscreenFormat format)
    {
        // Load failures are reported on the network's thread, while the slot table belongs to the
        // main thread. Identifier, AutoRetry and attempt count are read inside the lambda, so a
        // change made before it runs still counts.
        _appService.RunOnMainThread(() =>
        {
            float delay = RetryDelaySeconds(slot.RetryAttempt);
            if (format.Format == AdFormat.Interstitial) LoadInterstitialAd(slot.AdUnitId, slot.AutoRetry, delay);
            else LoadRewardedAd(slot.AdUnitId, slot.AutoRetry, delay);
        });
    }

    /// <summary>Answers once the slot has loaded or failed, or when <paramref name="timeout"/> game seconds have passed (≤ 0: no limit).</summary>
    private IEnumerator WaitForFullscreenAdLoadedAndCallback(FullscreenAdInfo slot, Action<bool, PollFullscreenAdErrorCode> cb, float timeout)
    {
        float elapsed = 0;
        while (true)
        {
            // A LoadFailed left by an earlier attempt answers Failed in the first step, even with
            // a retry queued. No load is started here, so a slot that is never requested is
            // watched until the timeout, or without end if there is none.
            var state = slot.AdState;
            if (state == FullscreenAdState.Loaded || state == FullscreenAdState.LoadFailed)
            {
                cb(state == FullscreenAdState.Loaded, state == FullscreenAdState.Loaded ? PollFullscreenAdErrorCode.Success : PollFullscreenAdErrorCode.Failed);
                yield break;
            }
            yield return null;
            if (timeout > 0)
            {
                // With a timeout of 1 and frames of 0.4 seconds the sum goes 0.4, 0.8, 1.2, so the
                // answer comes after the third frame.
                elapsed += _time.DeltaTime;
                if (elapsed >= timeout)
                {
                    // A last look, so a load that finished during this frame is answered as
                    // Success or Failed and not as Timeout.
                    state = slot.AdState;
                    cb(state == FullscreenAdState.Loaded, state switch
                    {
                        FullscreenAdState.Loaded => PollFullscreenAdErrorCode.Success,
                        FullscreenAdState.LoadFailed => PollFullscreenAdErrorCode.Failed,
                        _ => PollFullscreenAdErrorCode.Timeout,
                    });
                    yield break;
                }
            }
        }
    }
}
