/*
 * Drives AdManager's interstitial, rewarded and app-open slots against a simulated ad network, on
 * a clock that the tests step themselves. A typical test builds an AdScene, lets the network
 * initialise, issues requests, then steps time with Seconds, Frames or RunUntil. It then reads the
 * slot's state, the network's request counts, the log and the events the listener recorded.
 * Scripted ads are queued before the request that should receive them. Format lets one test body
 * cover the three fullscreen formats.
 */
using Kelvane.GameOps;
using LocalAds;

public class FullscreenSlotTests
{
    [Fact]
    public void A_new_manager_has_nothing_loaded_and_asks_the_network_for_nothing()
    {
        // The two seconds after initialisation give an unasked preload time to show up in the
        // request counts checked below.
        using var s = new AdScene();
        s.Initialised();
        s.Seconds(2);
        Assert.False(s.Ads.IsInterstitialAdLoaded);
        Assert.False(s.Ads.IsRewardedAdLoaded());
        Assert.False(s.Ads.IsOpenAdLoaded());
        foreach (var f in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen, AdFormat.Banner })
            Assert.Equal(0, s.Network.Stats(f).Requests);
        // A unit id that has no slot answers false to both questions, so "not loaded" does not
        // imply "failed".
        Assert.False(s.Ads.CheckInterstitialAdLoaded("nobody"));
        Assert.False(s.Ads.CheckInterstitialAdFailedToLoad("nobody"));
        Assert.True(s.Ads.IsPaddingBannerSupported);
    }

    /// <summary>
    /// The flag picks the moment of the second request: true waits until the first ad has loaded,
    /// false sends it while that load is still in flight.
    /// </summary>
    public static TheoryData<AdFormat, bool, string> LoadEntryMessages => new()
    {
        { AdFormat.Interstitial, true, "Use last interstitial ad response!" },
        { AdFormat.Interstitial, false, "Waiting for last interstitial ad response!" },
        { AdFormat.Rewarded, true, "Use last rewarded ad response!" },
        { AdFormat.Rewarded, false, "Waiting for last rewarded ad response!" },
        { AdFormat.AppOpen, true, "Use last open ad response!" },
        { AdFormat.AppOpen, false, "Waiting for last open ad response!" },
    };

    [Theory]
    [MemberData(nameof(LoadEntryMessages))]
    public void A_request_while_loaded_or_loading_only_says_so_and_takes_the_new_retry_flag(AdFormat format, bool loaded, string message)
    {
        using var s = new AdScene();
        s.Initialised();
        var (request, slot) = Format(s, format);
        // The first request asks for retries, so the false passed by the second one is a visible
        // change of the slot's flag.
        request(true);
        Assert.Equal(FullscreenAdState.Loading, slot.AdState);
        if (loaded) Assert.True(s.RunUntil(() => slot.AdState == FullscreenAdState.Loaded));
        // Clearing the log here ensures that the message found below comes from the second
        // request.
        s.ClearLog();

        request(false);

        Assert.Contains($"Info: {message}", s.Messages);
        Assert.False(slot.AutoRetry);
        // A duplicate load would get two seconds to reach the network; the count must still be the
        // one from the first request.
        s.Seconds(2);
        Assert.Equal(1, s.Network.Stats(format).Requests);
    }

    [Fact]
    public void Requests_before_the_network_is_ready_wait_in_one_routine_and_go_out_once()
    {
        // Initialisation takes one second, so both requests below arrive before the network can
        // serve them.
        using var s = new AdScene(new LocalAdSettings { InitDelay = 1, Latency = 0.5, Jitter = 0 });
        s.Ads.RequestInterstitial();
        s.Ads.RequestInterstitial();
        // Waiting for the network is not loading: the slot's state stays Null and only the pending
        // routine shows that a request was made. The routine is cleared once the request has gone
        // out.
        Assert.Equal(FullscreenAdState.Null, s.Ads.InterstitialSlot.AdState);
        Assert.NotNull(s.Ads.InterstitialSlot.RequestAdRoutine);
        Assert.Equal(0, s.CountLogged("Requesting interstitial ad..."));

        Assert.True(s.RunUntil(() => s.Ads.IsInterstitialAdLoaded));

        Assert.Equal(1, s.CountLogged("Requesting interstitial ad..."));
        Assert.Equal(1, s.Network.Stats(AdFormat.Interstitial).Requests);
        Assert.Null(s.Ads.InterstitialSlot.RequestAdRoutine);
        // The start of loading is announced before the request is built, and each event comes once
        // although two requests were made.
        Assert.Equal(new[] { "OnInterstitialAdStartLoading", "BuildInterstitialAdRequest", "OnInterstitialAdLoaded" }, s.Listener.Names);
        // The loaded event reaches the listener on the network thread, so a handler cannot assume
        // it runs on the main thread.
        Assert.True(s.Listener.Last("OnInterstitialAdLoaded")!.Value.OnNetworkThread);
    }

    /// <summary>
    /// The delay is two to the power of the failure count, capped at 64: five failures give 32, six
    /// give 64, and ten still give 64 instead of 1024.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(10, 64f)]
    public void Retry_delays_double_up_to_64_seconds(int failures, float seconds) =>
        Assert.Equal(seconds, AdManager.RetryDelaySeconds(failures));

    [Fact]
    public void Failed_loads_are_retried_after_growing_delays_and_a_success_resets_the_count()
    {
        // Without jitter each load takes exactly a quarter second, which makes the gaps between
        // starts predictable.
        using var s = new AdScene(new LocalAdSettings { InitDelay = 0, Latency = 0.25, Jitter = 0 });
        s.Initialised();
        // Three loads are scripted to find no ad; the fourth has no script left and follows the
        // scene's settings, so it can succeed.
        for (int i = 0; i < 3; i++) s.Network.Script(AdFormat.Interstitial, new ScriptedAd { Fill = false, Latency = 0.25 });
        var starts = new List<double>();
        s.Ads.RequestInterstitial();
        // With the network ready, loading starts inside the request call, so the first start time
        // is taken here and the loop begins at the second.
        starts.Add(s.World.Time.GameTime);
        for (int k = 2; k <= 4; k++)
        {
            Assert.True(s.RunUntil(() => s.Listener.Count("OnInterstitialAdStartLoading") == k, 10_000));
            starts.Add(s.World.Time.GameTime);
        }
        Assert.True(s.RunUntil(() => s.Ads.IsInterstitialAdLoaded));

        // Each gap is the load's quarter second, the hand-off to the main thread, and the delay.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToArray();
        // Taking off the load time and rounding to whole seconds absorbs the few frames of
        // hand-off: a gap of about 2.27 becomes 2.02 and then 2.
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, gaps.Select(g => Math.Round(g - 0.25, 0)));
        Assert.Equal(3, s.Listener.Count("OnInterstitialAdFailedToLoad"));
        Assert.Equal(3, s.CountLogged("OnInterstitialAdFailedToLoad - error: No fill."));
        // The success sets the count back to zero, so a later failure would begin again at the
        // two-second delay.
        Assert.Equal(0, s.Ads.InterstitialSlot.RetryAttempt);
    }

    /// <summary>
    /// The app-open case passes true for retry and still expects a single request, because that
    /// format ignores the flag when a load fails.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, false)]
    [InlineData(AdFormat.Rewarded, false)]
    [InlineData(AdFormat.AppOpen, true)]
    public void A_failed_load_is_left_alone_without_retry_and_app_open_ads_never_retry(AdFormat format, bool autoRetry)
    {
        using var s = new AdScene();
        s.Initialised();
        s.Network.Script(format, new ScriptedAd { Fill = false });
        var (request, slot) = Format(s, format);
        request(autoRetry);
        Assert.True(s.RunUntil(() => slot.AdState == FullscreenAdState.LoadFailed));
        // Seventy seconds is longer than the largest retry delay of 64, so a scheduled retry would
        // have reached the network by now.
        s.Seconds(70);
        Assert.Equal(1, s.Network.Stats(format).Requests);
        // The failure is counted even though no retry follows it.
        Assert.Equal(1, slot.RetryAttempt);
        // This property reports on the interstitial slot alone, so failures of the other two
        // formats leave it false.
        Assert.Equal(format == AdFormat.Interstitial, s.Ads.IsInterstitialAdFailedToLoad);
    }

    [Fact]
    public void A_new_request_after_a_show_waits_for_the_paid_event_or_five_unix_seconds()
    {
        // The paid event never comes and the ad closes after one second, so only the expiry can
        // release the next request.
        using var s = new AdScene(new LocalAdSettings { InitDelay = 0, Latency = 0.25, Jitter = 0, Paid = PaidTiming.Never, InterstitialCloseDelay = 1 });
        s.Initialised();
        s.LoadInterstitial();
        long shownAt = s.UnixNow;
        s.Ads.ShowInterstitial("p", _ => { }, autoPreload: false);
        // The deadline is kept in whole Unix seconds and set when the ad is shown: shown at T, it
        // expires at T + 5.
        Assert.Equal(shownAt + AdManager.DURATION_FULLSCREEN_AD_PAID_EVENT_EXPIRED, s.Ads.InterstitialSlot.WaitForAdPaidEventExpiredAt);
        s.Ads.RequestInterstitial();
        Assert.Contains("Info: Wait for interstitial ad paid event!", s.Messages);

        // The first start came from LoadInterstitial, so a count of two marks the moment the held
        // request finally goes out.
        Assert.True(s.RunUntil(() => s.Listener.Count("OnInterstitialAdStartLoading") == 2));
        Assert.Equal(shownAt + 5, s.UnixNow);
        // The wait spans many frames, but its message is logged once and not in every frame.
        Assert.Equal(1, s.CountLogged("Wait for interstitial ad paid event!"));
    }

    [Fact]
    public void A_paid_event_ends_the_wait_in_the_next_frame()
    {
        // Here the paid event arrives soon after the ad opens, well inside the five-second limit.
        using var s = new AdScene(new LocalAdSettings { InitDelay = 0, Latency = 0.25, Jitter = 0, Paid = PaidTiming.AfterOpen, InterstitialCloseDelay = 1 });
        s.Initialised();
        s.LoadInterstitial();
        double shownAt = s.World.Time.GameTime;
        s.Ads.ShowInterstitial("p", _ => { }, autoPreload: false);
        s.Ads.RequestInterstitial();
        Assert.True(s.RunUntil(() => s.Listener.Count("OnInterstitialAdPaid") == 1));
        // Zero means there is nothing to wait for; the paid event clears the deadline instead of
        // letting it run out.
        Assert.Equal(0, s.Ads.InterstitialSlot.WaitForAdPaidEventExpiredAt);
        // The waiting routine looks at the deadline again in the next frame, so one frame is
        // enough to start the second load.
        s.Frames(1);
        Assert.Equal(2, s.Listener.Count("OnInterstitialAdStartLoading"));
        // Less than 1.5 seconds since the show rules out the five-second expiry as what ended the
        // wait.
        Assert.True(s.World.Time.GameTime - shownAt < 1.5);
    }

    [Fact]
    public void Waiting_for_a_slot_answers_at_once_when_loaded_and_times_out_or_fails_on_the_game_clock()
    {
        // A five-second load outlasts the three-second limit used below, so the first wait must
        // time out while the slot is still loading.
        using var s = new AdScene(new LocalAdSettings { InitDelay = 0, Latency = 5, Jitter = 0 });
        s.Initialised();
        var answers = new List<(bool, PollFullscreenAdErrorCode, double)>();
        // Each answer is stored with the game time at which it came, so its delay can be checked
        // as well as its result.
        void Answer(bool ok, PollFullscreenAdErrorCode code) => answers.Add((ok, code, s.World.Time.GameTime));

        s.Ads.RequestInterstitial(false);
        double t0 = s.World.Time.GameTime;
        s.App.StartRoutine(s.Ads.WaitForInterstitialAdLoadedAndCallback(Answer, 3));
        s.Seconds(4);
        Assert.Single(answers);
        Assert.Equal((false, PollFullscreenAdErrorCode.Timeout), (answers[0].Item1, answers[0].Item2));
        // The upper bound leaves room for the frames in which the routine notices that three
        // seconds have passed.
        Assert.InRange(answers[0].Item3 - t0, 2.99, 3.05);

        // No time is stepped before the check, so a unit that was never requested must be answered
        // while the routine is being started.
        s.App.StartRoutine(s.Ads.WaitForInterstitialAdLoadedAndCallback("never-requested", Answer, 3));
        Assert.Equal((false, PollFullscreenAdErrorCode.NotRequested), (answers[1].Item1, answers[1].Item2));

        Assert.True(s.RunUntil(() => s.Ads.IsInterstitialAdLoaded));
        // With an ad already loaded the routine answers and ends in its first step, so
        // StartRoutine returns null. That holds even with a limit of zero.
        Assert.Null(s.App.StartRoutine(s.Ads.WaitForInterstitialAdLoadedAndCallback(Answer, 0)));
        Assert.Equal((true, PollFullscreenAdErrorCode.Success), (answers[2].Item1, answers[2].Item2));

        // The load fails after one second, before the three-second limit, so the answer must be
        // Failed at about one second and not Timeout at three.
        s.Network.Script(AdFormat.Rewarded, new ScriptedAd { Fill = false, Latency = 1 });
        s.Ads.RequestRewardedAd(false);
        double t1 = s.World.Time.GameTime;
        s.App.StartRoutine(s.Ads.WaitForRewardedAdLoadedAndCallback(AdScene.REWARDED, Answer, 3));
        s.Seconds(2);
        Assert.Equal((false, PollFullscreenAdErrorCode.Failed), (answers[3].Item1, answers[3].Item2));
        Assert.InRange(answers[3].Item3 - t1, 0.99, 1.1);
    }

    [Fact]
    public void A_second_unit_gets_a_slot_of_its_own()
    {
        using var s = new AdScene();
        s.Initialised();
        // Requesting by id creates the slot. Loading it must not make the default interstitial
        // slot look loaded, which the next check confirms.
        s.Ads.RequestInterstitial("unit-second");
        Assert.True(s.RunUntil(() => s.Ads.CheckInterstitialAdLoaded("unit-second")));
        Assert.False(s.Ads.IsInterstitialAdLoaded);
        Assert.IsType<InterstitialAdInfo>(s.Ads.SlotOf("unit-second"));

        var closed = new List<bool>();
        // Showing a unit without a slot calls back with false at once, so the caller can go on,
        // and no show event is raised.
        s.Ads.ShowInterstitialAd("unit-unknown", "p", closed.Add);
        Assert.Equal(new[] { false }, closed);
        Assert.DoesNotContain("OnInterstitialAdShow", s.Listener.Names);
    }

    /// <summary>
    /// The middle text is the message of a failing check, and its "refused" prefix also tells the
    /// test to expect the warning.
    /// </summary>
    public static TheoryData<string, string, bool> Refreshes => new()
    {
        { "", "unchanged: empty", false },
        { AdScene.INTERSTITIAL, "unchanged: same", false },
        { "unit-new", "moved", true },
        { AdScene.REWARDED, "refused: another slot's", false },
    };

    [Theory]
    [MemberData(nameof(Refreshes))]
    public void Refreshing_a_unit_moves_the_slot_keeps_its_ad_and_never_takes_another_slots_unit(string newId, string what, bool moves)
    {
        using var s = new AdScene();
        s.Initialised();
        s.LoadInterstitial();
        var slot = s.Ads.InterstitialSlot;

        s.Ads.RefreshInterstitialConfigs(newId);

        // When the id does not move, the slot must still be found under its old one.
        string expected = moves ? newId : AdScene.INTERSTITIAL;
        Assert.True(expected == slot.AdUnitId, what);
        Assert.Same(slot, s.Ads.SlotOf(expected));
        Assert.True(s.Ads.IsInterstitialAdLoaded);
        Assert.Same(s.Ads.RewardedSlot, s.Ads.SlotOf(AdScene.REWARDED));
        // After a move the old id leads to no slot, so callers that kept it will no longer find
        // the ad.
        if (moves) Assert.Null(s.Ads.SlotOf(AdScene.INTERSTITIAL));
        Assert.Equal(what.StartsWith("refused"), s.HasLogged($"Warning: Ad unit \"{AdScene.REWARDED}\" is already used by another ad slot"));
    }

    [Fact]
    public void Two_slots_under_one_unit_cannot_be_made()
    {
        // The world is put together by hand so the test can choose the unit ids and catch what the
        // constructor throws.
        var world = new World(new ManualClock(), seed: 1, preferences: new Preferences(null));
        using var network = new LocalAdNetwork(world);
        var app = new GameObject("App", world).AddComponent<TestAppService>();
        Assert.Throws<ArgumentException>(() => new AdManager(false, false, "b", "same", "same", "o", app, network, world.Time, world.Screen));
    }

    [Fact]
    public void Test_devices_replace_the_request_configuration_in_order_empty_ones_too()
    {
        using var s = new AdScene();
        // The empty id is passed on and keeps its position. The second call replaces the list, so
        // "a" and "b" are gone afterwards.
        s.Ads.SetTestDevices(new List<string> { "a", "", "b" });
        Assert.Equal(new[] { "a", "", "b" }, s.Network.RequestConfiguration.TestDeviceIds);
        s.Ads.SetTestDevices(new List<string> { "c" });
        Assert.Equal(new[] { "c" }, s.Network.RequestConfiguration.TestDeviceIds);
    }

    [Fact]
    public void A_network_that_never_initialises_keeps_requests_waiting_and_the_log_says_so_once()
    {
        // A null delay means the network never reports ready.
        using var s = new AdScene(new LocalAdSettings { InitDelay = null });
        s.Ads.RequestInterstitial();
        s.Ads.RequestBanner();
        // One minute past the warning time leaves room for a repeated warning to appear, yet it
        // must be logged once for both waiting requests.
        s.Seconds(AdManager.INITIALIZATION_WARNING_SECONDS + 60);
        Assert.Equal(FullscreenAdState.Null, s.Ads.InterstitialSlot.AdState);
        Assert.Equal(0, s.Network.Stats(AdFormat.Interstitial).Requests);
        Assert.Equal(2, s.Ads.RequestsWaitingForNetwork);
        Assert.Equal(1, s.CountLogged("The ad network has not finished initialising"));
    }

    /// <summary>
    /// Pairs a format with its request call and its slot, so that theories can share one body.
    /// Anything other than interstitial or rewarded falls through to app open, so a banner must not
    /// be passed here.
    /// </summary>
    internal static (Action<bool> Request, FullscreenAdInfo Slot) Format(AdScene s, AdFormat format) => format switch
    {
        AdFormat.Interstitial => (r => s.Ads.RequestInterstitial(r), s.Ads.InterstitialSlot),
        AdFormat.Rewarded => (r => s.Ads.RequestRewardedAd(r), s.Ads.RewardedSlot),
        _ => (r => s.Ads.RequestOpenAd(r), s.Ads.OpenSlot),
    };
}
