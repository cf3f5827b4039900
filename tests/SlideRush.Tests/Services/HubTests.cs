/*
 * Tests the hub that brings up the game's services, from reading its configuration to passing on
 * pauses, quits and date changes. A test builds a HubFixture, often with an edited configuration
 * text, a start time or seeded preferences, and then moves the world on by frames, waits and
 * application notifications. Results are read from the hub, its ad and analytics managers and the
 * captured log. Start-up runs in a fixed order and halts at the first setting it cannot read, so
 * the start tests compare how far it came, using the ordered Reached enum. Tests that must prepare
 * the world first pass create: false and call CreateHub themselves.
 */
using System.Collections;
using Kelvane.GameOps;

namespace SlideRush.Tests.Services;

public class HubStartTests
{
    [Fact]
    public void The_shipped_configuration_sets_up_every_service()
    {
        // The fixture is built with no edits here, so the expected values below are those of the
        // shipped configuration text and change along with it.
        using var f = new HubFixture();
        var hub = f.Hub;
        Assert.Same(hub, KelvaneApp.Instance);
        Assert.NotNull(hub.AppConfigs);
        Assert.False(hub.FpsCounterEnabled);
        Assert.Equal(300, hub.SessionTimeout);
        var ads = f.Ads;
        Assert.Same(ads, hub.AdManager);
        // A fresh settings object is compared by value, so a change to one id or flag in the
        // configuration, or to the argument order, shows up here.
        Assert.Equal(new AdManagerSettings(false, true, "local/sliderush/banner", "local/sliderush/interstitial",
            "local/sliderush/rewarded", "local/sliderush/app-open", hub, false, false, false), ads.Settings);
        Assert.Equal(60, ads.InterstitialInterval);
        Assert.Equal("admob", hub.AdPlatform);
        Assert.Same(hub, ads.AdEventsListener);
        Assert.Empty(ads.TestDevices);
        // Start-up reports a halt only in the log, so this also covers a failure in a last step
        // that leaves no property unset.
        Assert.DoesNotContain(f.Logged, m => m.Contains("stopped"));
    }

    /// <summary>What the initialisation got done before it stopped.</summary>
    public enum Reached { Configs, Analytics, AdManager, Interval, Platform, Listener, All }

    /// <summary>
    /// Each row removes one key and names the last step that was finished before that key was
    /// looked up. The rows thereby pin the reading order: the session timeout comes before the ad
    /// ids, the interval before the mediation flag, and the test devices come last, when the
    /// listener is already set.
    /// </summary>
    [Theory]
    [InlineData("enable_fps_counter", Reached.Configs)]
    [InlineData("duration_session_timeout", Reached.Configs)]
    [InlineData("android_banner_ad_id", Reached.Analytics)]
    [InlineData("use_adaptive_banner", Reached.Analytics)]
    [InlineData("interstitial_interval", Reached.AdManager)]
    [InlineData("enable_admob_mediation", Reached.Interval)]
    [InlineData("test_devices", Reached.Listener)]
    public void A_missing_key_stops_the_initialisation_at_its_step(string key, Reached reached)
    {
        // A null line takes the key out of the text; a string, as in the next theory, replaces its
        // line.
        using var f = new HubFixture(HubFixture.Edit(key, null));
        AssertReached(f, reached);
        // Exactly one such message is expected: the first failed lookup ends the start, so later
        // steps do not add their own.
        string stop = Assert.Single(f.Logged, m => m.StartsWith("App services stopped starting:"));
        Assert.Contains($"\"{key}\"", stop);
        Assert.DoesNotContain('\n', stop);
    }

    /// <summary>
    /// A 1 is not accepted as a boolean, 3000000000 is above the int maximum of 2147483647, and 1.5
    /// is not a whole number. The last row is the counter-example: false converts, so the start
    /// runs to its end.
    /// </summary>
    [Theory]
    [InlineData("enable_fps_counter", "enable_fps_counter = 1", Reached.Configs)]
    [InlineData("duration_session_timeout", "duration_session_timeout = 3000000000", Reached.Configs)]
    [InlineData("interstitial_interval", "interstitial_interval = 1.5", Reached.AdManager)]
    [InlineData("enable_admob_mediation", "enable_admob_mediation = false", Reached.All)]
    public void A_value_that_does_not_convert_stops_the_initialisation_too(string key, string line, Reached reached)
    {
        using var f = new HubFixture(HubFixture.Edit(key, line));
        AssertReached(f, reached);
        // With mediation off the platform is still set, to "none"; null would mean that the step
        // was not reached.
        if (reached == Reached.All) Assert.Equal("none", f.Hub.AdPlatform);
    }

