/*
 * Checks how routines started on a component run: in which frame each step falls, how long the
 * different waits last, what ends a routine and when its handle may be reused. Most tests take a
 * world and a Host from Scene, start an iterator, advance the world with Frame or RunFrames, and
 * compare the frame numbers or journal entries the iterator recorded. The frame count is 0 until
 * the first frame runs, so a step made by a start call before that records 0. A start call runs
 * the first step itself, so lists of frames begin with the frame of the call.
 */
using System.Collections;
using Engine.App;
using Engine.Core;

namespace Engine.Tests;

public class RoutineTests
{
    private static (World World, Host Host) Scene()
    {
        var world = Kit.NewWorld();
        // The object is given no world here, so the world has to be made first.
        var host = new GameObject("host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// Adds the frame count at every step and has no end of its own, so the list shows exactly
    /// which frames resumed it and an ending must come from outside.
    /// </summary>
    private static IEnumerator Forever(List<int> frames, World world)
    {
        while (true)
        {
            frames.Add(world.Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (_, host) = Scene();
        bool ran = false;
        // No frame is run in this test, so the flag can be set by the start call alone. The null
        // yielded after the action keeps the routine alive, which is why there is a running handle
        // to check.
        var handle = host.StartCoroutine(RoutineKit.Steps((() => ran = true, null)));
        Assert.True(ran);
        Assert.NotNull(handle);
        Assert.True(handle!.IsRunning);
    }

    /// <summary>A body that waits a given number of frames, reusable like the game's effect routines.</summary>
    private sealed class Frames : IEnumerator
    {
        private int _left;
        /// <summary>
        /// Returns the same object, so arming a body again creates nothing. An iterator method
        /// would allocate a new enumerator on each call and spoil the allocation count.
        /// </summary>
        public Frames Arm(int frames) { _left = frames; return this; }
        public object? Current => null;
        /// <summary>
        /// Arm(2) gives true, true, false: one step in the start call, one in the next frame, and
        /// the end in the frame after. The counter is then -1, so a body must be armed again before
        /// reuse.
        /// </summary>
        public bool MoveNext() => _left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void Routines_nobody_holds_are_reused_once_they_end_so_starting_them_allocates_nothing()
    {
        var (world, host) = Scene();
        var bodies = Enumerable.Range(0, 24).Select(_ => new Frames()).ToArray();
        void Burst()
        {
            foreach (var b in bodies) host.RunCoroutine(b.Arm(2));
            // Bodies armed with 2 end in the second frame, so three frames leave none running.
            world.RunFrames(3);
        }
        // A first burst outside the measurement lets one-time allocations happen, such as the
        // routine objects that later bursts reuse.
        Burst();
        Assert.Equal(0, world.Routines.Count);

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Burst();
        // The difference is computed before Assert.Equal is entered, so the assertion's own work
        // is not counted. The 20 bursts make 480 starts, and a single allocation among them would
        // fail the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_finished_handle_is_never_given_to_a_routine_nobody_holds()
    {
        var (world, host) = Scene();
        // Armed with 1, the body yields once in the start call, so a handle is returned, and ends
        // in the next frame.
        var held = host.StartCoroutine(new Frames().Arm(1))!;
        world.RunFrames(2);
        Assert.False(held.IsRunning);

        var frames = new List<int>();
        // Started after the held routine has ended. If this start took over the object behind the
        // held handle, the stop call below would end the wrong routine.
        host.RunCoroutine(Forever(frames, world));
        // A stale handle stops nothing, whoever runs now.
        host.StopCoroutine(held);
        world.RunFrames(3);
        // One step in the start call and one in each of the three frames make four, so the stale
        // stop had no effect.
        Assert.Equal(4, frames.Count);
        Assert.Equal(1, world.Routines.Count);

        // Like any routine, one nobody holds ends with its component.
        GameObject.Destroy(host);
        world.RunFrames(2);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_routine_that_ends_inside_the_start_call_gives_no_handle()
    {
        var (world, host) = Scene();
        static IEnumerator Instant() { yield break; }
        // The child ends on its first step, so the parent goes on within the same call and ends as
        // well, leaving nothing to hold.
        static IEnumerator Nested() { yield return Instant(); }
        Assert.Null(host.StartCoroutine(Instant()));
        Assert.Null(host.StartCoroutine(Nested()));
        Assert.Equal(0, world.Routines.Count);
    }

    private sealed class StartsInUpdate : Component
    {
        public readonly List<int> Frames = new();

        protected internal override void Update()
        {
            // The frame test makes this start once. Without it each Update would add another
            // routine writing to the same list.
            if (World.Time.FrameCount == 1) StartCoroutine(Forever(Frames, World));
        }
    }

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_even_when_started_during_update()
    {
        var world = Kit.NewWorld();
        var c = new GameObject("c").AddComponent<StartsInUpdate>();
        world.RunFrames(4);
        // The first step runs inside Update of frame 1. If the yield were resumed later in that
        // same frame, 1 would appear twice.
        Assert.Equal(new[] { 1, 2, 3, 4 }, c.Frames);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_draw_in_the_same_frame()
    {
        var (world, host) = Scene();
        var journal = new List<string>();
        // The renderer writes to the same journal as the routine, so the order of the entries
        // shows on which side of the draw each step ran.
        world.Renderer = new FakeRenderer { OnRender = () => journal.Add($"draw {world.Time.FrameCount}") };
        IEnumerator Body()
        {
            yield return null;
            journal.Add($"before {world.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"after {world.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"again {world.Time.FrameCount}");
        }
        host.StartCoroutine(Body());
        world.RunFrames(3);
        // The start call stops at the null yield, so nothing is written in frame 0. The second
        // wait begins after the draw of frame 1 and is therefore not met until after the draw of
        // frame 2.
        Assert.Equal(new[] { "before 1", "draw 1", "after 1", "draw 2", "again 2", "draw 3" }, journal);
    }

    private sealed class WaitsInUpdate : Component
    {
        public float Seconds;
        /// <summary>
        /// The value -1 means not yet, since real frame counts start at 0.
        /// </summary>
        public int StartedIn = -1, ResumedIn = -1;

        protected internal override void Update()
        {
            // The first step runs inside StartCoroutine and sets StartedIn, so the next Update
            // already finds the guard closed.
            if (StartedIn < 0) StartCoroutine(Wait());
        }

        private IEnumerator Wait()
        {
            StartedIn = World.Time.FrameCount;
            yield return new WaitForSeconds(Seconds);
            ResumedIn = World.Time.FrameCount;
        }
    }

    /// <summary>
    /// Frames last 1/60 s, so the span is the seconds times 60, rounded up: 0.667 s is 40.02 frames
    /// and takes 41. The float 0.1f lies slightly above 0.1, yet that excess must not cost a
    /// seventh frame. A wait of zero still gives up one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    [InlineData(0.1f, 6)]
    [InlineData(0.2f, 12)]
    [InlineData(0.25f, 15)]
    [InlineData(0.3f, 18)]
    [InlineData(0.667f, 41)]
    [InlineData(1.5f, 90)]
    [InlineData(3f, 180)]
    [InlineData(0f, 1)]
    public void A_wait_of_seconds_started_in_frame_n_resumes_in_frame_n_plus_the_frames_it_spans(float seconds, int frames)
    {
        var world = Kit.NewWorld();
        var c = new GameObject("c").AddComponent<WaitsInUpdate>();
        // Set before any frame runs, because the first Update already starts the wait with this
        // value.
        c.Seconds = seconds;
        world.RunFrames(5);
        int startedIn = c.StartedIn;
        Assert.Equal(1, startedIn);
        // Short waits may be over after the five frames above. That does no harm, as ResumedIn
        // keeps the frame of the resume itself. The longest row ends in frame 181, well inside the
        // limit of 400.
        world.RunUntil(() => c.ResumedIn >= 0, 400);
        Assert.Equal(startedIn + frames, c.ResumedIn);
    }

    [Fact]
    public void Waits_of_seconds_follow_game_time_and_stop_while_time_is_frozen()
    {
        var (world, host) = Scene();
        int resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            resumed = world.Time.FrameCount;
        }
        host.StartCoroutine(Body());
        // Frames go on counting at scale 0 but game time stands still, so 120 frames bring the
        // wait no nearer to its end.
        world.Time.TimeScale = 0f;
        world.RunFrames(120);
        Assert.Equal(-1, resumed);
        world.Time.TimeScale = 2f;
        world.RunFrames(30);
        // At scale 2 each frame adds 2/60 s, so the one second takes 30 frames: 120 + 30 = 150.
        Assert.Equal(150, resumed);
    }

    [Fact]
    public void A_reused_wait_instance_serves_many_waits()
    {
        var (world, host) = Scene();
        var frames = new List<int>();
        // One instance is yielded three times. Each yield must measure its 30 frames from its own
        // start, not from the first use, which gives 30, 60 and 90.
        var wait = new WaitForSeconds(0.5f);
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return wait;
                frames.Add(world.Time.FrameCount);
            }
        }
        host.StartCoroutine(Body());
        world.RunFrames(100);
        Assert.Equal(new[] { 30, 60, 90 }, frames);
    }

    [Fact]
    public void A_nested_iterator_runs_at_once_and_its_parent_goes_on_when_it_ends()
    {
        var (world, host) = Scene();
        var journal = new List<string>();
        IEnumerator Child()
        {
            journal.Add($"child {world.Time.FrameCount}");
            yield return null;
            journal.Add($"child end {world.Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            journal.Add("parent");
            yield return Child();
            journal.Add($"parent end {world.Time.FrameCount}");
        }
        host.StartCoroutine(Parent());
        world.RunFrames(3);
        // The child's first step runs in the start call, hence frame 0. The parent goes on in
        // frame 1, the frame in which the child ends, without losing another.
        Assert.Equal(new[] { "parent", "child 0", "child end 1", "parent end 1" }, journal);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var (world, host) = Scene();
        int childEnded = -1, parentResumed = -1;
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.1f);
            childEnded = world.Time.FrameCount;
        }
        IEnumerator Parent()
        {
            // Here the parent yields a handle to a separately started routine instead of a bare
            // iterator. The child's 0.1 s ends in frame 6, and the parent must resume in that
            // frame too.
            yield return host.StartCoroutine(Child());
            parentResumed = world.Time.FrameCount;
        }
        host.StartCoroutine(Parent());
        world.RunFrames(10);
        Assert.Equal(6, childEnded);
        Assert.Equal(childEnded, parentResumed);
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_and_a_stopped_handle_is_harmless()
    {
        var (world, host) = Scene();
        var frames = new List<int>();
        var handle = host.StartCoroutine(Forever(frames, world));
        world.RunFrames(2);
        host.StopCoroutine(handle);
        Assert.False(handle!.IsRunning);
        world.RunFrames(3);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        // The handle has already ended, and null is what a start call gives when no routine is
        // left running, so callers may pass either without checking.
        host.StopCoroutine(handle);
        host.StopCoroutine(null);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_routine_stops_when_its_component_is_destroyed()
    {
        var (world, host) = Scene();
        var frames = new List<int>();
        var handle = host.StartCoroutine(Forever(frames, world));
        world.Frame();
        // Destruction does not cut the routine off at once: it still steps in the following frame,
        // which is why 2 is in the expected list, and is gone after that.
        GameObject.Destroy(host);
        world.Frame();
        world.RunFrames(3);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated_and_does_not_come_back()
    {
        var (world, host) = Scene();
        var frames = new List<int>();
        var handle = host.StartCoroutine(Forever(frames, world));
        world.Frame();
        // Unlike destruction, deactivation ends the routine within the call, so the handle is
        // checked before another frame runs.
        host.GameObject.SetActive(false);
        Assert.False(handle!.IsRunning);
        world.Frame();
        host.GameObject.SetActive(true);
        world.RunFrames(2);
        Assert.Equal(new[] { 0, 1 }, frames);
    }

    [Fact]
    public void A_routine_on_an_object_under_a_deactivated_parent_stops()
    {
        var world = Kit.NewWorld();
        var parent = new GameObject("parent");
        // The component sits on the child while the parent is switched off, so the child becomes
        // inactive through its ancestor.
        var host = parent.CreateChild("child").AddComponent<Host>();
        var frames = new List<int>();
        var handle = host.StartCoroutine(Forever(frames, world));
        parent.SetActive(false);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        var (world, host) = Scene();
        var frames = new List<int>();
        host.StartCoroutine(Forever(frames, world));
        host.Enabled = false;
        world.RunFrames(2);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    private sealed class SelfStopper : Component
    {
        public Routine? Handle;
        public readonly List<int> Frames = new();

        /// <summary>
        /// Handle is assigned after StartCoroutine returns, so it is still null during the first
        /// step. Body therefore stops itself in a later frame.
        /// </summary>
        public void Begin() => Handle = StartCoroutine(Body());

        private IEnumerator Body()
        {
            while (true)
            {
                Frames.Add(World.Time.FrameCount);
                // Stopping does not interrupt the step in progress. The body runs on to its yield
                // and is not resumed, so 2 is the last entry.
                if (World.Time.FrameCount == 2) StopCoroutine(Handle);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_can_stop_itself_by_its_own_handle()
    {
        var world = Kit.NewWorld();
        var c = new GameObject("c").AddComponent<SelfStopper>();
        c.Begin();
        world.RunFrames(5);
        Assert.Equal(new[] { 0, 1, 2 }, c.Frames);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Stop_all_inside_the_first_step_gives_no_handle()
    {
        var (world, host) = Scene();
        IEnumerator Body()
        {
            host.StopAllCoroutines();
            yield return null;
            throw new InvalidOperationException("must not resume");
        }
        // The body yields after the stop, so the null result comes from StopAllCoroutines and not
        // from a routine that ran to its end.
        Assert.Null(host.StartCoroutine(Body()));
        world.RunFrames(2);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var logs = new LogCapture();
        var (world, host) = Scene();
        var frames = new List<int>();
        host.StartCoroutine(Forever(frames, world));
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var faulty = host.StartCoroutine(Faulty());
        world.RunFrames(3);
        Assert.False(faulty!.IsRunning);
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);
        // The log entry must carry both the exception's message and the name of the object the
        // routine ran on.
        Assert.Contains(logs.Of(LogLevel.Error), m => m.Contains("boom") && m.Contains("host"));
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        var (world, host) = Scene();
        bool open = false;
        int resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            resumed = world.Time.FrameCount;
        }
        host.StartCoroutine(Body());
        world.RunFrames(3);
        // Set between frames 3 and 4, so frame 4 is the first in which the condition can be seen
        // to hold.
        open = true;
        world.Frame();
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var logs = new LogCapture();
        var (_, host) = Scene();
        host.GameObject.SetActive(false);
        bool ran = false;
        // A refused start runs not even the first step, returns null and logs one warning.
        Assert.Null(host.StartCoroutine(RoutineKit.Steps((() => ran = true, null))));
        Assert.False(ran);
        Assert.Single(logs.Of(LogLevel.Warning));
    }
}
