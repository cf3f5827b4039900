/*
 * Checks how AnalyticsManager counts sessions, retained days and finished games, and which agents
 * hear of each. Tests start a manager on an AnalyticsScene at a fixed install time, then move the
 * clock through Background, Relaunch or Advance and compare the agents' calls and the stored
 * preferences. Most use two recorders, one marked as a user acquisition agent, because the manager
 * routes events by that mark. The recorders and the preferences outlive a relaunch, so calls from
 * several launches add up in one list.
 */
using Kelvane.GameOps;

namespace SlideRush.Tests.Analytics;

public class SessionTests
{
    private static readonly DateTime INSTALL = new(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private const int TIMEOUT = 30;

    [Fact]
    public void First_start_writes_the_first_open_date_and_begins_session_one_quietly()
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        var m = scene.Start(TIMEOUT, agent, ua);

        // The date is stored as text holding whole seconds since 1970.
        Assert.Equal(((long)(INSTALL - DateTime.UnixEpoch).TotalSeconds).ToString(), scene.Prefs.GetString(AnalyticsManager.KEY_FIRST_OPEN_DATE));
        Assert.Equal(1, m.SessionCount);
        Assert.Equal(1, scene.Prefs.GetInt(AnalyticsManager.KEY_SESSION_COUNT));
        Assert.Equal(0, m.RetainedDays);
        Assert.Empty(agent.Calls);
        Assert.Empty(ua.Calls);
        // The hub is not ready in this scene, so the property routine is still waiting after
        // Start.
        Assert.True(m.IsReportingUserProperties);
    }

    [Fact]
    public void A_return_from_the_background_is_a_new_session_exactly_at_the_timeout()
    {
        var scene = new AnalyticsScene(INSTALL);
        var m = scene.Start(TIMEOUT);

        // 29 seconds away stays in session one; the next absence, of 30, reaches the limit and
        // counts, so the limit itself belongs to the new session.
        scene.Background(TimeSpan.FromSeconds(TIMEOUT - 1));
        Assert.Equal(1, m.SessionCount);

        scene.Background(TimeSpan.FromSeconds(TIMEOUT));
        Assert.Equal(2, m.SessionCount);
    }

    /// <summary>
    /// Both events are sent after 30 hours, only d2 after 60 and neither after 80. So d1 ends
    /// somewhere between 30 and 60 hours, d2 between 60 and 80, and an early return earns both.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { "open_2nd_session_d1", "open_2nd_session_d2" })]
    [InlineData(60, new[] { "open_2nd_session_d2" })]
    [InlineData(80, new string[0])]
    public void The_second_session_tells_user_acquisition_agents_how_soon_it_came(int hours, string[] expected)
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        scene.Start(TIMEOUT, agent, ua);

        // The stored session count survives the relaunch, so the next Start begins session two.
        scene.Relaunch(INSTALL.AddHours(hours));
        scene.Start(TIMEOUT, agent, ua);

