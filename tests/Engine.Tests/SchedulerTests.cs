/*
 * Checks the world's scheduler, which runs delayed and repeating actions inside a frame once game
 * time has reached their due time. Most tests schedule actions that write their name and frame
 * through Journal, run some frames and compare the whole list, so a missing, extra or misplaced
 * run shows. Frames last 1/60 s, except in the repeating test, which moves its own clock. The
 * handle returned by a scheduling call tells whether the action is still pending and can cancel
 * it.
 */
using Engine.App;
using Engine.Core;
using Engine.Timing;

namespace Engine.Tests;

public class SchedulerTests
{
    /// <summary>The frame (1-based) in which each action ran.</summary>
    private static List<(string Name, int Frame)> Journal(World world, out Action<string> note)
    {
        var journal = new List<(string, int)>();
        // The frame count is read when the action runs, not when it is scheduled.
        note = name => journal.Add((name, world.Time.FrameCount));
        return journal;
    }

    /// <summary>
    /// Zero and negative delays run in the next frame, not inside the call. A due time reached
    /// exactly counts, so 1/60 s runs in frame 1, while 0.02 s lies between 1/60 and 2/60 and waits
    /// for frame 2.
    /// </summary>
    [Theory]
    // Delay in seconds -> the frame it runs in: game time reaches k/60 at frame k.
    [InlineData(0.0, 1)]
    [InlineData(-3.0, 1)]
    [InlineData(1.0 / 60, 1)]
    [InlineData(0.02, 2)]
    [InlineData(0.5, 30)]
    public void A_delayed_action_runs_once_in_the_first_frame_whose_game_time_has_reached_it(double delay, int frame)
    {
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        var handle = world.Scheduler.After(delay, () => note("a"));
        Assert.True(handle.IsPending);

        // The longest delay needs 30 frames. The extra ones leave room for an unwanted second run
        // to show.
        world.RunFrames(40);
        Assert.Equal(new[] { ("a", frame) }, journal);
        Assert.False(handle.IsPending);
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void Actions_due_together_run_in_the_order_they_were_scheduled_and_a_later_one_waits()
    {
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        world.Scheduler.After(0.1, () => note("late"));
        world.Scheduler.After(0.05, () => note("first"));
        world.Scheduler.After(0.05, () => note("second"));
        // This form passes a state object to the action, and must keep its place among the plain
        // ones.
        world.Scheduler.After(0.05, s => note((string)s!), "third");

        world.RunFrames(10);
        // Due time comes first, then scheduling order: 0.05 s is frame 3 and 0.1 s is frame 6, so
        // the action scheduled first runs last.
        Assert.Equal(new[] { ("first", 3), ("second", 3), ("third", 3), ("late", 6) }, journal);
    }

    [Fact]
    public void An_action_scheduled_by_an_action_runs_no_earlier_than_the_next_frame()
    {
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        // Schedules itself again with no delay until three entries exist. If new actions joined
        // the pass in progress, all three would run in frame 1.
        void Again() { note("again"); if (journal.Count < 3) world.Scheduler.After(0, Again); }
        world.Scheduler.After(0, Again);

        world.RunFrames(5);
        Assert.Equal(new[] { ("again", 1), ("again", 2), ("again", 3) }, journal);
    }

    [Fact]
    public void Game_time_drives_it_so_a_paused_game_holds_its_actions()
    {
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        world.Scheduler.After(0.05, () => note("a"));
        world.Time.TimeScale = 0;
        world.RunFrames(10);
        Assert.Empty(journal);
        world.Time.TimeScale = 1;
        world.RunFrames(3);
        // Ten frames pass without game time, then three frames make up the 0.05 s, so the run
        // falls in frame 13.
        Assert.Equal(new[] { ("a", 13) }, journal);
    }

    [Fact]
    public void Cancelled_actions_and_those_of_a_gone_or_hidden_owner_never_run()
    {
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        var destroyed = new GameObject("destroyed").AddComponent<Host>();
        var hidden = new GameObject("hidden").AddComponent<Host>();
        var kept = new GameObject("kept").AddComponent<Host>();

        var cancelled = world.Scheduler.After(0.05, () => note("cancelled"));
        world.Scheduler.After(0.05, () => note("destroyed"), destroyed);
        world.Scheduler.After(0.05, () => note("hidden"), hidden);
        world.Scheduler.After(0.05, () => note("kept"), kept);
        world.Scheduler.After(0.05, () => note("all of kept"), kept);
        world.Scheduler.After(0.05, () => note("other"));
        world.Scheduler.After(0.01, () => note("early"));
        cancelled.Cancel();
        // Runs the early action and leaves the rest pending, so the owners below are destroyed and
        // hidden while their actions still wait for frame 3.
        world.Frame();
        GameObject.Destroy(destroyed.GameObject);
        hidden.GameObject.SetActive(false);

        world.RunFrames(5);
        Assert.Equal(new[] { ("early", 1), ("kept", 3), ("all of kept", 3), ("other", 3) }, journal);

        world.Scheduler.After(0.01, () => note("after cancel all"), kept);
        world.Scheduler.CancelAll(kept);
        world.RunFrames(3);
        // The count stays at the four entries checked above, so the action cancelled through its
        // owner added nothing.
        Assert.Equal(4, journal.Count);
    }

    [Fact]
    public void A_stale_handle_cannot_cancel_the_next_action_that_reuses_its_pooled_entry()
    {
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        // Runs in the first frame and frees its entry, which the second action can then take. The
        // first handle must not reach through to it.
        var first = world.Scheduler.After(0, () => note("first"));
        world.Frame();
        var second = world.Scheduler.After(0, () => note("second"));
        first.Cancel();
        Assert.False(first.IsPending);
        Assert.True(second.IsPending);
        world.Frame();
        Assert.Equal(new[] { ("first", 1), ("second", 2) }, journal);
    }

    [Fact]
    public void A_repeating_action_keeps_its_cadence_runs_at_most_once_a_frame_and_stops_when_cancelled()
    {
        var clock = new ManualClock();
        var world = new World(clock);
        var journal = Journal(world, out var note);
        // Declared before the call because the action refers to it. The action first runs in a
        // later frame, when the handle has been assigned.
        ScheduledAction every = default;
        // The fourth run cancels the action from inside itself, so cancelling must also work while
        // the action is running.
        every = world.Scheduler.Every(0.05, () => { note("tick"); if (journal.Count == 4) every.Cancel(); });

        // 0.04, 0.08 (due 0.05), then a 0.1 s stall to 0.18 (due 0.10 and 0.15: once only), 0.22 (0.15), 0.26 (0.20).
        foreach (double step in new[] { 0.04, 0.04, 0.1, 0.04, 0.04, 0.04, 0.04 })
        {
            clock.Advance(step);
            world.Frame();
        }
        // The last two steps bring the clock to 0.30 and 0.34, past the next due time of 0.25, so
        // an action that was not cancelled would have added more entries.
        Assert.Equal(new[] { ("tick", 2), ("tick", 3), ("tick", 4), ("tick", 5) }, journal);
        Assert.False(every.IsPending);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Scheduler.Every(0, () => { }));
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var world = Kit.NewWorld();
        var journal = Journal(world, out var note);
        // Scheduled first, so the other action comes up after the failure and shows that the pass
        // goes on.
        world.Scheduler.After(0, () => throw new InvalidOperationException("boom"));
        world.Scheduler.After(0, () => note("after"));
        world.Frame();
        Assert.Equal(new[] { ("after", 1) }, journal);
        Assert.Contains(log.Of(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void Scheduled_actions_run_beside_routines_after_updates_and_before_late_updates()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.Journal = journal;
        world.Scheduler.After(0, () => journal.Add("scheduled"));
        world.Frame();
        // The scheduled action is due in frame 1, the frame that also starts the probe, so one
        // frame shows its place between Update and LateUpdate.
        Assert.Equal(new[] { "p.Start", "p.Update", "scheduled", "p.LateUpdate" }, journal);
    }
}
