/*
 * Steps small worlds frame by frame and checks when objects and components wake, update, switch
 * off and die. Each test makes its world first, because the GameObject constructor is given no
 * world and the new object still turns up in that one. Probe components write each hook into a
 * Journal as label, dot, hook name, and the tests compare that list, or counts taken from it, with
 * what is expected. Changes asked for between frames either act at once or wait for the next call
 * to Frame, and many checks sit on one side of that call to tell which.
 */
using Engine.Core;

namespace Engine.Tests;

public class LifecycleTests
{
    private sealed class Checker : Component
    {
        /// <summary>
        /// Null until the test assigns it, which must happen before the first frame because both
        /// hooks read it.
        /// </summary>
        public GameObject Target = null!;
        public readonly List<bool> AliveDuringLateUpdate = new();

        protected internal override void Update()
        {
            // The count is already 1 while the first frame updates, so the destroy is asked for in
            // the one frame the test runs.
            if (World.Time.FrameCount == 1) GameObject.Destroy(Target);
        }

        /// <summary>
        /// Runs after Update in the same frame, so a true entry proves that the destroy asked for
        /// there has not yet taken effect.
        /// </summary>
        protected internal override void LateUpdate() => AliveDuringLateUpdate.Add(Target.IsAlive);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var world = Kit.NewWorld();
        var target = new GameObject("target");
        var probe = target.AddComponent<Probe>();
        var checker = new GameObject("checker").AddComponent<Checker>();
        checker.Target = target;

        world.Frame();
        Assert.Equal(new[] { true }, checker.AliveDuringLateUpdate);
        Assert.True(target.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.DoesNotContain(target, world.Roots);
        // Only the checker's own object is left.
        Assert.Equal(1, world.ObjectsAlive);
        Assert.Null(world.Find("target"));
    }

    [Fact]
    public void Destroying_trees_one_a_frame_allocates_nothing_and_takes_every_part()
    {
        var world = Kit.NewWorld();
        // Each tree has four objects on up to three levels, with three Host components among them,
        // so one destroy has to walk children and grandchildren.
        var trees = Enumerable.Range(0, 8).Select(i =>
        {
            var root = new GameObject("item" + i);
            root.AddComponent<Host>();
            var model = root.CreateChild("model");
            model.AddComponent<Host>();
            model.CreateChild("part").AddComponent<Host>();
            root.CreateChild("shadow");
            return root;
        }).ToArray();
        world.Frame();
        // The first tree is spent on warming up, which is why the measured loop starts at index 1.
        GameObject.Destroy(trees[0]);
        world.Frame();
        // The destroyed parts leave the update lists in the next frame's update, whose filters are
        // made on first use: warm that too, or the test passes only after another test made them.
        world.Frame();

        // This counter covers the current thread only, so it sees the work of Frame as far as that
        // runs on the test's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < trees.Length; i++)
        {
            GameObject.Destroy(trees[i]);
            world.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These checks come after the measurement because their lambdas and enumerators may
        // allocate.
        Assert.All(trees, t => Assert.True(t.IsDestroyed));
        Assert.All(trees, t => Assert.All(t.GetComponentsInChildren<Host>(includeInactive: true), p => Assert.True(p.IsDestroyed)));
        Assert.DoesNotContain(world.Roots, r => r.Name.StartsWith("item"));
    }

    [Fact]
    public void Destroy_immediate_removes_the_object_and_its_children_at_once()
    {
        var world = Kit.NewWorld();
        var parent = new GameObject("parent");
        var pp = parent.AddComponent<Probe>();
        var child = parent.CreateChild("child");
        var cp = child.AddComponent<Probe>();
        cp.Label = "c";
        // Both probes write to one list, so the order between parent and child can be seen; the
        // labels "c" and "p" tell them apart.
        var journal = new List<string>();
        pp.Journal = journal;
        cp.Journal = journal;
        world.Frame();
        // Drops the hooks of waking and of the first frame, leaving only those of the destroy.
        journal.Clear();

        GameObject.DestroyImmediate(parent);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        // The child goes before its parent, and on each object OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.Empty(world.Roots);
        Assert.Equal(0, world.ObjectsAlive);

        // Further destroys, deferred or not, call nothing again.
        GameObject.Destroy(parent);
        GameObject.DestroyImmediate(child);
        world.Frame();
        Assert.Equal(4, journal.Count);
    }

    [Fact]
    public void A_deferred_destroy_asked_twice_and_then_done_now_calls_hooks_once()
    {
        var world = Kit.NewWorld();
        var go = new GameObject("go");
        var p = go.AddComponent<Probe>();
        world.Frame();
        // Two requests are waiting when the immediate destroy does the work; the frame that
        // follows must then find nothing left to call.
        GameObject.Destroy(go);
        GameObject.Destroy(go);
        GameObject.DestroyImmediate(go);
        world.Frame();
        Assert.Equal(1, p.Journal.Count(s => s == "p.OnDestroy"));
        Assert.Equal(1, p.Journal.Count(s => s == "p.OnDisable"));
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_stops_its_updates()
    {
        var world = Kit.NewWorld();
        var go = new GameObject("go");
        var p = go.AddComponent<Probe>();
        world.Frame();
        GameObject.Destroy(p);
        // The component can still be found here because its removal waits for the end of the
        // frame.
        Assert.NotNull(go.GetComponent<Probe>());
        world.Frame();
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(go.IsAlive);
        // Counted after the frame that removed the component, so the test does not depend on
        // whether it still updated in that frame.
        int updates = p.Journal.Count(s => s == "p.Update");
        world.Frame();
        Assert.Equal(updates, p.Journal.Count(s => s == "p.Update"));
    }

    [Fact]
    public void A_component_on_an_object_that_never_became_active_gets_no_destroy_hooks()
    {
        var world = Kit.NewWorld();
        var go = new GameObject("go");
        // Switched off before the component is added, so Awake never runs; without an Awake there
        // is no OnDisable or OnDestroy either.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        GameObject.Destroy(go);
        world.Frame();
        Assert.Empty(p.Journal);
    }

    [Fact]
    public void Set_active_false_calls_on_disable_and_true_calls_on_enable_without_a_second_awake_or_start()
    {
        var world = Kit.NewWorld();
        var go = new GameObject("go");
        var p = go.AddComponent<Probe>();
        world.Frame();
        go.SetActive(false);
        world.Frame();
        go.SetActive(true);
        world.Frame();
        // The first row is frame one. OnDisable then stands alone, as the frame run while switched
        // off adds nothing, and the last row has neither Awake nor Start.
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate",
            "p.OnDisable",
            "p.OnEnable", "p.Update", "p.LateUpdate",
        }, p.Journal);
    }

