/*
 * Checks how FirebaseAnalyticsAgent turns calls into client records, and what it does while the
 * hub says Firebase is not ready. The Agent helper builds a scene and an agent with readiness on
 * or off; tests then call the agent and read the client's in-memory records. Calls made too early
 * wait in separate queues for events, properties and scene names, and a frame run after readiness
 * turns on empties them.
 */
using Kelvane.GameOps;
using LocalAnalytics;

namespace SlideRush.Tests.Analytics;

public class FirebaseAgentTests
{
    private static (AnalyticsScene Scene, FirebaseAnalyticsAgent Agent) Agent(bool ready)
    {
        var scene = new AnalyticsScene(new DateTime(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        scene.Hub.IsFirebaseReady = ready;
        return (scene, new FirebaseAnalyticsAgent(scene.Hub, scene.Client));
    }

    /// <summary>
    /// Integers go out as long when they fit: long.MaxValue held in a ulong still does, while
    /// ulong.MaxValue does not and becomes text. Booleans, decimals and null become text too, null
    /// as an empty one. 1.25f has an exact binary form, so widening it to double gives exactly
    /// 1.25.
    /// </summary>
    public static TheoryData<object?, ParameterKind, object> Conversions => new()
    {
        { 7, ParameterKind.Long, 7L },
        { (byte)200, ParameterKind.Long, 200L },
        { (sbyte)-5, ParameterKind.Long, -5L },
        { (short)-300, ParameterKind.Long, -300L },
        { (ushort)60000, ParameterKind.Long, 60000L },
        { 4_000_000_000u, ParameterKind.Long, 4_000_000_000L },
        { long.MinValue, ParameterKind.Long, long.MinValue },
        { (ulong)long.MaxValue, ParameterKind.Long, long.MaxValue },
        { ulong.MaxValue, ParameterKind.Text, "18446744073709551615" },
        { 2.5, ParameterKind.Double, 2.5 },
        { 1.25f, ParameterKind.Double, 1.25 },
        { true, ParameterKind.Text, "True" },
        { false, ParameterKind.Text, "False" },
        { null, ParameterKind.Text, "" },
        { new string('x', 150), ParameterKind.Text, new string('x', 100) },
        { 1.5m, ParameterKind.Text, "1.5" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_reach_the_client_as_integers_doubles_or_text_cut_to_100(object? value, ParameterKind kind, object expected)
    {
        var p = FirebaseAnalyticsAgent.ToParameter("v", value);
        Assert.Equal(kind, p.Kind);
        // The arms share no common type, so each value is boxed as its own type; the int 7 must
        // therefore match the long 7L in the table.
        object actual = kind switch { ParameterKind.Long => p.LongValue, ParameterKind.Double => p.DoubleValue, _ => p.TextValue! };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_ready_client_gets_the_parameters_in_the_maps_order()
    {
        var (scene, agent) = Agent(ready: true);
        agent.LogEventWithParameters("mixed", new OrderedDictionary<string, object?>
        {
            ["i"] = 7, ["d"] = 2.5, ["f"] = 1.25f, ["b"] = true, ["t"] = new string('y', 150), ["big"] = ulong.MaxValue,
        });
        // Single also fails if the event was recorded twice.
        var record = scene.Client.MemoryRecords.Single();
        Assert.Equal(new[] { "i", "d", "f", "b", "t", "big" }, record.Parameters.Select(p => p.Name));
        Assert.Equal(100, record.Find("t")!.Value.TextValue!.Length);
    }

    [Fact]
    public void Before_readiness_everything_queues_and_goes_out_events_then_properties_then_screens()
    {
        var (scene, agent) = Agent(ready: false);
        agent.SetUserProperty("a", "1");
        agent.LogEvent("e1");
        agent.LogSceneName("s", "SClass");
        agent.LogEventWithParameters("e2", new OrderedDictionary<string, object?> { ["n"] = 1 });
        agent.LogLoyalUser();
        // Frames alone must not empty the queues; only readiness may.
        scene.Frames(10);
        Assert.Empty(scene.Client.MemoryRecords);
        // The three events are e1, e2 and the loyal user call, which is queued as an event as
        // well.
        Assert.Equal((3, 1, 1), (agent.PendingEvents, agent.PendingUserProperties, agent.PendingSceneNames));

        scene.Hub.IsFirebaseReady = true;
        scene.Frames(1);

        // Property "a" was set first but follows the events, because the queues are emptied kind
        // by kind and not in call order.
        Assert.Equal(new[] { "e1", "e2", "LoyalUsers", "a", "screen_view" }, scene.Client.MemoryRecords.Select(r => r.Name));
        var screen = scene.Client.MemoryRecords[^1];
        Assert.Equal(new[] { "s", "SClass" }, screen.Parameters.Select(p => p.TextValue));
        Assert.Equal(new[] { "screen_name", "screen_class" }, screen.Parameters.Select(p => p.Name));
        Assert.Equal((0, 0, 0), (agent.PendingEvents, agent.PendingUserProperties, agent.PendingSceneNames));

        // Once ready, an event is recorded during the call itself, with no frame needed.
        agent.LogEvent("after");
        Assert.Equal("after", scene.Client.MemoryRecords[^1].Name);
    }

    [Fact]
    public void A_queued_map_is_sent_with_what_it_holds_at_the_flush()
    {
        var (scene, agent) = Agent(ready: false);
        var map = new OrderedDictionary<string, object?> { ["n"] = 1 };
        agent.LogEventWithParameters("e", map);
        // The queue holds the caller's own map, so the value sent is 2 and not the 1 it had when
        // logged.
        map["n"] = 2;
        map["added"] = "later";
        scene.Hub.IsFirebaseReady = true;
        scene.Frames(1);
        var record = scene.Client.MemoryRecords.Single();
        Assert.Equal(2L, record.Find("n")!.Value.LongValue);
        Assert.Equal("later", record.Find("added")!.Value.TextValue);
    }

    [Fact]
    public void Revenue_and_ad_notifications_never_reach_the_client()
    {
        // The client is ready here, so an empty record list means the calls were dropped and not
        // merely queued.
        var (scene, agent) = Agent(ready: true);
        agent.LogRevenue("in_app_purchase", 1.0, "USD", "t", "p");
        agent.LogShowBannerAd();
        agent.LogShowInterstitialAd();
        agent.LogBannerAdClicked("u", "n");
        agent.LogInterstitialAdClicked("u", "n");
        agent.LogCompleteRewardedAd("u", "n");
        Assert.False(agent.IsUAAgent);
        Assert.Empty(scene.Client.MemoryRecords);
    }
}