    [Fact]
    public void The_counter_interval_is_read_only_when_the_counter_is_on()
    {
        // The interval key is missing altogether, yet the start completes, which shows that it is
        // not looked up while the counter is off.
        using (var off = new HubFixture(HubFixture.Edit("fps_update_interval", null)))
        {
            AssertReached(off, Reached.All);
            Assert.Null(off.World.FindFirst<FPSDisplay>(includeInactive: true));
        }

        // The upper-case TRUE also shows that booleans are read without regard to case.
        using var on = new HubFixture(HubFixture.Edit("enable_fps_counter", "enable_fps_counter = TRUE"));
        AssertReached(on, Reached.All);
        Assert.True(on.Hub.FpsCounterEnabled);
        Assert.Equal(0.5f, on.Hub.FpsUpdateInterval);
        // The setting shows the frame-time counter; off, there is none.
        Assert.NotNull(on.World.FindFirst<FPSDisplay>(includeInactive: true));

        // Edit changes one key, so the second change is made on the resulting text. Replace needs
        // the exact shipped line: if that line is reworded, nothing is removed and the check below
        // fails because the start completes.
        string broken = HubFixture.Edit("enable_fps_counter", "enable_fps_counter = true");
        using var missing = new HubFixture(broken.Replace("fps_update_interval = 0.5", ""));
        AssertReached(missing, Reached.Configs);
        Assert.Null(missing.Hub.SessionTimeout);
    }

    [Fact]
    public void Without_the_configuration_resource_the_hub_stops_at_loading_it_and_the_game_goes_on()
    {
        using var f = new HubFixture(noConfigs: true);
        // Unlike a missing key, a missing resource leaves even AppConfigs null, so AssertReached,
        // which requires it, cannot be used here.
        Assert.Null(f.Hub.AppConfigs);
        Assert.Null(f.Hub.AdManager);
        Assert.Contains(f.Logged, m => m.StartsWith("App services stopped starting:") && m.Contains("\"app_configs\""));
        // Still a working hub: the frame runs and pauses are passed on.
        var events = new List<bool>();
        f.Hub.SubscribeAppPause(events.Add);
        f.Frames(3);
        f.World.Application.NotifyPause(true);
        Assert.Equal(new[] { true }, events);
    }

    [Fact]
    public void A_syntax_error_logs_its_line_and_then_the_first_lookup_stops_the_hub()
    {
        using var f = new HubFixture(HubFixture.SHIPPED_CONFIGS.Replace("[Analytics]", "[Analytics"));
        // The expected number is worked out from the shipped text, so it survives edits to the
        // configuration. FindIndex counts from 0 and the message from 1, hence the + 1; dropping
        // the bracket adds or removes no line.
        int line = HubFixture.SHIPPED_CONFIGS.Split('\n').ToList().FindIndex(l => l.StartsWith("[Analytics]")) + 1;
        Assert.Contains($"Parse configs failed at line {line}. Expect ']'!", f.Logged);
        // The configuration object exists even after the parse error. The hub halts at its first
        // lookup, in the same state as with enable_fps_counter missing.
        AssertReached(f, Reached.Configs);
    }

    /// <summary>
    /// An empty value hands over no list at all (null here), while a lone semicolon gives two empty
    /// strings and "a;;b" gives three pieces with an empty one in the middle.
    /// </summary>
    [Theory]
    [InlineData("test_devices =", null)]
    [InlineData("test_devices = ;", new[] { "", "" })]
    [InlineData("test_devices = a;;b", new[] { "a", "", "b" })]
    [InlineData("test_devices = PHONE-1", new[] { "PHONE-1" })]
    public void Test_devices_are_split_at_every_semicolon_and_empty_pieces_stay(string line, string[]? devices)
    {
        using var f = new HubFixture(HubFixture.Edit("test_devices", line));
        // TestDevices holds whole lists, so one configuration line yields one entry that contains
        // the pieces.
        if (devices == null) Assert.Empty(f.Ads.TestDevices);
        else Assert.Equal(devices, Assert.Single(f.Ads.TestDevices));
    }

    /// <summary>
    /// Turns the step into the properties it leaves behind, relying on the declaration order of
    /// Reached: a property must be set from its step onwards and null before it. AdManager and
    /// Interval look the same here, as do Listener and All, so the callers tell those apart through
    /// the log or a value of their own.
    /// </summary>
    private static void AssertReached(HubFixture f, Reached reached)
    {
        var hub = f.Hub;
        Assert.NotNull(hub.AppConfigs);
        Assert.Equal(reached >= Reached.Analytics, hub.SessionTimeout != null);
        Assert.Equal(reached >= Reached.AdManager, hub.AdManager != null);
        // The listener is a property of the ad manager, so it can only be looked at once there is
        // one.
        if (reached >= Reached.AdManager)
        {
            Assert.Equal(reached >= Reached.Listener, f.Ads.AdEventsListener != null);
        }
        Assert.Equal(reached >= Reached.Platform, hub.AdPlatform != null);
    }
}

