/*
 * Checks how the manager shows interstitial, rewarded and app-open ads: the order of events, the
 * result passed to the caller, input blocking, muting and the preload that follows. Tests
 * initialise the network, load an ad, show it, and drive the network's overlay to its close button
 * or reward before closing it. The caller's callback is then checked against the listener's
 * records, the slot's state and the app service's input switches. A slot must be loaded before a
 * show; from then on it counts as used until another ad is requested.
 */
using Kelvane.GameOps;
using LocalAds;

public class FullscreenShowTests
{
    /// <summary>
    /// The one-second close delay and two-second reward time leave a gap in which a rewarded ad can
    /// be closed without its reward.
    /// </summary>
    private static LocalAdSettings Quick(PaidTiming paid = PaidTiming.AfterOpen) =>
        new() { InitDelay = 0, Latency = 0.25, Jitter = 0, Paid = paid, InterstitialCloseDelay = 1, RewardedTime = 2 };

    [Fact]
    public void A_shown_interstitial_runs_its_events_in_order_and_completes_at_the_first_frame_step_after_the_close()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.LoadInterstitial(new ScriptedAd { AdapterName = AdapterNames.GOOGLE });
        // The starting values are chosen to fail: a callback that never runs leaves -1 and true
        // behind, which the checks below reject.
        int closedFrame = -1, completedFrame = -1;
        bool completedOnNetworkThread = true, closedBeforeCompletion = false;
        // Attached to the loaded ad itself before the show, so it notes the frame in which the
        // network delivers the close, independent of the manager's own callback.
        s.Ads.InterstitialSlot.InterstitialAd!.OnAdClosed += (_, _) => closedFrame = s.World.Time.FrameCount;
        var results = new List<bool>();

        s.Ads.ShowInterstitial("level_complete", ok =>
        {
            results.Add(ok);
            completedFrame = s.World.Time.FrameCount;
            closedBeforeCompletion = closedFrame > 0;
            completedOnNetworkThread = s.Network.IsCallbackThread;
        });

        // Checked with no frame run since the show: the playing flag, the used state, the blocked
        // input and the show event are all set within the call itself.
        Assert.True(s.Ads.IsPlayingFullscreenlAds);
        Assert.Equal(FullscreenAdState.Used, s.Ads.InterstitialSlot.AdState);
        Assert.Equal(new[] { false }, s.App.InputSwitches);
        Assert.Equal($"OnInterstitialAdShow(level_complete, {AdScene.INTERSTITIAL}, {AdapterNames.GOOGLE}, -1)", s.Listener.All.Last());
        Assert.True(s.RunUntil(() => s.Network.Overlay.IsCloseButtonShown));
        s.Network.Overlay.Close();
        Assert.True(s.RunUntil(() => results.Count == 1));

