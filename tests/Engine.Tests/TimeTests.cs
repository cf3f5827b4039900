/*
 * Checks how a world turns clock readings into frame times, and how events keep and call their
 * subscribers. The time tests drive a ManualClock, either by a fixed AutoStep per frame or by
 * moving it by hand between calls to Frame, and then read world.Time; no test waits on the real
 * clock. The event tests record calls in a list, so that both the order and the number of calls
 * can be compared.
 */
using System.Collections;
using Engine.Core;
using Engine.Timing;

namespace Engine.Tests;

public class TimeTests
{
    [Fact]
    public void Each_frame_of_a_fixed_step_world_is_one_sixtieth_of_a_second()
    {
        var world = Kit.NewWorld();
        world.RunFrames(60);
        Assert.Equal(60, world.Time.FrameCount);
        Assert.Equal(1f / 60, world.Time.DeltaTime);
        // Game time gets a looser tolerance than real time (5 decimals against 9), which leaves
        // room for rounding over the 60 added steps.
        Assert.Equal(1.0, world.Time.GameTime, 5);
        Assert.Equal(1.0, world.Time.RealtimeSinceStartup, 9);
    }

    [Fact]
    public void A_stall_is_capped_to_one_frame_step_in_game_time_and_real_time_keeps_the_truth()
    {
        var clock = new ManualClock();
        var world = new World(clock);
        // The clock moves 5 s between two readings. Both the scaled and the unscaled step are cut
        // to MaximumDeltaTime, and only RealtimeSinceStartup shows the full 5 s.
        clock.Advance(5);
        world.Frame();
        Assert.Equal(world.Time.MaximumDeltaTime, world.Time.DeltaTime);
        Assert.Equal(world.Time.MaximumDeltaTime, world.Time.UnscaledDeltaTime);
        Assert.Equal(5.0, world.Time.RealtimeSinceStartup);

        world.Time.MaximumDeltaTime = 0.1f;
        // A step of 0.05 s is under the new cap of 0.1 s, so it passes through uncut.
        clock.Advance(0.05);
        world.Frame();
        Assert.Equal(0.05f, world.Time.DeltaTime, 5);
    }

    [Fact]
    public void A_clock_that_goes_back_gives_a_zero_step_not_a_negative_one()
    {
        var clock = new ManualClock();
        var world = new World(clock);
        clock.Advance(1);
        world.Frame();
        // The last frame read 1 s, so the raw difference is now -0.5 s; the step must stop at
        // zero.
        clock.Now = 0.5;
        world.Frame();
        Assert.Equal(0f, world.Time.DeltaTime);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Time_scale_scales_game_time_but_not_unscaled_time(float scale)
    {
        var world = Kit.NewWorld();
        world.Time.TimeScale = scale;
        world.RunFrames(60);
        // 60 frames of 1/60 s make one real second, so game time equals the scale itself: 0, 0.5
        // or 2.
        Assert.Equal(scale, world.Time.GameTime, 4);
        Assert.Equal(scale / 60, world.Time.DeltaTime, 6);
        Assert.Equal(1f / 60, world.Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void The_wall_clock_moves_with_the_manual_clock()
    {
        var clock = new ManualClock(startUnixSeconds: 1_767_225_600) { AutoStep = Kit.STEP };
        var world = new World(clock);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), world.Time.UtcNow);
        // 60 * 90 frames of 1/60 s advance the clock by 90 s, which is 00:01:30 on the date above.
        world.RunFrames(60 * 90);
        Assert.Equal(1_767_225_600 + 90, world.Time.UnixTimeSeconds);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 1, 30, DateTimeKind.Utc), world.Time.UtcNow);
        // A paused game (time scale 0) still sees the wall clock move.
        world.Time.TimeScale = 0;
        world.RunFrames(60);
        Assert.Equal(1_767_225_600 + 91, world.Time.UnixTimeSeconds);
    }

    [Fact]
    public void The_same_seed_gives_the_same_random_sequence()
    {
        var a = new World(seed: 42).Random;
        var b = new World(seed: 42).Random;
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.All(Enumerable.Range(0, 200).Select(_ => a.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
        // An empty range does not fail: with both bounds equal, that bound is returned.
        Assert.Equal(5, a.Range(5, 5));
    }
}

public class EventTests
{
    [Fact]
    public void Subscribers_are_called_in_order_of_subscription()
    {
        var e = new GameEvent<int>();
        var calls = new List<string>();
        e.Subscribe(v => calls.Add($"a{v}"));
        e.Subscribe(v => calls.Add($"b{v}"));
        e.Raise(1);
        Assert.Equal(new[] { "a1", "b1" }, calls);
    }

    [Fact]
    public void Unsubscribe_removes_the_most_recent_equal_subscription_only()
    {
        var e = new GameEvent();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        e.Subscribe(a);
        e.Subscribe(b);
        e.Subscribe(a);
        // The list is a, b, a. Removing the last a leaves a, b; removing the first would have left
        // b, a, which the order below would reveal.
        e.Unsubscribe(a);
        e.Raise();
        Assert.Equal(new[] { "a", "b" }, calls);
        e.Unsubscribe(a);
        // No a is left by now, so this call must do nothing, and b must survive it.
        e.Unsubscribe(a);
        calls.Clear();
        e.Raise();
        Assert.Equal(new[] { "b" }, calls);
        Assert.Equal(1, e.Count);
    }

    [Fact]
    public void Subscribing_or_unsubscribing_during_a_raise_changes_only_later_raises()
    {
        var e = new GameEvent<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add($"late{v}");
        Action<int> second = v => calls.Add($"second{v}");
        e.Subscribe(v =>
        {
            calls.Add($"first{v}");
            // Only the first raise changes the list. During it second still runs although already
            // removed, and late does not run although already added; both changes show from raise
            // 2.
            if (v == 1)
            {
                e.Subscribe(late);
                e.Unsubscribe(second);
            }
        });
        e.Subscribe(second);
        e.Raise(1);
        e.Raise(2);
        Assert.Equal(new[] { "first1", "second1", "first2", "late2" }, calls);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        var e = new GameEvent();
        int count = 0;
        // A subscription lost to a race between threads would leave the count below 1000 after the
        // single raise.
        Parallel.For(0, 1000, _ => e.Subscribe(() => Interlocked.Increment(ref count)));
        e.Raise();
        Assert.Equal(1000, count);
    }
}
