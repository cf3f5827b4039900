/*
 * Checks that GameObject.Instantiate makes a separate copy of a tree of objects and components.
 * References between parts of the tree must lead to the matching copies, references to objects
 * outside it must stay, and lists, arrays and bound callbacks must belong to the copy. Build wires
 * up one tree with all these kinds of reference for the first two tests, and the others make
 * smaller trees of their own. Each test calls Kit.NewWorld first, because objects are then created
 * without naming a world.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests;

public class CloneTests
{
    private sealed class Wiring : Component
    {
        public GameObject Child = null!;
        public Transform ChildTransform = null!;
        public Marker Other = null!;
        public List<Transform> Children = new();
        public Transform[] ChildArray = Array.Empty<Transform>();
        public GameObject Outside = null!;
        public float[] Weights = Array.Empty<float>();
        public List<int> Counts = new();
        public Action? Callback;
        public int Calls;

        public void Handle() => Calls++;
    }

    private sealed class Marker : Component
    {
        public int Value;
        public Wiring Back = null!;
    }

    private sealed class Listener : Component
    {
        public int Clicks;
        public void Clicked() => Clicks++;
    }

    /// <summary>
    /// The outside object is a live one even when the root is a template, so a template that points
    /// into the world is covered too.
    /// </summary>
    private static (GameObject Root, Wiring Wiring, GameObject Outside) Build(bool template)
    {
        var outside = new GameObject("outside");
        var root = template ? GameObject.CreateTemplate("root") : new GameObject("root");
        var w = root.AddComponent<Wiring>();
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var marker = b.AddComponent<Marker>();
        marker.Value = 7;
        // Closes a loop: the root's Wiring points to this Marker on b, which points back. A cloner
        // that followed references without remembering what it had copied would not end here.
        marker.Back = w;
        w.Child = a;
        w.ChildTransform = a.Transform;
        w.Other = marker;
        w.Children.AddRange(new[] { a.Transform, b.Transform });
        w.ChildArray = new[] { b.Transform };
        w.Outside = outside;
        w.Weights = new[] { 1f, 2f };
        w.Counts.Add(3);
        // The delegate holds w as its target, so a clone that copied it as it stands would still
        // call the original.
        w.Callback = w.Handle;
        return (root, w, outside);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void References_inside_the_tree_point_to_the_copies_and_outside_ones_are_kept(bool template)
    {
        var world = Kit.NewWorld();
        var (root, original, outside) = Build(template);

        var copy = GameObject.Instantiate(root);
        var w = copy.GetComponent<Wiring>()!;

        Assert.NotSame(original, w);
        Assert.Same(copy.Transform.Find("a")!.GameObject, w.Child);
        Assert.Same(copy.Transform.Find("a"), w.ChildTransform);
        Assert.Same(copy.Transform.Find("b")!.GetComponent<Marker>(), w.Other);
        // The loop has to close inside the copy: from the new Wiring to the new Marker and back to
        // the same new Wiring.
        Assert.Same(w, w.Other.Back);
        Assert.Equal(7, w.Other.Value);
        Assert.NotSame(original.Children, w.Children);
        Assert.Equal(new[] { copy.Transform.Find("a"), copy.Transform.Find("b") }, w.Children);
        Assert.Same(copy.Transform.Find("b"), w.ChildArray[0]);
        Assert.Same(outside, w.Outside);

        // Only the counters tell which object the delegate is bound to: a target left on the
        // original would give 0 and 1 instead of 1 and 0.
        w.Callback!();
        Assert.Equal(1, w.Calls);
        Assert.Equal(0, original.Calls);

        // Holds for both cases: even a clone of a template is a live root of the world when no
        // parent is given.
        Assert.True(copy.IsAlive && !copy.IsTemplate);
        Assert.Contains(copy, world.Roots);
        Assert.Equal("root(Clone)", copy.Name);
    }

    [Fact]
    public void Lists_and_arrays_of_values_are_copies_so_a_clone_cannot_change_its_template()
    {
        Kit.NewWorld();
        var (root, original, _) = Build(template: true);
        var w = GameObject.Instantiate(root).GetComponent<Wiring>()!;
        // One write to an array element, one to a list element and one change of a list's length;
        // a shared collection would show any of them in the original.
        w.Weights[0] = 99f;
        w.Counts[0] = 99;
        w.Children.Clear();
        Assert.Equal(new[] { 1f, 2f }, original.Weights);
        Assert.Equal(new[] { 3 }, original.Counts);
        Assert.Equal(2, original.Children.Count);
    }

    [Fact]
    public void A_button_listener_bound_to_a_component_of_the_tree_calls_the_copy()
    {
        var world = Kit.NewWorld();
        var template = GameObject.CreateTemplate("screen", rect: true);
        var listener = template.AddComponent<Listener>();
        var button = template.CreateChild("button", rect: true).AddComponent<Button>();
        button.OnClick.AddListener(listener.Clicked);

        var copy = GameObject.Instantiate(template);
        copy.GetComponentInChildren<Button>()!.OnClick.Invoke();

        Assert.Equal(1, copy.GetComponent<Listener>()!.Clicks);
        Assert.Equal(0, listener.Clicks);
        // Rebinding must happen on the copy's event alone, leaving the template's button with its
        // one listener.
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Cloning_a_live_object_gives_an_independent_live_copy_that_runs_its_own_lifecycle()
    {
        var world = Kit.NewWorld();
        var live = new GameObject("live");
        live.Transform.LocalPosition = new Vector3(1, 2, 3);
        var p = live.AddComponent<Probe>();
        // The original has already run a frame when it is cloned, so the copy must not take over
        // that progress: its own journal has to show a Start.
        world.Frame();

        var copy = GameObject.Instantiate(live);
        var cp = copy.GetComponent<Probe>()!;
        Assert.NotSame(p, cp);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        world.Frame();
        Assert.Contains("p.Start", cp.Journal);
        // Destroying the source and running a frame shows that the copy's life does not hang on
        // it.
        GameObject.Destroy(live);
        world.Frame();
        Assert.True(copy.IsAlive);
    }

    [Fact]
    public void An_inactive_part_stays_inactive_and_wakes_when_switched_on()
    {
        var world = Kit.NewWorld();
        var template = GameObject.CreateTemplate("root");
        var child = template.CreateChild("child");
        child.AddComponent<Probe>();
        child.SetActive(false);

        var copy = GameObject.Instantiate(template);
        // The child is inactive in the copy as well, so the search has to be told to look at
        // inactive objects.
        var cp = copy.GetComponentInChildren<Probe>(includeInactive: true)!;
        Assert.Empty(cp.Journal);
        copy.Transform.Find("child")!.GameObject.SetActive(true);
        // No frame runs after the switch, so Awake and OnEnable come from SetActive itself and no
        // Start is in the journal yet.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, cp.Journal);
    }

    [Fact]
    public void Instantiating_under_a_parent_places_the_copy_by_local_values()
    {
        var world = Kit.NewWorld();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("item");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        var copy = GameObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local offset of 1 is kept under a parent at 10, which gives 11 in the world; keeping
        // the world position would give 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.DoesNotContain(copy, world.Roots);
        // The two are the parent and the copy; the template is not counted.
        Assert.Equal(2, world.ObjectsAlive);
    }

    [Fact]
    public void Instantiating_a_template_under_a_template_keeps_the_copy_a_template()
    {
        var world = Kit.NewWorld();
        var part = GameObject.CreateTemplate("part");
        var p = part.AddComponent<Probe>();
        var whole = GameObject.CreateTemplate("whole");

        var copy = GameObject.Instantiate(part, whole.Transform);
        // Frames enough for a live Probe to start and update, so the empty journal shows that the
        // copy sleeps as a template does.
        world.RunFrames(2);

        Assert.True(copy.IsTemplate);
        Assert.Empty(copy.GetComponent<Probe>()!.Journal);
        Assert.Empty(world.Roots);

        // The finished template clones into a live tree as a whole.
        var live = GameObject.Instantiate(whole);
        world.Frame();
        Assert.Contains("p.Update", live.GetComponentInChildren<Probe>()!.Journal);
        Assert.Empty(p.Journal);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_copy_of_that_component()
    {
        Kit.NewWorld();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Probe>();
        var marker = template.AddComponent<Marker>();
        marker.Value = 5;
        // Passing a component clones its whole object, and the result is the matching component on
        // the new object, already typed as Marker.
        var copy = GameObject.Instantiate(marker);
        Assert.NotSame(marker, copy);
        Assert.Equal(5, copy.Value);
        Assert.Same(copy.GameObject.GetComponent<Marker>(), copy);
    }
}
