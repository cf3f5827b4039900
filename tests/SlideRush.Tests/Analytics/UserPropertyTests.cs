/*
 * Checks the user properties AnalyticsManager reports through a routine: device, limited ad
 * tracking, join date, version and retained days. The routine starts with a session, waits until
 * the hub is ready and stores what it has sent, so a later run on the same preferences can skip
 * unchanged values. StartReady builds a ready scene with a fixed display; tests that need the
 * waiting phase build their own and turn readiness on later. Results are read from the client's
 * records, the preferences and PlayerInfo.
 */
using Kelvane.GameOps;

namespace SlideRush.Tests.Analytics;

public class UserPropertyTests
{
    private static readonly DateTime INSTALL = new(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Pixels are divided by density and the shorter side comes first, whichever way the device is
    /// held: 1080 / 2.625 is 411.4 and 2340 / 2.625 is 891.4, written as 411 and 891.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 2.625f, 409f, "Phone_411_891")]
    [InlineData(2340, 1080, 2.625f, 409f, "Phone_411_891")]
    [InlineData(1600, 2560, 2.0f, 280f, "Tablet_800_1280")]
    public void The_device_is_a_class_and_its_sides_in_density_independent_pixels(int w, int h, float density, float dpi, string expected)
    {
        Assert.Equal(expected, AnalyticsManager.DeviceType(new DisplayMetrics(w, h, density, dpi, dpi)));
    }

    /// <summary>
    /// With a ready hub the routine already does its first steps inside Start, so setUp has to
    /// replace the providers before that call.
    /// </summary>
    private static (AnalyticsScene Scene, AnalyticsManager Manager) StartReady(Preferences? prefs = null, DateTime? at = null,
        Action<AnalyticsManager>? setUp = null)
    {
        var scene = new AnalyticsScene(at ?? INSTALL, prefs);
        scene.Hub.IsFirebaseReady = true;
        var m = new AnalyticsManager(30, scene.Hub, scene.World, scene.Client);
        m.DisplayMetricsProvider = () => new DisplayMetrics(1080, 2340, 2.625f, 409f, 409f);
        setUp?.Invoke(m);
        m.Start();
        return (scene, m);
    }

    [Fact]
    public void The_first_run_reports_every_property_once_the_client_is_ready_and_mirrors_them()
    {
        var scene = new AnalyticsScene(INSTALL);
        var m = new AnalyticsManager(30, scene.Hub, scene.World, scene.Client);
        m.DisplayMetricsProvider = () => new DisplayMetrics(1080, 2340, 2.625f, 409f, 409f);
        int reported = 0;
        m.OnRequiredUserPropertiesReported += () => reported++;
        m.Start();
        // Thirty frames without readiness must send nothing; the routine only waits.
        scene.Frames(30);
        Assert.Empty(scene.ClientProperties);

        scene.Hub.IsFirebaseReady = true;
        scene.Frames(5);

        Assert.Equal(new Dictionary<string, string?>
        {
            ["Device"] = "Phone_411_891",
            ["LimitedAdTracking"] = "True",
            ["JoinDate"] = "20240305",
            ["Version"] = scene.World.Application.Version,
        }, scene.ClientProperties);
        Assert.Equal(1, reported);
        Assert.False(m.IsReportingUserProperties);
        Assert.Equal(("Phone_411_891", "20240305", true), (m.PlayerInfo.Device, m.PlayerInfo.JoinDate, m.PlayerInfo.LimitedAdTracking));
        // The default of -1 tells a stored 0 from a missing key. Day 0 is stored but not sent, so
        // RetainedDays is absent from the map above.
        Assert.Equal(0, scene.Prefs.GetInt(AnalyticsManager.KEY_USER_PROPERTY_RETAINEDDAYS, -1));
    }

    [Fact]
    public void The_join_date_and_the_days_counts_follow_the_clocks_time_zone_while_retention_counts_utc_days()
    {
        // 23:30 UTC on 4 March is already 5 March in Tokyo.
        var lateUtc = new DateTime(2024, 3, 4, 23, 30, 0, DateTimeKind.Utc);
        var scene = new AnalyticsScene(lateUtc);
        // The zone is set before the manager exists, because the manager takes the local date from
        // it for the join date and the last open date.
        scene.World.Time.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        scene.Hub.IsFirebaseReady = true;
        var m = scene.Start(30);
        scene.Frames(3);
        Assert.Equal("20240305", scene.ClientProperties["JoinDate"]);
        Assert.Equal("5032024", scene.Prefs.GetString(AnalyticsManager.KEY_LAST_OPEN_DATE));

        // One hour later it is a new UTC day but still the same day in Tokyo.
        scene.Background(TimeSpan.FromHours(1));
        Assert.Equal("5032024", scene.Prefs.GetString(AnalyticsManager.KEY_LAST_OPEN_DATE));
        // The UTC date went from 4 to 5 March, so retention is 1 although the local date stored
        // above did not move.
        scene.Hub.ChangeDate();
        Assert.Equal(1, m.RetainedDays);
    }

    [Fact]
    public void The_device_key_is_saved_as_soon_as_it_is_sent()
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-analytics-").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            // The advertising identifier never answers, so nothing after the device step saves.
            var prefs = Preferences.Open(path);
            var (_, _) = StartReady(prefs, setUp: m => m.AdvertisingIdRequester = _ => { });
            // Saves are written in the background; the file is read once they are down.
            Assert.True(prefs.Flush());
            // Opening the path again reads what reached the file, not the values held in memory.
            Assert.Equal("Phone_411_891", Preferences.Open(path).GetString(AnalyticsManager.KEY_USER_PROPERTY_DEVICE_TYPE));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Only the first case meets all three conditions; each of the others breaks one: no
    /// identifier, tracking off, or an error reported.
    /// </summary>
    [Theory]
    [InlineData(true, "", "id-123", "False")]
    [InlineData(true, "", "", "True")]
    [InlineData(false, "", "id-123", "True")]
    [InlineData(true, "not supported", "id-123", "True")]
    public void Limited_ad_tracking_unless_tracking_is_on_with_an_identifier_and_no_error(bool enabled, string error, string id, string expected)
    {
        // The requester answers before it returns, so the property is already there after Start
        // and no frame has to run.
        var (scene, m) = StartReady(setUp: m => m.AdvertisingIdRequester = cb => cb(id, enabled, error));
        Assert.Equal(expected, scene.ClientProperties["LimitedAdTracking"]);
        Assert.Equal(expected == "True", m.PlayerInfo.LimitedAdTracking);
    }

    [Fact]
    public void Later_runs_send_only_what_changed()
    {
        var prefs = new Preferences(null);
        var (first, _) = StartReady(prefs);
        first.Frames(3);
        Assert.Contains("JoinDate", first.ClientProperties.Keys);

        // Each run gets its own client, so only what this run sent is listed. LimitedAdTracking is
        // sent again even when unchanged, while the others are compared with their stored values.
        var (same, _) = StartReady(prefs, INSTALL.AddHours(1));
        same.Frames(3);
        Assert.Equal(new[] { "LimitedAdTracking" }, same.ClientProperties.Keys);

        var (updated, m) = StartReady(prefs, INSTALL.AddDays(2), setUp: m => { });
        updated.World.Application.Version = "2.0.0";
        updated.Frames(3);
        // The version is read when the routine gets there, after the frames of the identifier request.
        Assert.Equal(new Dictionary<string, string?> { ["LimitedAdTracking"] = "True", ["Version"] = "2.0.0", ["RetainedDays"] = "2" }, updated.ClientProperties);
        Assert.Equal("2.0.0", m.PlayerInfo.Version);
        Assert.Equal(2, prefs.GetInt(AnalyticsManager.KEY_USER_PROPERTY_RETAINEDDAYS));
    }

    [Fact]
    public void Retained_days_go_out_on_a_date_change_even_before_the_client_is_ready_to_take_them()
    {
        var prefs = new Preferences(null);
        var (first, _) = StartReady(prefs);
        first.Frames(3);

        // The launch is at 23:59 UTC on the install day, so the two minutes added below carry it
        // into the next one.
        var scene = new AnalyticsScene(INSTALL.AddHours(11).AddMinutes(59), prefs);
        var m = scene.Start(30);
        scene.Frames(3);
        scene.Advance(TimeSpan.FromMinutes(2));
        scene.Hub.ChangeDate();
        Assert.Equal(1, m.RetainedDays);
        // The new value is stored when it is handed over, not when the client records it, so the
        // preference says 1 while the client has nothing yet.
        Assert.Equal(1, prefs.GetInt(AnalyticsManager.KEY_USER_PROPERTY_RETAINEDDAYS));
        Assert.DoesNotContain("RetainedDays", scene.ClientProperties.Keys);

        scene.Hub.IsFirebaseReady = true;
        scene.Frames(3);
        Assert.Equal("1", scene.ClientProperties["RetainedDays"]);
    }

    [Fact]
    public void A_routine_that_fails_in_a_later_frame_lets_the_next_session_start_it_again()
    {
        bool broken = true;
        var scene = new AnalyticsScene(INSTALL);
        var m = new AnalyticsManager(30, scene.Hub, scene.World, scene.Client);
        // The lambda reads the variable at the time of the call, so clearing it later repairs the
        // display for the same manager.
        m.DisplayMetricsProvider = () => broken ? throw new InvalidOperationException("no display") : new DisplayMetrics(1080, 2340, 2.625f, 409f, 409f);
        // The hub is not ready yet, so Start returns with the routine waiting, and the exception
        // comes up in a later frame.
        m.Start();
        Assert.True(m.IsReportingUserProperties);
        scene.Hub.IsFirebaseReady = true;
        scene.Frames(2);
        // The failure must clear this flag, or the next session would take the routine to be still
        // running and not start it.
        Assert.False(m.IsReportingUserProperties);
        Assert.DoesNotContain("Device", scene.ClientProperties.Keys);

        broken = false;
        // Five minutes is past the 30 second timeout, so the return begins a session and with it a
        // new attempt.
        scene.Background(TimeSpan.FromMinutes(5));
        scene.Frames(3);
        Assert.Equal("Phone_411_891", scene.ClientProperties["Device"]);
    }

    [Fact]
    public void A_session_while_the_routine_waits_does_not_start_a_second_one()
    {
        var scene = new AnalyticsScene(INSTALL);
        var m = scene.Start(30);
        scene.Background(TimeSpan.FromMinutes(5));
        scene.Background(TimeSpan.FromMinutes(5));
        scene.Hub.IsFirebaseReady = true;
        scene.Frames(5);
        Assert.Equal(3, m.SessionCount);
        // LimitedAdTracking goes out in each run of the routine, changed or not, so a single
        // record means that three sessions shared one run.
        Assert.Single(scene.Client.MemoryRecords, r => r.Name == "LimitedAdTracking");
    }
}
