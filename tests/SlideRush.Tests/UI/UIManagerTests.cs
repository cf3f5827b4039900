/*
 * Checks how the UI manager shows, covers, caches and releases screens. The manager keeps two
 * records: a cache of loaded paths, and for each layer a stack of groups linked through
 * HiddenData, of which the top one is shown. Many tests check one record while the other changes,
 * since a screen can be cached but not shown, or shown but no longer cached. Each test builds its
 * own UIFixture, acts through the manager and compares the hook log with the stacks.
 */
using Kelvane.Common.UI;

namespace SlideRush.Tests.UI;

public class UIManagerTests
{
    /// <summary>
    /// The second show finds the cached instance, so it is activated again but not started again,
    /// and the template is built once.
    /// </summary>
    [Fact]
    public void Showing_a_path_twice_gives_one_instance_one_entry_and_one_start()
    {
        var f = new UIFixture();
        var first = f.Show("A");
        var second = f.Show("A");

        Assert.Same(first, second);
        Assert.Equal(new UIController[] { first }, f.TopGroup());
        Assert.Equal(1, f.Log.Count("A:Start"));
        Assert.Equal(2, f.Log.Count("A:Active"));
        Assert.Equal(1, f.Builds);
        Assert.Same(f.Layer0, first.Transform.Parent);
        // The template's canvas has no camera, so this one was set by the manager.
        Assert.Same(f.CameraUI, first.GetComponent<Canvas>()!.WorldCamera);
    }

    /// <summary>
    /// With overlap, B gets a new group on top and A's group is kept beneath it, giving a depth of
    /// 2. A is hidden through its CanvasGroup and raycaster and keeps its state, so it comes back
    /// with Active and no second Start.
    /// </summary>
    [Fact]
    public void A_screen_shown_with_overlap_hides_the_one_below_until_it_is_released()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        f.Log.Clear();

        var b = f.Show("B", overlap: true);
        var cg = a.GetComponent<CanvasGroup>()!;
        var raycaster = a.GetComponent<GraphicRaycaster>()!;
        // A is told it is covered before B is activated.
        Assert.Equal(new[] { "A:Deactive", "B:Active", "B:Start" }, f.Log.Entries);
        Assert.Equal(0f, cg.Alpha);
        Assert.False(cg.Interactable || cg.BlocksRaycasts);
        Assert.False(raycaster.Enabled);
        Assert.False(a.IsActive);
        Assert.Equal(new UIController[] { b }, f.TopGroup());
        Assert.Equal(2, f.StackDepth());