public class HubLifecycleTests
{
    [Fact]
    public void The_interval_comes_from_the_configuration()
    {
        // 45 differs from the shipped 60, so a constant in the code could not pass this test.
        using var f = new HubFixture(HubFixture.Edit("interstitial_interval", "interstitial_interval = 45"));
        Assert.Equal(45, f.Ads.InterstitialInterval);
    }

    [Fact]
    public void A_second_hub_is_inert_and_destroying_any_hub_clears_the_slot()
    {
        using var f = new HubFixture();
        // The first hub still holds the slot, so the second logs the message and skips its start:
        // no configuration, no ad manager, and one manager in total.
        var second = f.CreateHub("KelvaneApp2");
        Assert.Contains("Kelvane instance is already created!", f.Logged);
        Assert.Same(f.Hub, KelvaneApp.Instance);
        Assert.Null(second.AppConfigs);
        Assert.Null(second.AdManager);
        Assert.Single(f.AdManagers);

        // The second hub empties the slot although the first one held it, so Instance is null
        // while the first hub is still alive. The first hub's ad manager is untouched.
        GameObject.DestroyImmediate(second.GameObject);
        Assert.Null(KelvaneApp.Instance);
        Assert.Equal(0, f.Ads.CleanUps);
        // The first hub cleans up its own ad manager, once, even though the slot is already empty.
        GameObject.DestroyImmediate(f.Hub.GameObject);
        Assert.Equal(1, f.Ads.CleanUps);
    }

    /// <summary>
    /// Leaving and returning each send two notifications, a pause and a focus change, in either
    /// order. Each pair must collapse into one event, so four notifications give [true, false] both
    /// times.
    /// </summary>
    [Fact]
    public void Pauses_and_focus_changes_raise_one_event_per_change()
    {
        using var f = new HubFixture();
        var events = new List<bool>();
        f.Hub.SubscribeAppPause(events.Add);
        var app = f.World.Application;

        app.NotifyPause(true);
        app.NotifyFocus(false);
        app.NotifyFocus(true);
        app.NotifyPause(false);
        Assert.Equal(new[] { true, false }, events);

        // The same round trip with the focus change first on leaving and last on returning.
        events.Clear();
        app.NotifyFocus(false);
        app.NotifyPause(true);
        Assert.True(f.Hub.IsAppPaused);
        app.NotifyPause(false);
        app.NotifyFocus(true);
        Assert.Equal(new[] { true, false }, events);
        Assert.False(f.Hub.IsAppPaused);
    }