    [Fact]
    public void Awake_waits_until_an_inactive_object_becomes_active()
    {
        var world = Kit.NewWorld();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var p = child.AddComponent<Probe>();
        world.RunFrames(2);
        Assert.Empty(p.Journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays true; ActiveInHierarchy also needs the
        // parent to be active.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // Awake and OnEnable run inside SetActive, before any frame; Start waits for the next
        // frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        world.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.Journal);
    }

    [Fact]
    public void A_disabled_component_awakes_but_neither_enables_nor_starts_until_enabled()
    {
        var world = Kit.NewWorld();
        var go = new GameObject("go");
        // Keeps Awake and OnEnable from running inside AddComponent, so that Enabled can be
        // cleared before either is due.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Enabled = false;
        go.SetActive(true);
        world.Frame();
        Assert.Equal(new[] { "p.Awake" }, p.Journal);
        p.Enabled = true;
        world.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.Journal);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        var world = Kit.NewWorld();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("go");
        var p = go.AddComponent<Probe>();
        world.Frame();
        p.Journal.Clear();

        go.Transform.SetParent(hidden.Transform);
        Assert.False(go.ActiveInHierarchy);
        world.Frame();
        // The frame run under the hidden parent adds no Update after OnDisable.
        Assert.Equal(new[] { "p.OnDisable" }, p.Journal);

        // A null parent makes the object a root again, and it is enabled without a second Awake or
        // Start.
        go.Transform.SetParent(null);
        world.Frame();
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, p.Journal);
    }

    [Fact]
    public void Templates_are_never_updated_and_their_components_never_awake()
    {
        var world = Kit.NewWorld();
        var template = GameObject.CreateTemplate("template");
        var p = template.AddComponent<Probe>();
        var cp = template.CreateChild("child").AddComponent<Probe>();
        world.RunFrames(3);
        Assert.Empty(p.Journal);
        Assert.Empty(cp.Journal);
        Assert.DoesNotContain(template, world.Roots);
        // The child was never marked itself: it is a template because it was created under one.
        Assert.True(template.IsTemplate && cp.GameObject.IsTemplate);
    }

    [Fact]
    public void Unload_scene_keeps_objects_marked_to_survive()
    {
        var world = Kit.NewWorld();
        var kept = new GameObject("kept");
        kept.DontDestroyOnLoad();
        var gone = new GameObject("gone");
        // No frame runs between this call and the checks, so the unload must be finished when it
        // returns.
        world.UnloadScene();
        Assert.True(kept.IsAlive);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(new[] { kept }, world.Roots);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_other_components_keep_updating()
    {
        // Opened before the frames run so that it catches their errors.
        using var logs = new LogCapture();
        var world = Kit.NewWorld();
        new GameObject("bad").AddComponent<Faulty>();
        var p = new GameObject("good").AddComponent<Probe>();
        world.RunFrames(2);
        Assert.Equal(2, p.Journal.Count(s => s == "p.Update"));
        // One error a frame shows that the faulty component is called again after its first throw.
        // The exception text lacks "bad", so the log entry must name the object.
        Assert.Equal(2, logs.Of(Engine.App.LogLevel.Error).Count(m => m.Contains("bad")));
    }

    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}

/// <summary>
/// Changes the world while its components are being updated, to check that the running pass still
/// reaches each remaining component exactly once.
/// </summary>
public class MidFrameTests
{
    private sealed class Actor : Component
    {
        public GameObject Victim = null!;

        protected internal override void Update()
        {
            // Acts in the second frame only, so the first has already run with all four components
            // in place.
            if (World.Time.FrameCount != 2) return;
            // The victim was made before the actor. If its slot were closed up at once, later
            // components would move down one place and a loop counting by index would pass over c.
            GameObject.DestroyImmediate(Victim);
            World.Application.NotifyPause(true);
        }
    }

    [Fact]
    public void A_pause_reported_in_the_middle_of_updates_after_an_immediate_destroy_skips_and_repeats_no_one()
    {
        var world = Kit.NewWorld();
        var victim = new GameObject("victim");
        victim.AddComponent<Probe>();
        var actor = new GameObject("actor").AddComponent<Actor>();
        actor.Victim = victim;
        var c = new GameObject("c").AddComponent<Probe>();
        var d = new GameObject("d").AddComponent<Probe>();
        world.RunFrames(2);
        // Two frames must give exactly two updates: one would mean c was skipped, three that it
        // was repeated.
        Assert.Equal(2, c.Journal.Count(s => s == "p.Update"));
        Assert.Equal(2, d.Journal.Count(s => s == "p.Update"));
    }
}
