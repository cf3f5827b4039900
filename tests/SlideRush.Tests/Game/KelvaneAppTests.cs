/*
 * Checks how the app hub passes on pause state, defers work to the main thread and holds its
 * single instance slot. The Hub helper builds a scene without the game flow, adds a KelvaneApp to
 * it and records the pause callbacks in a list. The tests then send focus and pause signals
 * through the scene's Application, or step frames, and compare the list. The last test keeps the
 * flow and subscribes through it instead.
 */
using Kelvane.GameOps;

namespace SlideRush.Tests.Game;

public class KelvaneAppTests
{
    private static (GameScene Scene, KelvaneApp Hub, List<bool> Events) Hub()
    {
        // The flow is left out so that the hub added next is the first one, since a second hub is
        // refused.
        var scene = new GameScene(flow: false);
        var hub = new GameObject("KelvaneApp", scene.World).AddComponent<KelvaneApp>();
        var events = new List<bool>();
        hub.SubscribeAppPause(events.Add);
        return (scene, hub, events);
    }

    [Fact]
    public void Pause_and_focus_together_raise_one_event_each_way()
    {
        var (scene, hub, events) = Hub();
        using var _ = scene;
        var app = scene.World.Application;

        app.NotifyFocus(false);
        app.NotifyPause(true);
        Assert.True(hub.IsAppPaused);
        app.NotifyPause(false);
        app.NotifyFocus(true);

        // Two signals come in each direction, so a hub that passed them on one by one would leave
        // four entries here instead of two.
        Assert.Equal(new[] { true, false }, events);
        Assert.False(hub.IsAppPaused);
    }

    [Fact]
    public void An_unsubscribed_listener_hears_nothing_more()
    {
        var (scene, hub, events) = Hub();
        using var _ = scene;
        // This events.Add is a new delegate, yet it removes the subscribed one because delegates
        // with the same target and method compare equal.
        hub.UnSubscribeAppPause(events.Add);
        scene.World.Application.NotifyPause(true);
        Assert.Empty(events);
    }

    [Fact]
    public void Work_for_the_main_thread_runs_once_in_a_later_frame_never_inside_the_call()
    {
        var (scene, hub, _) = Hub();
        using var __ = scene;
        int runs = 0;
        hub.RunOnMainThread(() => runs++);
        Assert.Equal(0, runs);
        scene.Frames(1);
        Assert.Equal(1, runs);
        // Further frames show that the action left the queue once it had run.
        scene.Frames(2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_second_hub_is_refused_and_destroying_it_clears_the_slot()
    {
        var (scene, first, _) = Hub();
        using var __ = scene;
        var second = new GameObject("KelvaneApp2", scene.World).AddComponent<KelvaneApp>();
        Assert.Contains("Error: Kelvane instance is already created!", scene.Logged);
        Assert.Same(first, KelvaneApp.Instance);

        GameObject.DestroyImmediate(second.GameObject);
        Assert.Null(KelvaneApp.Instance);
    }

    [Fact]
    public void The_game_flow_forwards_pause_subscriptions_to_its_hub()
    {
        using var scene = new GameScene();
        var events = new List<bool>();
        scene.Flow.SubscribeAppPause(events.Add);
        scene.World.Application.NotifyPause(true);
        scene.Flow.UnSubscribeAppPause(events.Add);
        scene.World.Application.NotifyPause(false);
        Assert.Equal(new[] { true }, events);
    }
}