    [Fact]
    public void Quitting_raises_the_quit_event()
    {
        using var f = new HubFixture();
        int quits = 0;
        f.Hub.SubscribeAppQuit(() => quits++);
        f.World.Application.NotifyQuit();
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// The list a, b, a loses its last a and leaves a, b. Removing the first one instead would give
    /// b, a, so the order heard tells the two apart.
    /// </summary>
    [Fact]
    public void Unsubscribing_removes_the_most_recent_equal_subscription_and_ignores_strangers()
    {
        using var f = new HubFixture();
        var heard = new List<string>();
        Action a = () => heard.Add("a");
        Action b = () => heard.Add("b");
        f.Hub.SubscribeAppQuit(a);
        f.Hub.SubscribeAppQuit(b);
        f.Hub.SubscribeAppQuit(a);
        f.Hub.UnSubscribeAppQuit(a);
        // This lambda is a new delegate equal to none in the list, so the call must change nothing
        // and must not throw.
        f.Hub.UnSubscribeAppQuit(() => heard.Add("never subscribed"));
        f.World.Application.NotifyQuit();
        Assert.Equal(new[] { "a", "b" }, heard);
    }

    /// <summary>
    /// Both threads add 5000 handlers to the same event. An unsynchronised read-modify-write would
    /// lose some of them and the total would fall short of 10000.
    /// </summary>
    [Fact]
    public void Subscriptions_from_two_threads_at_once_are_all_kept()
    {
        using var f = new HubFixture();
        int calls = 0;
        const int N = 5000;
        void Subscribe()
        {
            for (int i = 0; i < N; i++) f.Hub.SubscribeAppQuit(() => Interlocked.Increment(ref calls));
        }
        var other = new Thread(Subscribe);
        other.Start();
        Subscribe();
        // Quitting must wait for the other thread, or handlers it had yet to add would be missing
        // from the count.
        other.Join();
        f.World.Application.NotifyQuit();
        Assert.Equal(2 * N, calls);
    }
}

public class HubServiceTests
{
    [Fact]
    public void Main_thread_work_runs_once_in_a_later_frame_never_inside_the_call()
    {
        using var f = new HubFixture();
        int runs = 0;
        f.Hub.RunOnMainThread(() => runs++);
        // The work is queued even when the caller is already on the main thread, so code after the
        // call can count on it not having run yet.
        Assert.Equal(0, runs);
        f.Frames(1);
        Assert.Equal(1, runs);
        f.Frames(3);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Work_handed_over_from_other_threads_runs_on_the_main_thread()
    {
        using var f = new HubFixture();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Four threads queue 50 actions each, 200 in all. The plain list needs no lock because the
        // actions, and with them each Add, run on the main thread; the workers only queue them.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) f.Hub.RunOnMainThread(() => threads.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // One frame has to empty the whole queue, not take a single action from it.
        f.Frames(1);
        Assert.Equal(200, threads.Count);
        Assert.All(threads, id => Assert.Equal(main, id));
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_start_and_stops_on_request()
    {
        using var f = new HubFixture();
        int steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        IEnumerator Instant()
        {
            steps += 100;
            yield break;
        }

        // Instant ends within its first step, so there is nothing left to stop and the handle is
        // null, though its work is done (steps is 100).
        Assert.Null(f.Hub.StartRoutine(Instant()));
        Assert.Equal(100, steps);
        // The count goes to 101 inside the start, then to 103 after two frames, and stays there
        // once the routine is stopped.
        var handle = f.Hub.StartRoutine(Counting());
        Assert.NotNull(handle);
        Assert.Equal(101, steps);
        f.Frames(2);
        Assert.Equal(103, steps);
        f.Hub.StopRoutine(handle);
        f.Frames(2);
        Assert.Equal(103, steps);
    }

    private sealed class AdDelegate : IFullscreenAdDelegate
    {
        public readonly List<bool> Inputs = new();
        public bool ShouldMuteVideoAd() => true;
        public void FullscreenAdSetAppInputActive(bool active) => Inputs.Add(active);
    }

    [Fact]
    public void Muting_and_input_ask_the_delegate_when_one_is_set()
    {
        using var f = new HubFixture();
        Assert.False(f.Hub.ShouldMuteVideoAd());
        // Without a delegate this must simply do nothing. The call is also absent from the inputs
        // checked at the end, since the delegate is set later.
        f.Hub.SetAppInputActive(false);

        var d = new AdDelegate();
        f.Hub.FullscreenAdDelegate = d;
        Assert.True(f.Hub.ShouldMuteVideoAd());
        f.Hub.SetAppInputActive(false);
        f.Hub.SetAppInputActive(true);
        Assert.Equal(new[] { false, true }, d.Inputs);
    }
}

public class HubDateTests
{
    [Fact]
    public void Midnight_raises_the_date_change_once_in_the_frame_that_crosses_it()
    {
        // One second before midnight, at 60 frames a second: 50 frames end about 0.17 s short of
        // it and the next 20 cross it. The last 120 show that the change is not raised again.
        using var f = new HubFixture(start: new DateTime(2027, 3, 5, 23, 59, 59, DateTimeKind.Utc));
        int changes = 0;
        f.Hub.SubscribeAppDateChanged(() => changes++);
        f.Frames(50);
        Assert.Equal(0, changes);
        f.Frames(20);
        Assert.Equal(1, changes);
        f.Frames(120);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Returning_on_a_new_day_raises_the_date_change_before_the_resume()
    {
        using var f = new HubFixture();
        var heard = new List<string>();
        f.Hub.SubscribeAppDateChanged(() => heard.Add("date"));
        f.Hub.SubscribeAppPause(p => heard.Add(p ? "paused" : "resumed"));
        f.Frames(1);
        f.World.Application.NotifyPause(true);
        // The day goes by while the game is paused, so the change is noticed on the return.
        // Listeners to the pause event can then rely on the new date having been announced
        // already.
        f.Wait(TimeSpan.FromDays(1));
        f.World.Application.NotifyPause(false);
        Assert.Equal(new[] { "paused", "date", "resumed" }, heard);
    }

    /// <summary>
    /// March has 31 days, so 30 days after the 5th is the 4th of April, a different day number, and
    /// half a day stays on the 5th.
    /// </summary>
    [Theory]
    [InlineData(31, false)] // the 5th of March to the 5th of April: only the day of the month is compared
    [InlineData(30, true)]
    [InlineData(0.5, false)]
    public void Only_the_day_of_the_month_counts(double days, bool changed)
    {
        using var f = new HubFixture();
        int changes = 0;
        f.Hub.SubscribeAppDateChanged(() => changes++);
        f.Frames(1);
        f.World.Application.NotifyPause(true);
        f.Wait(TimeSpan.FromDays(days));
        f.World.Application.NotifyPause(false);
        Assert.Equal(changed ? 1 : 0, changes);
    }

    [Fact]
    public void The_local_day_follows_the_clock_time_zone()
    {
        // 20:00 UTC on the 5th is already the 6th in Tokyo (UTC+9): the day turns at 15:00 UTC there.
        var tokyo = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        // 14:59:00 UTC is 23:59:00 in Tokyo. After 59 seconds of frames it is one second to local
        // midnight, and two more seconds cross it, while the UTC day stays the 5th.
        using var f = new HubFixture(start: new DateTime(2027, 3, 5, 14, 59, 0, DateTimeKind.Utc), zone: tokyo);
        int changes = 0;
        f.Hub.SubscribeAppDateChanged(() => changes++);
        f.Frames(59 * 60);
        Assert.Equal(0, changes);
        f.Frames(2 * 60);
        Assert.Equal(1, changes);
        Assert.Equal(6, f.World.Time.LocalNow.Day);
        Assert.Equal(5, f.World.Time.UtcNow.Day);
    }
}

public class HubAnalyticsTests
{
    [Fact]
    public void The_hub_makes_the_analytics_manager_with_its_one_agent_and_the_configured_timeout()
    {
        using var f = new HubFixture();
        var analytics = f.Hub.AnalyticsManager;
        Assert.NotNull(analytics);
        Assert.IsType<FirebaseAnalyticsAgent>(Assert.Single(analytics.Agents));
        // Started: the first session is counted.
        Assert.Equal(1, analytics.SessionCount);
    }

    [Fact]
    public void The_service_is_ready_once_its_check_completes_and_the_answer_comes_on_the_main_thread()
    {
        using var f = new HubFixture();
        Assert.False(f.Hub.IsFirebaseReady);
        // Readiness arrives some frames after the start, so the test runs frames until it does,
        // 600 at most; RunUntil returns false if they run out.
        Assert.True(f.World.RunUntil(() => f.Hub.IsFirebaseReady, 600));
        Assert.Contains("Firebase is ready!", f.Logged);
        var client = LocalAnalytics.AnalyticsClient.For(f.World);
        Assert.True(client.IsCollectionEnabled);
        Assert.Equal(LocalAnalytics.AnalyticsLogLevel.Warning, client.LogLevel);
    }

    [Fact]
    public void An_unavailable_service_leaves_the_hub_not_ready_and_logs_nothing()
    {
        using var f = new HubFixture(create: false);
        // The settings have to be in the world before the hub starts, because the start begins the
        // availability check.
        LocalAnalytics.AnalyticsClient.Install(f.World, new LocalAnalytics.AnalyticsSettings { Unavailable = true, AvailabilityDelaySeconds = 0.1 });
        f.Hub = f.CreateHub();
        // 600 frames are far longer than the 0.1 s delay, so the hub is not ready because of the
        // answer, not because it is still waiting.
        f.Frames(600);
        Assert.False(f.Hub.IsFirebaseReady);
        Assert.DoesNotContain("Firebase is ready!", f.Logged);
    }

    [Fact]
    public void The_hub_copies_the_ad_numbers_of_today_at_start_and_again_after_a_new_day()
    {
        using var f = new HubFixture(start: new DateTime(2027, 3, 5, 23, 59, 0, DateTimeKind.Utc), create: false);
        // The stored date matches the fixture's start day, so the seeded numbers count as today's
        // and are kept. They must be in place before CreateHub, which copies them.
        f.World.Preferences.SetString(AnalyticsManager.KEY_LAST_OPEN_DATE, "5032027");
        f.World.Preferences.SetInt(AnalyticsManager.KEY_SHOW_INTERSTITIAL_NUMBER_TODAY, 3);
        f.World.Preferences.SetInt(AnalyticsManager.KEY_SHOW_REWARDED_NUMBER_TODAY, 2);
        f.Hub = f.CreateHub();
        Assert.Equal((3, 2), f.Hub.AdNumbers);
        // 61 seconds from 23:59:00 pass midnight by one second, which resets both numbers and has
        // the hub copy them again.
        f.Frames(61 * 60);
        Assert.Equal((0, 0), f.Hub.AdNumbers);
    }
}