        // The filter is needed because a retention event may reach this agent in the same launch,
        // as on day 1 after 30 hours.
        Assert.Equal(expected, ua.Events.Where(e => e.StartsWith("open_")));
        Assert.DoesNotContain(agent.Events, e => e.StartsWith("open_"));
    }

    [Fact]
    public void Sessions_three_ten_fifteen_and_twenty_reach_every_agent_and_thirty_reaches_none()
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        var m = scene.Start(TIMEOUT, agent, ua);
        var heard = new Dictionary<int, string[]>();
        // Thirty returns of five minutes each take two and a half hours from noon, so the date
        // stays the same and no retention day mixes in.
        for (int session = 2; session <= 31; session++)
        {
            // Clearing both lists ties the calls that follow to this one session.
            agent.Calls.Clear();
            ua.Calls.Clear();
            scene.Background(TimeSpan.FromMinutes(5));
            Assert.Equal(session, m.SessionCount);
            // Only sessions that sent something are kept, so the absence of 30 from the expected
            // map proves that it was silent.
            if (agent.Calls.Count > 0) heard[session] = agent.Calls.ToArray();
            // Apart from the events meant for user acquisition agents, both agents must have
            // received the same calls in the same order.
            Assert.Equal(agent.Calls.Where(c => c != "event open_2nd_session_d1" && c != "event open_2nd_session_d2"),
                ua.Calls.Where(c => !c.StartsWith("event open_2nd") && !c.StartsWith("event retained")));
        }
        Assert.Equal(new Dictionary<int, string[]>
        {
            [3] = new[] { "loyal" },
            [10] = new[] { "event start_10th_session" },
            [15] = new[] { "event start_15th_session" },
            [20] = new[] { "event start_20th_session" },
        }, heard);
    }

    [Fact]
    public void A_retention_day_is_reported_once_to_user_acquisition_agents_however_often_it_is_checked()
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        scene.Start(TIMEOUT, agent, ua);

        scene.Relaunch(INSTALL.AddDays(7));
        var m = scene.Start(TIMEOUT, agent, ua);
        Assert.Equal(7, m.RetainedDays);
        Assert.Equal(7, m.PlayerInfo.RetainedDays);
        // A second launch on day 7 and then a date change make the manager check the same day
        // again; the event must still appear once.
        scene.Relaunch(INSTALL.AddDays(7).AddHours(2));
        scene.Start(TIMEOUT, agent, ua);
        scene.Hub.ChangeDate();

        Assert.Equal(new[] { "retained_user_day_7" }, ua.Events.Where(e => e.StartsWith("retained")));
        // The event's name is also the key of a stored mark, which is why the report is remembered
        // across launches.
        Assert.Equal(1, scene.Prefs.GetInt("retained_user_day_7"));
        Assert.DoesNotContain(agent.Events, e => e.StartsWith("retained"));
    }

    /// <summary>
    /// Days 1, 3 and 30 are reported, while their neighbours 2, 29 and 31 are not, so a day must
    /// match exactly.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    public void Only_the_listed_retention_days_are_reported(int days, bool reported)
    {
        var scene = new AnalyticsScene(INSTALL);
        var ua = new RecordingAgent(isUA: true);
        scene.Start(TIMEOUT, ua);
        scene.Relaunch(INSTALL.AddDays(days));
        scene.Start(TIMEOUT, ua);
        Assert.Equal(reported, ua.Events.Contains($"retained_user_day_{days}"));
    }

    [Fact]
    public void Retained_days_count_utc_calendar_days_not_hours()
    {
        var lateEvening = new DateTime(2027, 3, 1, 23, 30, 0, DateTimeKind.Utc);
        var scene = new AnalyticsScene(lateEvening);
        scene.Start(TIMEOUT);
        // One hour after 23:30 is 00:30 on 2 March, so a single hour already makes one retained
        // day.
        scene.Relaunch(lateEvening.AddHours(1));
        Assert.Equal(1, scene.Start(TIMEOUT).RetainedDays);
    }

    [Fact]
    public void User_acquisition_events_skip_other_agents_and_general_events_skip_user_acquisition_agents()
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        var m = scene.Start(TIMEOUT, agent, ua);

        // Plain TrackEvent leaves user acquisition agents out and the UA calls reach only them.
        // The allAgents flag and scene names reach both kinds, and the tutorial event goes to user
        // acquisition agents alone.
        m.TrackUAEvent("ua_only");
        m.TrackUAEventWithParameters("ua_params", new OrderedDictionary<string, object?>());
        m.TrackEvent("general");
        m.TrackEventWithParameters("general_params", new OrderedDictionary<string, object?>());
        m.TrackEvent("everyone", allAgents: true);
        m.TrackSceneName("Home", "HomeUI");
        m.LogTutorialFinished();

        Assert.Equal(new[] { "event general", "event general_params", "event everyone", "scene Home HomeUI" }, agent.Calls);
        Assert.Equal(new[] { "event ua_only", "event ua_params", "event everyone", "scene Home HomeUI", "event finish_tutorial" }, ua.Calls);
    }

    [Fact]
    public void Finished_games_count_and_reach_their_milestones()
    {
        var scene = new AnalyticsScene(INSTALL);
        var agent = new RecordingAgent();
        var ua = new RecordingAgent(isUA: true);
        var m = scene.Start(TIMEOUT, agent, ua);
        // Two hours after install is early enough for the first game to count as d1.
        scene.Advance(TimeSpan.FromHours(2));
        // Games 4 and 6 to 9 send nothing. The first two milestones go only to the user
        // acquisition agent; those for 3, 5 and 10 go to both.
        for (int i = 0; i < 10; i++) m.LogFinishedGameCount();

        Assert.Equal(10, m.MatchCount);
        Assert.Equal(10, m.DayMatchCount);
        Assert.Equal(10, scene.Prefs.GetInt(AnalyticsManager.KEY_MATCH_COUNT));
        Assert.Equal(new[] { "finish_1st_game_d1", "finish_2nd_game", "finish_3rd_game", "finish_5th_games", "finish_10th_games" }, ua.Events);
        Assert.Equal(new[] { "finish_3rd_game", "finish_5th_games", "finish_10th_games" }, agent.Events);
    }

    [Fact]
    public void The_first_game_thirty_hours_after_install_sends_nothing()
    {
        var scene = new AnalyticsScene(INSTALL);
        var ua = new RecordingAgent(isUA: true);
        var m = scene.Start(TIMEOUT, ua);
        // Advance raises no pause or date event, so no session or retention event can get in. At
        // 30 hours the first game is too late for finish_1st_game_d1, and no other event takes its
        // place.
        scene.Advance(TimeSpan.FromHours(30));
        m.LogFinishedGameCount();
        Assert.Empty(ua.Events);
    }

    [Fact]
    public void A_new_local_date_on_return_resets_the_days_counts_before_the_session_check_and_saves_at_once()
    {
        var prefs = new Preferences(null);
        var scene = new AnalyticsScene(INSTALL, prefs);
        var agent = new RecordingAgent();
        var m = scene.Start(TIMEOUT, agent);
        // Brings each of the day's counts to 1, so that the zeros checked later can only come from
        // the reset.
        m.LogBIAdImpressionBanner("admob", "", "unit", "net", -1);
        m.LogBIAdImpressionInterstitial("admob", "", "unit", "net", 0, -1);
        m.LogBIAdImpressionRewarded("admob", "", "unit", "net", 0, -1);
        m.LogFinishedGameCount();
        Assert.Equal((1, 1, 1, 1), (m.BannerAdNumber, m.InterstitialAdNumber, m.RewardedAdNumber, m.DayMatchCount));

        // Starts at -1 so that the 0 expected below also proves the listener ran.
        int dayCountsAtSession = -1;
        // Listeners run in the order they subscribed. This one joined after the manager, so on the
        // return it sees the counts as the manager's own handler left them.
        scene.Hub.SubscribeAppPause(p => { if (!p) dayCountsAtSession = m.InterstitialAdNumber + m.DayMatchCount; });
        int savesBefore = prefs.SaveCount;
        // One day away changes the date and is also far past the timeout, so a single return
        // causes both the reset and session two.
        scene.Background(TimeSpan.FromDays(1));

        Assert.Equal(0, dayCountsAtSession);
        Assert.Equal((0, 0, 0, 0), (m.BannerAdNumber, m.InterstitialAdNumber, m.RewardedAdNumber, m.DayMatchCount));
        Assert.Equal(2, m.SessionCount);
        foreach (var key in new[] { AnalyticsManager.KEY_SHOW_BANNER_NUMBER_TODAY, AnalyticsManager.KEY_SHOW_INTERSTITIAL_NUMBER_TODAY, AnalyticsManager.KEY_SHOW_REWARDED_NUMBER_TODAY })
            Assert.Equal(0, prefs.GetInt(key));
        // Reads as day 2, month 03, year 2027.
        Assert.Equal("2032027", prefs.GetString(AnalyticsManager.KEY_LAST_OPEN_DATE));
        Assert.True(prefs.SaveCount > savesBefore);
    }

    [Fact]
    public void The_new_day_reset_reaches_the_file_even_when_nothing_else_saves()
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-analytics-").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var prefs = Preferences.Open(path);
            // The stored day is 28 March 2027 while the scene starts on 1 March. The dates differ,
            // which is enough for the reset, so the 4 must become 0.
            prefs.SetInt(AnalyticsManager.KEY_SHOW_INTERSTITIAL_NUMBER_TODAY, 4);
            prefs.SetString(AnalyticsManager.KEY_LAST_OPEN_DATE, "2832027");
            prefs.Save();

            // Only the reset changes anything: the day count was already 0.
            var scene = new AnalyticsScene(INSTALL, prefs);
            // The constructor alone does the reset. Start is left out because the session it
            // begins would change other stored values.
            _ = new AnalyticsManager(TIMEOUT, scene.Hub, scene.World, scene.Client);
            Assert.True(prefs.Flush());

            // Saves are written in the background; the file is read once they are down.
            Assert.True(prefs.Flush());
            var reread = Preferences.Open(path);
            Assert.Equal(0, reread.GetInt(AnalyticsManager.KEY_SHOW_INTERSTITIAL_NUMBER_TODAY));
            Assert.Equal("1032027", reread.GetString(AnalyticsManager.KEY_LAST_OPEN_DATE));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The day has no leading zero but the month has: 5 March 2024 gives 5, 03, 2024.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, "5032024")]
    [InlineData(2024, 12, 25, "25122024")]
    public void The_last_open_date_is_day_two_digit_month_year(int y, int mo, int d, string expected)
    {
        var scene = new AnalyticsScene(new DateTime(y, mo, d, 12, 0, 0, DateTimeKind.Utc));
        scene.Start(TIMEOUT);
        Assert.Equal(expected, scene.Prefs.GetString(AnalyticsManager.KEY_LAST_OPEN_DATE));
    }

    [Fact]
    public void Going_to_the_background_and_quitting_store_the_moment()
    {
        var scene = new AnalyticsScene(INSTALL);
        scene.Start(TIMEOUT);
        // Leaving after 100 seconds stores install time plus 100. Quitting 50 seconds later
        // overwrites the same key with plus 150.
        scene.Advance(TimeSpan.FromSeconds(100));
        scene.Hub.Pause(true);
        long unix = (long)(INSTALL - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal((unix + 100).ToString(), scene.Prefs.GetString(AnalyticsManager.KEY_ENTER_BACKGROUND_START_TIME));
        scene.Hub.Pause(false);
        scene.Advance(TimeSpan.FromSeconds(50));
        scene.Hub.Quit();
        Assert.Equal((unix + 150).ToString(), scene.Prefs.GetString(AnalyticsManager.KEY_ENTER_BACKGROUND_START_TIME));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void An_unreadable_stored_time_counts_as_1970(string stored)
    {
        var prefs = new Preferences(null);
        // In the empty case the first open date gets "x" instead, so a date that cannot be parsed
        // is present in both cases, while the background time is really left empty.
        prefs.SetString(AnalyticsManager.KEY_FIRST_OPEN_DATE, stored.Length == 0 ? "x" : stored);
        prefs.SetString(AnalyticsManager.KEY_ENTER_BACKGROUND_START_TIME, stored);
        var scene = new AnalyticsScene(INSTALL, prefs);
        var m = scene.Start(TIMEOUT);
        Assert.Equal(DateTime.UnixEpoch, m.FirstOpenDate);
        // No session count was stored, so this start is still session one, even though the
        // background time reads as 1970.
        Assert.Equal(1, m.SessionCount);
    }
}
