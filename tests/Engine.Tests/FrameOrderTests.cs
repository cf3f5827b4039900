/*
 * Pins down the order in which a world runs the phases of a frame, from Start to destruction.
 * Small components and the fake renderer write to a shared journal list, which is compared with
 * the expected sequence. Components get their journal after AddComponent returns, so it must be
 * set before the first frame. The later class drives Update, Draw and the clock separately to show
 * where one frame closes and the next begins.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;

namespace Engine.Tests;

public class FrameOrderTests
{
    private sealed class Routines : Component
    {
        public List<string> Journal = null!;

        protected internal override void Start()
        {
            StartCoroutine(NextFrame());
            StartCoroutine(EndOfFrame());
        }

        /// <summary>
        /// Begun from Start in frame 1, so it resumes in frame 2, between Update and LateUpdate.
        /// </summary>
        private IEnumerator NextFrame()
        {
            yield return null;
            Journal.Add("routine.next");
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("routine.end");
        }
    }

    private sealed class Destroyer : Component
    {
        public GameObject Target = null!;
        public List<string> Journal = null!;

        protected internal override void Update()
        {
            if (World.Time.FrameCount != 2) return;
            GameObject.Destroy(Target);
            // Destroy only marks the target: it is still alive here and is torn down after the
            // draw.
            Journal.Add($"destroy asked, alive={Target.IsAlive}");
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        world.Renderer = new FakeRenderer { OnRender = () => journal.Add("draw") };

        var go = new GameObject("probe");
        var probe = go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before the test can hand over its journal.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, probe.Journal);
        probe.Journal = journal;

        var routines = new GameObject("routines").AddComponent<Routines>();
        routines.Journal = journal;
        // Added after the probe, so its Update runs after the probe's; the expected list for frame
        // 2 depends on that.
        var destroyer = new GameObject("destroyer").AddComponent<Destroyer>();
        destroyer.Target = go;
        destroyer.Journal = journal;

        world.Frame();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "draw", "routine.end" }, journal);
        journal.Clear();

        world.Frame();
        // The probe still gets its LateUpdate after the destroy request, and OnDisable and
        // OnDestroy wait until the draw is done. There is no "routine.end" because that coroutine
        // yielded once and finished in frame 1.
        Assert.Equal(new[]
        {
            "p.Update", "destroy asked, alive=True", "routine.next", "p.LateUpdate", "draw",
            "p.OnDisable", "p.OnDestroy",
        }, journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Tweens_and_trigger_contacts_come_after_late_update_and_before_draw()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        world.Renderer = new FakeRenderer { OnRender = () => journal.Add("draw") };

        var a = new GameObject("a");
        a.AddComponent<SphereCollider>();
        var probe = a.AddComponent<Probe>();
        probe.Journal = journal;
        var b = new GameObject("b");
        // Half a unit apart, the two spheres overlap, which gives the probe on a its trigger
        // entry.
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        b.AddComponent<SphereCollider>();
        float value = 0;
        world.Tweens.To(() => value, v => { value = v; journal.Add("tween"); }, 1f, 1f);
        journal.Clear();

        world.Frame();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "tween", "p.Trigger", "draw" }, journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame_before_its_first_update()
    {
        var world = Kit.NewWorld();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();

        world.Frame();
        // Awake and OnEnable ran inside AddComponent, but the new probe misses the rest of frame
        // 1, LateUpdate included.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, spawner.Spawned!.Journal);
        world.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, spawner.Spawned!.Journal);
    }

    private sealed class Spawner : Component
    {
        public Probe? Spawned;

        protected internal override void Update()
        {
            Spawned ??= new GameObject("child").AddComponent<Probe>();
        }
    }
}

/// <summary>
/// Covers which components a frame calls, and how world.Update, world.Draw and the clock share the
/// work that world.Frame does in one call.
/// </summary>
public class FrameSplitTests
{
    private class Updater : Component
    {
        public List<string> Journal = null!;
        protected internal override void Update() => Journal.Add($"{Name}.Update");
    }

    /// <summary>
    /// Declares no Update itself; the override it inherits must still be called.
    /// </summary>
    private sealed class DerivedUpdater : Updater { }

    private sealed class LateOnly : Component
    {
        public List<string> Journal = null!;
        protected internal override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");
    }

    private sealed class Hider : Component
    {
        public List<string> Journal = null!;
        // Not an override: the frame must not call it.
        public new void Update() => Journal.Add($"{Name}.hidden");
    }

    [Fact]
    public void Per_frame_hooks_reach_every_override_in_the_order_the_components_were_added()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        new GameObject("a").AddComponent<Updater>().Journal = journal;
        new GameObject("plain").AddComponent<Host>();
        new GameObject("b").AddComponent<LateOnly>().Journal = journal;
        new GameObject("c").AddComponent<DerivedUpdater>().Journal = journal;
        new GameObject("d").AddComponent<Hider>().Journal = journal;
        var late = new GameObject("e").AddComponent<Updater>();
        late.Journal = journal;

        world.Frame();
        // Order follows creation within a phase, not across phases: b was made before c and e, yet
        // logs last because LateUpdate comes after their Update.
        Assert.Equal(new[] { "a.Update", "c.Update", "e.Update", "b.LateUpdate" }, journal);

        journal.Clear();
        // Destroyed between frames, e still updates in the next frame and is gone by the one
        // after, so its entry appears once in two frames.
        GameObject.Destroy(late.GameObject);
        world.Frame();
        world.Frame();
        Assert.Equal(new[] { "a.Update", "c.Update", "e.Update", "b.LateUpdate", "a.Update", "c.Update", "b.LateUpdate" }, journal);
    }

    private sealed class Closer : Component
    {
        public List<string> Journal = null!;

        protected internal override void Start() => StartCoroutine(EveryEnd());

        private System.Collections.IEnumerator EveryEnd()
        {
            // Loops so that each closing of a frame adds one entry, tagged with the frame count at
            // that moment.
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Journal.Add($"end {World.Time.FrameCount}");
            }
        }
    }

    [Fact]
    public void Two_updates_for_one_draw_close_both_frames_and_draw_once()
    {
        var world = Kit.NewWorld();
        var journal = new List<string>();
        var renderer = new FakeRenderer { OnRender = () => journal.Add("draw") };
        world.Renderer = renderer;
        new GameObject("closer").AddComponent<Closer>().Journal = journal;
        var doomed = new GameObject("doomed");

        world.Clock.Tick();
        world.Update();
        // Asked for between two updates, so the destruction completes when the second Update
        // closes frame 1.
        GameObject.Destroy(doomed);
        world.Clock.Tick();
        world.Update();
        Assert.True(doomed.IsDestroyed);
        world.Draw();

        // "end 1" precedes the draw because the second Update closed frame 1 undrawn; "end 2"
        // follows it because Draw closes frame 2.
        Assert.Equal(new[] { "end 1", "draw", "end 2" }, journal);
        Assert.Equal(1, renderer.Draws);
        Assert.Equal(2, world.Time.FrameCount);
        Assert.Equal(2.0 / 60, world.Time.GameTime, 6);

        // A draw with no update in between redraws the same frame and closes nothing twice.
        world.Draw();
        Assert.Equal(new[] { "end 1", "draw", "end 2", "draw" }, journal);
    }

    [Fact]
    public void Update_reads_the_clock_but_only_the_host_moves_it()
    {
        var clock = new ManualClock { AutoStep = Kit.STEP };
        var world = new World(clock);
        // Nothing has ticked the clock, so time and delta stay 0 despite AutoStep. Frame, further
        // down, moves the clock by one step itself.
        world.Update();
        world.Draw();
        Assert.Equal(0.0, clock.Now);
        Assert.Equal(0f, world.Time.DeltaTime);
        world.Frame();
        Assert.Equal(Kit.STEP, clock.Now, 9);
        Assert.Equal((float)Kit.STEP, world.Time.DeltaTime);
    }
}