        f.Log.Clear();
        f.Manager.ReleaseUI(b, true);
        // A release logs Removed without a Deactive before it, and the screen beneath is woken
        // only after that.
        Assert.Equal(new[] { "B:Removed", "A:Active" }, f.Log.Entries);
        Assert.Equal(1f, cg.Alpha);
        Assert.True(cg.Interactable && cg.BlocksRaycasts);
        Assert.True(raycaster.Enabled);
        Assert.True(a.IsActive);
        Assert.Equal(new UIController[] { a }, f.TopGroup());
        Assert.Equal(1, f.StackDepth());
    }

    /// <summary>
    /// Destroying a screen also drops its path from the cache, so the next show cannot hand out the
    /// dead instance.
    /// </summary>
    [Fact]
    public void Releasing_with_destroy_forgets_the_path_and_the_next_show_builds_a_new_instance()
    {
        var f = new UIFixture();
        var first = f.Show("A");
        f.Manager.ReleaseUI(first, true);

        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(f.Manager.IsUILoaded("A"));

        f.Log.Clear();
        var second = f.Show("A");
        Assert.NotSame(first, second);
        Assert.Equal(new[] { "A:Active", "A:Start" }, f.Log.Entries);
    }

    /// <summary>
    /// The instance is switched off and leaves its group but stays in the cache. It counts as not
    /// started from then on, so the next show of the same object runs Start again.
    /// </summary>
    [Fact]
    public void Releasing_without_destroy_keeps_the_instance_cached_for_a_fresh_start()
    {
        var f = new UIFixture();
        var first = f.Show("A");
        f.Manager.ReleaseUI(first, false);

        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(first.GameObject.IsAlive);
        Assert.Same(first.GameObject, f.Manager.GetLoadedUI("A"));
        Assert.Empty(f.TopGroup());

        f.Log.Clear();
        var second = f.Show("A");
        Assert.Same(first, second);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal(new[] { "A:Active", "A:Start" }, f.Log.Entries);
    }

    /// <summary>
    /// The last group of a layer is emptied but not removed, so VisibleUIs[0] stays usable without
    /// a null check.
    /// </summary>
    [Fact]
    public void Releasing_the_only_screen_leaves_an_empty_top_group()
    {
        var f = new UIFixture();
        f.Manager.ReleaseUI(f.Show("A"), true);
        Assert.NotNull(f.Manager.VisibleUIs[0]);
        Assert.Empty(f.TopGroup());
        Assert.Null(f.Manager.VisibleUIs[0].HiddenData);
        // The per-frame refresh must get through an empty group without an exception.
        f.World.Frame();
    }

    /// <summary>
    /// After the first release A is in no group, so the second one destroys it without a Removed
    /// hook and leaves its path in the cache. IsUILoaded therefore still says true for an instance
    /// that is gone.
    /// </summary>
    [Fact]
    public void Releasing_a_screen_that_is_in_no_group_destroys_it_without_touching_the_cache()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        f.Manager.ReleaseUI(a, false);
        f.Log.Clear();

        f.Manager.ReleaseUI(a, true);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.Empty(f.Log.Entries);
        Assert.True(f.Manager.IsUILoaded("A"));
        // The cached instance was destroyed behind the cache's back: the next show builds a new one.
        var again = f.Show("A");
        Assert.NotSame(a, again);
        Assert.True(again.IsStarted);
    }

    /// <summary>
    /// A leaves its covered group and joins B's, because this show is without overlap. Its old
    /// group is then empty and is unlinked, taking the depth from 2 to 1. A had started already, so
    /// only Active is logged.
    /// </summary>
    [Fact]
    public void A_covered_screen_shown_again_by_path_moves_to_the_top_and_its_empty_group_is_unlinked()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        var b = f.Show("B", overlap: true);
        f.Log.Clear();

        var again = f.Show("A");
        Assert.Same(a, again);
        Assert.Equal(new UIController[] { b, a }, f.TopGroup());
        Assert.Equal(1, f.StackDepth());
        Assert.Equal(new[] { "A:Active" }, f.Log.Entries);
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha);
        // The last sibling is drawn over the others, so A must also move to the end of the layer's
        // children.
        Assert.Equal(a.Transform, f.Layer0.GetChild(f.Layer0.ChildCount - 1));
    }

    /// <summary>
    /// Layer 1 wins over layer 0, so C gets the key and neither A nor B hears of it.
    /// </summary>
    [Fact]
    public void The_back_key_reaches_only_the_topmost_screen_of_the_highest_shown_layer()
    {
        var f = new UIFixture();
        f.PressBack(); // nothing shown: nothing happens
        Assert.DoesNotContain(f.Log.Entries, e => e.EndsWith(":Back"));

        f.Show("A");
        f.Show("B");
        f.Show("C", layer: 1);
        f.PressBack();
        Assert.Equal(new[] { "C:Back" }, f.Log.Entries.Where(e => e.EndsWith(":Back")));

        // A frame without a new press must add nothing: one press gives one Back.
        f.World.Frame();
        Assert.Single(f.Log.Entries, e => e.EndsWith(":Back"));
    }

    /// <summary>
    /// The second half presses again after input is back on, and the single entry shows that the
    /// ignored press was not kept for later.
    /// </summary>
    [Fact]
    public void The_back_key_is_ignored_while_the_screens_take_no_input()
    {
        var f = new UIFixture();
        f.Show("A");
        f.Manager.SetUIInteractable(false);
        f.PressBack();
        Assert.DoesNotContain(f.Log.Entries, e => e.EndsWith(":Back"));

        f.Manager.SetUIInteractable(true);
        f.PressBack();
        Assert.Single(f.Log.Entries, e => e.EndsWith(":Back"));
    }

    /// <summary>
    /// A is covered by B and gets no refresh; the layers are refreshed from 0 upwards.
    /// </summary>
    [Fact]
    public void Every_frame_refreshes_the_top_group_of_each_layer_but_not_covered_screens()
    {
        var f = new UIFixture();
        f.Show("A");
        f.Show("B", overlap: true);
        f.Show("C", layer: 1);
        f.Log.Clear();

        f.World.Frame();
        Assert.Equal(new[] { "B:Refresh", "C:Refresh" }, f.Log.Entries);
    }

    /// <summary>
    /// A group is refreshed from its topmost screen down. B therefore goes first and leaves the
    /// group in the middle of the walk, and A must still get its turn.
    /// </summary>
    [Fact]
    public void A_screen_that_releases_itself_while_refreshing_does_not_break_the_frame()
    {
        var f = new UIFixture();
        f.Show("A");
        var b = f.Show("B");
        // Runs inside B's own refresh, after "B:Refresh" is logged, which explains the place of
        // "B:Removed" in the expected log.
        b.OnRefresh = () => f.Manager.ReleaseUI(b, true);
        f.Log.Clear();

        f.World.Frame();
        Assert.Equal(new[] { "B:Refresh", "B:Removed", "A:Refresh" }, f.Log.Entries);
    }

    /// <summary>
    /// A is covered and B is on top, so both groups of the stack have to be cleared, not just the
    /// shown one.
    /// </summary>
    [Fact]
    public void Releasing_a_layer_destroys_the_screens_of_every_group_and_leaves_one_empty_group()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        var b = f.Show("B", overlap: true);
        var c = f.Show("C", layer: 1);
        Assert.Equal(2, f.StackDepth());
        f.Log.Clear();

        f.Manager.ReleaseAllUIInstances(0);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        // Sorted before comparing, so the test does not depend on which group is released first.
        Assert.Equal(new[] { "A:Removed", "B:Removed" }, f.Log.Entries.OrderBy(e => e));
        Assert.Empty(f.TopGroup());
        Assert.Equal(1, f.StackDepth());
        Assert.False(f.Manager.IsUILoaded("A"));
        Assert.False(f.Manager.IsUILoaded("B"));
        // Another layer is left alone.
        Assert.True(c.IsActive);
        Assert.True(f.Manager.IsUILoaded("C"));
    }

    /// <summary>
    /// The named path is released and destroyed at once, and a frame later the cache forgets B too,
    /// though it was not named. B itself lives on and stays shown; only the lookup by path is lost.
    /// </summary>
    [Fact]
    public void Cleaning_the_cache_with_one_path_empties_the_whole_cache()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        var b = f.Show("B");
        f.Manager.StartCoroutine(f.Manager.CleanCachedUIInstances(new[] { "A" }));

        Assert.True(a.GameObject.IsDestroyed); // released at once
        Assert.True(f.Manager.IsUILoaded("B"));
        f.World.Frame();

        Assert.False(f.Manager.IsUILoaded("A"));
        Assert.False(f.Manager.IsUILoaded("B"));
        Assert.True(b.GameObject.IsAlive);
        Assert.Equal(new UIController[] { b }, f.TopGroup());
    }

    /// <summary>
    /// IsUILoaded has two meanings: without the flag it is true as soon as the preload is asked
    /// for, with creatInstance it is true only once an instance exists.
    /// </summary>
    [Fact]
    public void A_preloaded_instance_waits_inactive_under_the_layer_and_the_next_show_uses_it()
    {
        var f = new UIFixture();
        f.Manager.PreloadUI("A", createInstance: true);
        Assert.True(f.Manager.IsUILoaded("A"));
        Assert.False(f.Manager.IsUILoaded("A", creatInstance: true));

        // The instance is made in a later frame, so the world has to run before it can be fetched.
        f.World.RunUntil(() => f.Manager.IsUILoaded("A", creatInstance: true), 10);
        var instance = f.Manager.GetLoadedUI("A")!;
        Assert.False(instance.ActiveSelf);
        Assert.Same(f.Layer0, instance.Transform.Parent);
        // Preloading runs no hooks; Active and Start wait for the show.
        Assert.Empty(f.Log.Entries);

        var shown = f.Show("A");
        Assert.Same(instance, shown.GameObject);
        Assert.Equal(new[] { "A:Active", "A:Start" }, f.Log.Entries);
    }

    /// <summary>
    /// The return value tells the state at the time of the call. Even a call that starts the load
    /// gives false, and a later one gives true.
    /// </summary>
    [Fact]
    public void Check_and_load_reports_an_instance_only_once_it_exists()
    {
        var f = new UIFixture();
        // With loadIfNotExist false this is a pure query, and the next line proves that it started
        // no load.
        Assert.False(f.Manager.CheckAndLoadUI("B", loadIfNotExist: false));
        Assert.False(f.Manager.IsUILoaded("B"));
        Assert.False(f.Manager.CheckAndLoadUI("B", loadIfNotExist: true));
        f.World.RunFrames(5);
        Assert.True(f.Manager.CheckAndLoadUI("B", loadIfNotExist: false));
    }

    /// <summary>
    /// Adoption happens during the manager's start-up, so the hooks are logged and the screen is in
    /// the top group before any frame runs.
    /// </summary>
    [Fact]
    public void Screens_placed_under_a_layer_before_the_manager_starts_are_adopted_as_shown()
    {
        // A separate log, because the fixture's own cannot be reached from the action while its
        // constructor is still running.
        var log = new EventLog();
        LoggingScreen? placed = null;
        var f = new UIFixture(layer0 =>
        {
            var obj = layer0.GameObject.CreateChild("Placed", rect: true);
            placed = obj.AddComponent<LoggingScreen>();
            placed.Log = log;
            placed.ScreenName = "P";
        });
        Assert.Equal(new[] { "P:Active", "P:Start" }, log.Entries);
        Assert.Equal(new UIController[] { placed! }, f.TopGroup());
    }

    /// <summary>
    /// IsVisible asks about the topmost layer that shows anything, IsActive about the screen's own
    /// layer. The OnTop forms also ask for the last place in the group, which B has and A has not.
    /// </summary>
    [Fact]
    public void Queries_follow_the_stacks_and_the_topmost_shown_layer()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        var b = f.Show("B");
        Assert.True(f.Manager.IsVisible(a));
        Assert.False(f.Manager.IsVisibleOnTop(a));
        Assert.True(f.Manager.IsVisibleOnTop(b));
        Assert.True(f.Manager.IsActive(a));
        Assert.True(f.Manager.IsActiveOnTop(b));

        var c = f.Show("C", layer: 1);
        Assert.False(f.Manager.IsVisible(b)); // layer 1 is now the topmost shown layer
        Assert.True(f.Manager.IsActiveOnTop(b));
        Assert.True(f.Manager.IsVisibleOnTop(c));

        // This empties layer 1, so layer 0 is the topmost shown layer again and B becomes visible.
        f.Manager.ReleaseUI(c, true);
        Assert.True(f.Manager.IsVisible(b));
        Assert.False(f.Manager.IsVisible(null));
        // A destroyed screen gives false, not an exception.
        Assert.False(f.Manager.IsActiveOnTop(c));
    }

    /// <summary>
    /// The input state is the active state of the event system's object; there is no separate flag
    /// for a test to compare.
    /// </summary>
    [Fact]
    public void Switching_ui_input_off_deactivates_the_event_system_object()
    {
        var f = new UIFixture();
        Assert.True(f.Manager.IsUIInteractable);
        f.Manager.SetUIInteractable(false);
        Assert.False(f.EventSystemObject.ActiveSelf);
        Assert.False(f.Manager.IsUIInteractable);
        f.Manager.SetUIInteractable(true);
        Assert.True(f.Manager.IsUIInteractable);
    }

    /// <summary>
    /// Shows an object that came from no registered path, so the cache plays no part. It is still
    /// fitted to the layer, covers A and starts like a screen shown by path.
    /// </summary>
    [Fact]
    public void An_instance_shown_by_reference_is_stretched_under_the_layer_and_started()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        var obj = GameObject.Instantiate(f.BuildTemplate("X"));
        // A scale other than one, so that the reset to one can be seen.
        obj.Transform.LocalScale = new Vector3(3, 3, 3);
        f.Log.Clear();

        f.Manager.ShowUIOnTop(obj, overlap: true);
        Assert.Same(f.Layer0, obj.Transform.Parent);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        var rt = (RectTransform)obj.Transform;
        // Anchors from zero to one make the screen fill its layer at whatever size that has.
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(new[] { "A:Deactive", "X:Active", "X:Start" }, f.Log.Entries);

        // Release works from the group alone, so a screen without a cached path still uncovers A.
        f.Manager.ReleaseUI(obj.GetComponent<UIController>(), true);
        Assert.True(a.IsActive);
    }

    /// <summary>
    /// Layer 0 is a child of the manager's object, so A is destroyed along with it. Instance is
    /// static and outlives the object, so it has to be cleared or later code would be handed a
    /// destroyed manager.
    /// </summary>
    [Fact]
    public void Destroying_the_manager_destroys_the_normal_layer_and_clears_the_instance()
    {
        var f = new UIFixture();
        var a = f.Show("A");
        Assert.Same(f.Manager, UIManager.Instance);
        GameObject.DestroyImmediate(f.Manager.GameObject);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.Null(UIManager.Instance);
    }
}
