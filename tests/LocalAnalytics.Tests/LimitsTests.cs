/*
 * Checks the limits on event names, parameters and user properties, first as plain functions and
 * then through the client. AnalyticsLimits returns a drop reason, or null when the input is
 * accepted, and the tables place cases on both sides of each limit. The client tests then check
 * that a rejected call is counted under its reason and leaves no record.
 */
namespace LocalAnalytics.Tests;

public class LimitsTests
{
    /// <summary>
    /// One letter and 39 more make 40 characters, the longest name accepted; the tables add one
    /// character to go over it.
    /// </summary>
    private static readonly string LONG_40 = "a" + new string('b', 39);

    /// <summary>
    /// Columns are the name, the number of parameters and the expected reason. A name starts with a
    /// letter and goes on with unaccented letters, digits or underscores. "gas_station" passes
    /// because the reserved prefix is "ga_" with its underscore, not just "ga".
    /// </summary>
    public static TheoryData<string, int, string?> EventCases => new()
    {
        { "level_complete", 0, null },
        { "a", 0, null },
        { "A1_b2", 0, null },
        { LONG_40, 0, null },
        { LONG_40 + "c", 0, DropReasons.EVENT_NAME_TOO_LONG },
        { "", 0, DropReasons.EVENT_NAME_INVALID },
        { "1st_game", 0, DropReasons.EVENT_NAME_INVALID },
        { "_private", 0, DropReasons.EVENT_NAME_INVALID },
        { "has space", 0, DropReasons.EVENT_NAME_INVALID },
        { "dash-name", 0, DropReasons.EVENT_NAME_INVALID },
        { "café", 0, DropReasons.EVENT_NAME_INVALID },
        { "firebase_thing", 0, DropReasons.EVENT_NAME_RESERVED },
        { "google_thing", 0, DropReasons.EVENT_NAME_RESERVED },
        { "ga_thing", 0, DropReasons.EVENT_NAME_RESERVED },
        { "gas_station", 0, null },
        { "ok", 25, null },
        { "ok", 26, DropReasons.TOO_MANY_PARAMETERS },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Event_names_and_parameter_counts(string name, int parameterCount, string? reason)
    {
        // The generated names p0, p1 and so on are valid, so only their number can cause a
        // rejection.
        var ps = Enumerable.Range(0, parameterCount).Select(i => new Parameter($"p{i}", i)).ToArray();
        Assert.Equal(reason, AnalyticsLimits.CheckEvent(name, ps));
    }

    /// <summary>
    /// Text may have 100 characters but not 101. Empty text and NaN are accepted as values, while
    /// an empty name is not.
    /// </summary>
    public static TheoryData<Parameter, string?> ParameterCases => new()
    {
        { new Parameter(LONG_40, 1L), null },
        { new Parameter(LONG_40 + "x", 1L), DropReasons.PARAMETER_NAME_TOO_LONG },
        { new Parameter("", 1L), DropReasons.PARAMETER_NAME_INVALID },
        { new Parameter("9lives", 1L), DropReasons.PARAMETER_NAME_INVALID },
        { new Parameter("firebase_x", 1L), DropReasons.PARAMETER_NAME_RESERVED },
        { new Parameter("t", new string('x', 100)), null },
        { new Parameter("t", new string('x', 101)), DropReasons.TEXT_VALUE_TOO_LONG },
        { new Parameter("t", ""), null },
        { new Parameter("d", double.NaN), null },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Parameter_names_and_text_values(Parameter p, string? reason)
    {
        // The case under test comes second, so a check that looked only at the first parameter
        // would fail here.
        Assert.Equal(reason, AnalyticsLimits.CheckEvent("e", new[] { new Parameter("first", 1L), p }));
    }

    /// <summary>
    /// User properties have tighter limits than events: 24 characters for the name, as in the
    /// letters a to x, and 36 for the value. A null value is accepted.
    /// </summary>
    [Theory]
    [InlineData("RetainedDays", "2", null)]
    [InlineData("abcdefghijklmnopqrstuvwx", "v", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", "v", DropReasons.USER_PROPERTY_NAME_TOO_LONG)]
    [InlineData("", "v", DropReasons.USER_PROPERTY_NAME_INVALID)]
    [InlineData("2fast", "v", DropReasons.USER_PROPERTY_NAME_INVALID)]
    [InlineData("ga_id", "v", DropReasons.USER_PROPERTY_NAME_RESERVED)]
    [InlineData("Device", "123456789012345678901234567890123456", null)]
    [InlineData("Device", "1234567890123456789012345678901234567", DropReasons.USER_PROPERTY_VALUE_TOO_LONG)]
    [InlineData("Device", null, null)]
    public void User_property_names_and_values(string name, string? value, string? reason)
    {
        Assert.Equal(reason, AnalyticsLimits.CheckUserProperty(name, value));
    }

    [Fact]
    public void The_client_drops_what_breaks_a_limit_counts_it_and_warns_once_per_name()
    {
        var warnings = new List<string>();
        // The log's sinks are shared by the whole process, so they are kept here and put back in
        // the finally block, even when a check fails.
        var sinks = Engine.App.Log.Sinks.ToArray();
        Engine.App.Log.SetSinks((level, message) => { lock (warnings) warnings.Add(message); });
        try
        {
            using var f = new ClientFixture(onDisk: false);
            f.Client.LogEvent("bad name");
            f.Client.LogEvent("bad name");
            f.Client.LogEvent("ga_event");
            // One bad parameter drops the whole event, not just the parameter. The name itself
            // stays usable, as the later "good" without parameters shows.
            f.Client.LogEvent("good", new Parameter("t", new string('x', 101)));
            f.Client.SetUserProperty("much_too_long_property_name", "v");
            f.Client.LogEvent("good");

            Assert.Equal(new[] { "good" }, f.Client.MemoryRecords.Select(r => r.Name));
            Assert.Equal(new Dictionary<string, int>
            {
                [DropReasons.EVENT_NAME_INVALID] = 2,
                [DropReasons.EVENT_NAME_RESERVED] = 1,
                [DropReasons.TEXT_VALUE_TOO_LONG] = 1,
                [DropReasons.USER_PROPERTY_NAME_TOO_LONG] = 1,
            }, f.Client.Stats.Dropped);
            // Five calls are dropped but only four warnings come, because the second "bad name" is
            // counted without a new warning.
            Assert.Equal(4, warnings.Count(w => w.StartsWith("Analytics dropped")));
        }
        finally { Engine.App.Log.SetSinks(sinks); }
    }

    /// <summary>
    /// The limits apply to different names, not to calls. The 500 names plus the repeated e7 make
    /// 501 events, and the 25 properties plus the repeated p3 make 26 sets. Only the new name
    /// beyond each limit is dropped.
    /// </summary>
    [Fact]
    public void At_most_500_event_names_and_25_user_properties_and_known_ones_still_pass()
    {
        using var f = new ClientFixture(onDisk: false, settings: new AnalyticsSettings { MemoryLines = 10_000 });
        for (int i = 0; i < 500; i++) f.Client.LogEvent($"e{i}");
        f.Client.LogEvent("one_too_many");
        f.Client.LogEvent("e7");
        for (int i = 0; i < 25; i++) f.Client.SetUserProperty($"p{i}", "v");
        f.Client.SetUserProperty("p_extra", "v");
        f.Client.SetUserProperty("p3", "again");

        Assert.Equal(501, f.Client.Stats.EventsWritten);
        Assert.Equal(26, f.Client.Stats.UserPropertiesSet);
        Assert.Equal(1, f.Client.Stats.Dropped[DropReasons.TOO_MANY_EVENT_NAMES]);
        Assert.Equal(1, f.Client.Stats.Dropped[DropReasons.TOO_MANY_USER_PROPERTIES]);
        Assert.Equal("again", f.Client.Stats.UserProperties["p3"]);
    }
}