        Assert.Equal(new[] { true }, results);
        // The network delivers the close at the start of a frame; that frame's routines complete the show.
        Assert.True(closedBeforeCompletion);
        Assert.Equal(closedFrame, completedFrame);
        Assert.False(completedOnNetworkThread);
        Assert.False(s.Ads.IsPlayingFullscreenlAds);
        Assert.Equal(new[] { false, true }, s.App.InputSwitches);
        var names = s.Listener.Names;
        // If the paid event were missing, IndexOf would give -1 and the comparison would fail, so
        // this checks its presence as well as its order.
        Assert.True(names.IndexOf("OnInterstitialAdPaid") > names.IndexOf("OnInterstitialAdShow"));
        Assert.Contains($"OnInterstitialAdPaid(level_complete, {AdScene.INTERSTITIAL}, {AdapterNames.GOOGLE}, 12000, USD, 1)", s.Listener.All);
        Assert.Contains($"OnInterstitialAdClosed(level_complete, {AdScene.INTERSTITIAL})", s.Listener.All);
        // The preload goes out once the paid event ended the wait.
        Assert.True(s.RunUntil(() => s.Listener.Count("OnInterstitialAdStartLoading") == 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Preloading_after_a_show_is_up_to_the_caller(bool autoPreload)
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.LoadInterstitial();
        bool done = false;
        s.Ads.ShowInterstitial("p", _ => done = true, autoPreload);
        Assert.True(s.RunUntil(() => s.Network.Overlay.IsCloseButtonShown));
        s.Network.Overlay.Close();
        Assert.True(s.RunUntil(() => done));
        // Six more seconds are run because the preload goes out only some time after the close.
        // Counting at once could mistake a late preload for none.
        s.Seconds(6);
        Assert.Equal(autoPreload ? 2 : 1, s.Network.Stats(AdFormat.Interstitial).Requests);
        if (!autoPreload) Assert.Equal(FullscreenAdState.Used, s.Ads.InterstitialSlot.AdState);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_fails_at_once_and_gives_the_input_back()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        var results = new List<bool>();
        // Covers two cases: a slot that was never requested and one that is still loading. Both
        // callbacks run inside the call, since no frame is stepped before the results are
        // compared.
        s.Ads.ShowInterstitial("p", results.Add);
        s.Ads.RequestInterstitial();
        s.Ads.ShowInterstitial("p", results.Add);
        Assert.Equal(new[] { false, false }, results);
        Assert.Equal(2, s.CountLogged("Warning: FullscreenAd is not loaded yet!"));
        // Each failed show blocks the input and releases it again, giving one false, true pair per
        // call.
        Assert.Equal(new[] { false, true, false, true }, s.App.InputSwitches);
        // The refused show leaves the load in progress untouched, so the slot can still become
        // ready.
        Assert.Equal(FullscreenAdState.Loading, s.Ads.InterstitialSlot.AdState);
        Assert.DoesNotContain("OnInterstitialAdShow", s.Listener.Names);
        Assert.DoesNotContain("OnInterstitialAdClosed", s.Listener.Names);
    }

    [Fact]
    public void Muting_sets_volume_before_muted_for_a_request_and_muted_before_volume_for_a_show()
    {
        using var s = new AdScene(Quick());
        // Must be set before the request: the muted flag is taken when the ad is requested and
        // kept with the slot as LoadedAdWithMutedSound.
        s.App.MuteVideoAds = true;
        s.Initialised();
        s.LoadInterstitial();
        Assert.Contains("BuildInterstitialAdRequest(True)", s.Listener.All);
        Assert.True(s.Ads.InterstitialSlot.LoadedAdWithMutedSound);
        s.Ads.ShowInterstitial("p", _ => { });
        var calls = s.Network.Calls.Where(c => c.StartsWith("SetApplication", StringComparison.Ordinal)).ToArray();
        // The first two calls come from the request and the last two from the show. The exact
        // array fixes the order within each pair, so swapping two calls in the manager fails this
        // test.
        Assert.Equal(new[] { "SetApplicationVolume(0)", "SetApplicationMuted(True)", "SetApplicationMuted(True)", "SetApplicationVolume(0)" }, calls);
        Assert.True(s.Ads.IsPlayingFullscreenlAds);
    }

    /// <summary>
    /// Pairs an adapter name with whether it is trusted to mute. A longer name with "Google" inside
    /// passes, the GOOGLE_CAPS constant does not, and an ad without an adapter name counts as
    /// trusted.
    /// </summary>
    public static TheoryData<string?, bool> Networks => new()
    {
        { AdapterNames.GOOGLE, true },
        { AdapterNames.FACEBOOK, true },
        { "MyGoogleAdapter", true },
        { AdapterNames.OTHER, false },
        { AdapterNames.GOOGLE_CAPS, false },
        { null, true },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void On_a_muted_device_an_ad_loaded_with_sound_plays_only_through_a_trusted_network(string? adapter, bool plays)
    {
        Assert.Equal(plays, AdManager.IsNetworkTrustedToMute(adapter));
        using var s = new AdScene(Quick());
        s.Initialised();
        s.LoadInterstitial(new ScriptedAd { AdapterName = adapter, HasAdapter = adapter != null });
        // Switched on only after loading, so the ad was requested with sound and the decision
        // falls to the trust check at show time.
        s.App.MuteVideoAds = true;
        var results = new List<bool>();

        s.Ads.ShowInterstitial("p", results.Add);

        Assert.Equal(plays, s.Ads.IsPlayingFullscreenlAds);
        Assert.Equal(plays ? Array.Empty<bool>() : new[] { false }, results);
        Assert.Equal(!plays, s.HasLogged("Warning: Device is muted and interstitial ad has sound on. This interstitial is ignore!"));
        // The state is used in both cases: an ad refused for its sound is spent too, and another
        // has to be requested before the next show.
        Assert.Equal(FullscreenAdState.Used, s.Ads.InterstitialSlot.AdState);
        Assert.Equal(adapter, s.Ads.InterstitialSlot.AdNetwork);
    }

    [Fact]
    public void An_ad_requested_muted_plays_on_a_muted_device_whatever_its_network()
    {
        using var s = new AdScene(Quick());
        s.App.MuteVideoAds = true;
        s.Initialised();
        // OTHER is refused in the table above when the ad was loaded with sound; here the request
        // was already muted, so the network's name does not matter.
        s.LoadInterstitial(new ScriptedAd { AdapterName = AdapterNames.OTHER });
        s.Ads.ShowInterstitial("p", _ => { });
        Assert.True(s.Ads.IsPlayingFullscreenlAds);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_completes_with_false_and_the_game_goes_on()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.LoadInterstitial(new ScriptedAd { ShowFails = true });
        var results = new List<bool>();
        s.Ads.ShowInterstitial("p", results.Add);
        // The failure may arrive some frames after the call, so up to 120 frames, or 2 s, are
        // allowed.
        Assert.True(s.RunUntil(() => results.Count > 0, 120));

        Assert.Equal(new[] { false }, results);
        Assert.False(s.Ads.IsPlayingFullscreenlAds);
        Assert.Equal(new[] { false, true }, s.App.InputSwitches);
        Assert.DoesNotContain("OnInterstitialAdClosed", s.Listener.Names);
        // Ten more seconds give a second completion the chance to appear; the callback must run
        // once only.
        s.Seconds(10);
        Assert.Single(results);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_earns_first_and_closes_after()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.Ads.RequestRewardedAd();
        Assert.True(s.RunUntil(() => s.Ads.IsRewardedAdLoaded()));
        var order = new List<string>();
        s.Ads.ShowRewardedAd("reward_coins", (type, amount) => order.Add($"earned {type} {amount}"), ok => order.Add($"closed {ok}"));
        // Waits for the reward and not merely for the close button, which appears earlier.
        Assert.True(s.RunUntil(() => s.Network.Overlay.IsRewardGranted));
        s.Network.Overlay.Close();
        Assert.True(s.RunUntil(() => order.Count == 2));

        Assert.Equal(new[] { "earned coins 10", "closed True" }, order);
        Assert.Contains($"OnRewardedAdShow(reward_coins, {AdScene.REWARDED}, {AdapterNames.GOOGLE})", s.Listener.All);
        Assert.Contains($"OnRewardedAdUserEarned(reward_coins, {AdScene.REWARDED}, {AdapterNames.GOOGLE}, -1)", s.Listener.All);
        Assert.Contains($"OnRewardedAdClosed(reward_coins, {AdScene.REWARDED})", s.Listener.All);
        // The reward callback is dropped once the show is over, so a later event cannot reach this
        // caller again.
        Assert.Null(s.Ads.RewardedSlot.OnRewardEarned);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_a_late_reward_event_credits_no_later_show()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.Ads.RequestRewardedAd();
        Assert.True(s.RunUntil(() => s.Ads.IsRewardedAdLoaded()));
        var order = new List<string>();
        s.Ads.ShowRewardedAd("p", (t, a) => order.Add("earned"), ok => order.Add($"closed {ok}"));
        // The close button comes after one second, the reward after two.
        Assert.True(s.RunUntil(() => s.Network.Overlay.IsCloseButtonShown));
        s.Network.Overlay.Close();
        Assert.True(s.RunUntil(() => order.Count == 1));
        // The result is True although no reward was earned: it says that the show ran and closed.
        // Callers have to grant rewards from the earned callback, not from this flag.
        Assert.Equal(new[] { "closed True" }, order);

        // A reward that the network reports only now belongs to no show.
        s.Ads.RewardedSlot.OnRewardedAdUserEarned(null, new Reward("coins", 10));
        Assert.Equal(new[] { "closed True" }, order);
        Assert.DoesNotContain("OnRewardedAdUserEarned", s.Listener.Names);
    }

    [Fact]
    public void Rewarded_and_app_open_shows_that_fail_report_failure()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.Network.Script(AdFormat.Rewarded, new ScriptedAd { ShowFails = true });
        s.Network.Script(AdFormat.AppOpen, new ScriptedAd { ShowFails = true });
        s.Ads.RequestRewardedAd();
        s.Ads.RequestOpenAd();
        Assert.True(s.RunUntil(() => s.Ads.IsRewardedAdLoaded() && s.Ads.IsOpenAdLoaded()));
        var results = new List<string>();

        s.Ads.ShowRewardedAd("r", (_, _) => results.Add("earned"), ok => results.Add($"rewarded {ok}"));
        // The rewarded failure must be reported before the open ad is shown, so that the two shows
        // do not overlap and the order of results is fixed.
        Assert.True(s.RunUntil(() => results.Count == 1, 120));
        s.Ads.ShowOpenAd("o", ok => results.Add($"open {ok}"));
        Assert.True(s.RunUntil(() => results.Count == 2, 120));

        Assert.Equal(new[] { "rewarded False", "open False" }, results);
        Assert.Contains($"OnRewardedAdFailedToShow(r, {AdScene.REWARDED}, {AdapterNames.GOOGLE})", s.Listener.All);
        // The app-open failure is reported without its placement, so the expected text has "none"
        // where the rewarded event has "r".
        Assert.Contains($"OnOpenAdFailedToShow(none, {AdScene.OPEN}, {AdapterNames.GOOGLE})", s.Listener.All);
        Assert.DoesNotContain("OnRewardedAdClosed", s.Listener.Names);
        Assert.DoesNotContain("OnOpenAdClosed", s.Listener.Names);
        Assert.False(s.Ads.IsPlayingFullscreenlAds);
        // A failed show clears the reward callback just as a finished one does.
        Assert.Null(s.Ads.RewardedSlot.OnRewardEarned);
    }

    [Fact]
    public void An_app_open_ad_reports_two_shows_pays_nothing_on_and_preloads_the_next()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        Assert.False(s.Ads.IsOpenAdLoaded());
        s.Ads.RequestOpenAd();
        Assert.True(s.RunUntil(() => s.Ads.IsOpenAdLoaded()));
        // Nullable so that "not yet called" can be told apart from a false result while frames are
        // run.
        bool? result = null;
        s.Ads.ShowOpenAd("resume", ok => result = ok);
        Assert.True(s.RunUntil(() => s.Network.Overlay.IsCloseButtonShown));
        s.Network.Overlay.Close();
        Assert.True(s.RunUntil(() => result != null));

        Assert.True(result);
        // One show is reported twice, once with the caller's placement and once without. Code that
        // counts app-open shows from these events has to take account of both.
        Assert.Contains($"OnOpenAdShow(resume, {AdScene.OPEN}, {AdapterNames.GOOGLE})", s.Listener.All);
        Assert.Contains($"OnOpenAdShow(none, {AdScene.OPEN}, {AdapterNames.GOOGLE})", s.Listener.All);
        // The payment is passed on with value 0 and precision 0, unlike the interstitial's 12000
        // and 1.
        Assert.Contains($"OnOpenAdPaid(none, {AdScene.OPEN}, {AdapterNames.GOOGLE}, 0, USD, 0)", s.Listener.All);
        Assert.Contains($"OnOpenAdClosed(resume, {AdScene.OPEN})", s.Listener.All);
        Assert.True(s.RunUntil(() => s.Network.Stats(AdFormat.AppOpen).Requests == 2));
    }

    [Fact]
    public void A_second_show_while_one_plays_fails_because_its_slot_is_used()
    {
        using var s = new AdScene(Quick());
        s.Initialised();
        s.LoadInterstitial();
        var results = new List<bool>();
        s.Ads.ShowInterstitial("a", results.Add);
        // The second call finds the slot used and answers false at once, while the first ad keeps
        // playing and its callback stays silent, so results holds a single entry.
        s.Ads.ShowInterstitial("b", results.Add);
        Assert.Equal(new[] { false }, results);
        Assert.True(s.Ads.IsPlayingFullscreenlAds);
        // The first false belongs to show "a"; the false and true after it come from the refused
        // show "b".
        Assert.Equal(new[] { false, false, true }, s.App.InputSwitches);
    }
}
