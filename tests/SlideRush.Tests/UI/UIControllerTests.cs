/*
 * Checks the listener notifications and state flags of a UIController, and the visibility
 * switching of a UIGroup, with no UI manager involved. The tests call UIActive, UIStart,
 * UIRefresh, UIDeactive and UIRemoved themselves and run no frames, so what is recorded comes from
 * those calls alone. Listener writes what it hears to an EventLog, and FlagScreen notes the flags
 * its own hooks see. Most checks compare the whole record, so a wrong order or a repeated call
 * fails as well as a missing one.
 */
using Kelvane.Common.UI;
using Kelvane.UI;

namespace SlideRush.Tests.UI;

public class UIControllerTests
{
    /// <summary>
    /// Implements both listener interfaces, so one object can stand in the active list and the
    /// refresh list at once and log to one place.
    /// </summary>
    private sealed class Listener : IActiveUIListener, IRefreshUIListener
    {
        public readonly string Name;
        public readonly EventLog Log;
        /// <summary>
        /// The hook on which the listener removes itself, such as "Refresh". Left null it matches
        /// no hook, and the listener stays.
        /// </summary>
        public string? UnregisterOn;

        public Listener(string name, EventLog log) { Name = name; Log = log; }

        /// <summary>
        /// Logs before it unregisters, so the call that makes it leave is still on record. It
        /// leaves both lists, whichever of them is being walked at the time.
        /// </summary>
        private void Note(UIController c, string hook)
        {
            Log.Add($"{Name}:{hook}");
            if (UnregisterOn != hook) return;
            c.UnregisterActiveListener(this);
            c.UnregisterRefreshListener(this);
        }

        public void OnStartUI(UIController c) => Note(c, "Start");
        public void OnActiveUI(UIController c) => Note(c, "Active");
        public void OnDeactiveUI(UIController c) => Note(c, "Deactive");
        public void OnRemoveUI(UIController c) => Note(c, "Remove");
        public void OnRefreshUI(UIController c) => Note(c, "Refresh");
    }

    /// <summary>Records the flags a subclass sees inside each hook.</summary>
    private sealed class FlagScreen : UIController
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Writes -1 when the list was never created, to tell that apart from 0, a list that exists
        /// but is empty.
        /// </summary>
        private void Note(string hook) => Seen.Add($"{hook}:{IsActive}/{IsStarted}/{ActiveListeners?.Count ?? -1}");
        protected override void OnUIActive() => Note("Active");
        protected override void OnUIStart() => Note("Start");
        protected override void OnUIDeactive() => Note("Deactive");
        protected override void OnUIRemoved() => Note("Removed");
    }

    /// <summary>
    /// Gives each screen a world of its own, so nothing is shared between tests.
    /// </summary>
    private static T NewScreen<T>() where T : UIController, new()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        return new GameObject("Screen", world).AddComponent<T>();
    }

    /// <summary>
    /// A late listener hears OnActiveUI at once from the register call, but not OnStartUI, although
    /// the screen has started by then.
    /// </summary>
    [Fact]
    public void Registering_on_an_active_screen_tells_the_listener_once_and_on_an_inactive_one_not_at_all()
    {
        var log = new EventLog();
        var screen = NewScreen<UIController>();
        screen.RegisterActiveListener(new Listener("early", log));
        Assert.Empty(log.Entries);

        screen.UIActive(0);
        screen.UIStart();
        // Drops what the early listener heard. It is still registered, so the single entry below
        // also proves that a late registration does not tell the others again.
        log.Clear();
        screen.RegisterActiveListener(new Listener("late", log));
        Assert.Equal(new[] { "late:Active" }, log.Entries);
    }

    /// <summary>
    /// Activation alone runs a, b. Start, refresh, deactivation and removal run b, a.
    /// </summary>
    [Fact]
    public void Notifications_run_first_to_last_on_activation_and_last_to_first_otherwise()
    {
        var log = new EventLog();
        var screen = NewScreen<UIController>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);
        screen.RegisterActiveListener(a);
        screen.RegisterActiveListener(b);
        screen.RegisterRefreshListener(a);
        screen.RegisterRefreshListener(b);

        // The argument is the layer number, which UILayer still gives back after the removal at
        // the end.
        screen.UIActive(1);
        screen.UIStart();
        screen.UIRefresh();
        screen.UIDeactive();
        screen.UIRemoved();

        Assert.Equal(new[]
        {
            "a:Active", "b:Active", "b:Start", "a:Start", "b:Refresh", "a:Refresh",
            "b:Deactive", "a:Deactive", "b:Remove", "a:Remove",
        }, log.Entries);
        Assert.Equal(1, screen.UILayer);
    }

    /// <summary>
    /// The list keeps duplicates and an unregister takes out one entry: two calls on activation,
    /// then one on deactivation.
    /// </summary>
    [Fact]
    public void A_listener_registered_twice_hears_everything_twice_until_one_unregister()
    {
        var log = new EventLog();
        var screen = NewScreen<UIController>();
        var a = new Listener("a", log);
        screen.RegisterActiveListener(a);
        screen.RegisterActiveListener(a);
        screen.UIActive(0);
        Assert.Equal(2, log.Count("a:Active"));

        screen.UnregisterActiveListener(a);
        screen.UIDeactive();
        Assert.Equal(1, log.Count("a:Deactive"));
    }

    /// <summary>
    /// The lists stay null until something is registered, so an unregister has to cope with null
    /// and leave it so.
    /// </summary>
    [Fact]
    public void Unregistering_from_a_screen_without_listeners_does_not_create_the_lists()
    {
        var screen = NewScreen<UIController>();
        screen.UnregisterActiveListener(new Listener("x", new EventLog()));
        screen.UnregisterRefreshListener(new Listener("x", new EventLog()));
        Assert.Null(screen.ActiveListeners);
        Assert.Null(screen.RefreshListeners);
    }

    /// <summary>
    /// The four cases are the notifications that walk last to first. With c at 2, b at 1 and a at
    /// 0, b removing itself moves only c, which was already told, so a is still found at 0.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("Deactive")]
    [InlineData("Remove")]
    [InlineData("Refresh")]
    public void A_listener_that_unregisters_itself_mid_notification_does_not_disturb_the_others(string hook)
    {
        var log = new EventLog();
        var screen = NewScreen<UIController>();
        var listeners = new[] { new Listener("a", log), new Listener("b", log), new Listener("c", log) };
        // The middle listener leaves, so there is one neighbour told before it and one still to be
        // told.
        listeners[1].UnregisterOn = hook;
        foreach (var l in listeners)
        {
            screen.RegisterActiveListener(l);
            screen.RegisterRefreshListener(l);
        }
        // All three hear the activation, and the log is then cleared to leave only the hook under
        // test.
        screen.UIActive(0);
        log.Clear();

        // Calls just the one method, straight from the active state, so the other hooks add
        // nothing to the log.
        switch (hook)
        {
            case "Start": screen.UIStart(); break;
            case "Deactive": screen.UIDeactive(); break;
            case "Remove": screen.UIRemoved(); break;
            case "Refresh": screen.UIRefresh(); break;
        }

        Assert.Equal(new[] { $"c:{hook}", $"b:{hook}", $"a:{hook}" }, log.Entries);
    }

    /// <summary>
    /// Removal empties the lists but keeps them, and clears both flags even though UIDeactive was
    /// never called. A listener must therefore register again before a screen's next use.
    /// </summary>
    [Fact]
    public void After_removal_the_lists_are_empty_the_flags_clear_and_a_new_activation_tells_nobody()
    {
        var log = new EventLog();
        var screen = NewScreen<UIController>();
        var a = new Listener("a", log);
        screen.RegisterActiveListener(a);
        screen.RegisterRefreshListener(a);
        screen.UIActive(0);
        screen.UIStart();
        screen.UIRemoved();

        Assert.NotNull(screen.ActiveListeners);
        Assert.Empty(screen.ActiveListeners!);
        Assert.Empty(screen.RefreshListeners!);
        Assert.False(screen.IsActive);
        Assert.False(screen.IsStarted);

        log.Clear();
        screen.UIActive(0);
        screen.UIRefresh();
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The active hook runs before IsActive is set, and the start hook before IsStarted is set. The
    /// deactivation hook runs after IsActive is cleared. The removal hook still sees IsStarted
    /// true, but the listeners are already gone, hence the count of 0.
    /// </summary>
    [Fact]
    public void Hooks_see_the_flags_before_or_after_they_change_as_documented()
    {
        var screen = NewScreen<FlagScreen>();
        screen.RegisterActiveListener(new Listener("a", new EventLog()));
        screen.UIActive(0);
        screen.UIStart();
        screen.UIDeactive();
        screen.UIRemoved();
        // Format: hook:IsActive/IsStarted/listener count.
        Assert.Equal(new[] { "Active:False/False/1", "Start:True/False/1", "Deactive:False/True/1", "Removed:False/True/0" }, screen.Seen);
    }

    /// <summary>
    /// A group is hidden through its CanvasGroup, which is added on demand: alpha 0 and no input,
    /// while the object itself stays active.
    /// </summary>
    [Fact]
    public void Switching_a_group_off_adds_a_canvas_group_and_keeps_its_object_active()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var obj = new GameObject("Group", world, rect: true);
        var group = obj.AddComponent<UIGroup>();

        group.Switch(false);
        var cg = obj.GetComponent<CanvasGroup>();
        Assert.NotNull(cg);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0f, cg!.Alpha);
        Assert.False(cg.Interactable);
        Assert.False(cg.BlocksRaycasts);
        Assert.False(group.Enabled);

        // Switched off by hand to show that Switch(true) also wakes the object, although
        // Switch(false) never puts it to sleep.
        obj.SetActive(false);
        group.Switch(true);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(1f, cg.Alpha);
        Assert.True(cg.Interactable && cg.BlocksRaycasts);
        Assert.True(group.Enabled);
    }

    /// <summary>
    /// False is stored without a call to OnVisible, so the count stays 0; true is stored and calls
    /// it once.
    /// </summary>
    [Fact]
    public void Scene_status_is_remembered_and_only_a_visible_status_calls_the_hook()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var group = new GameObject("Group", world, rect: true).AddComponent<CountingGroup>();
        group.UpdateSceneStatus(false);
        Assert.False(group.IsVisible());
        Assert.Equal(0, group.Visible);
        group.UpdateSceneStatus(true);
        Assert.True(group.IsVisible());
        Assert.Equal(1, group.Visible);
    }

    /// <summary>
    /// OnVisible is protected, so counting its calls takes a subclass.
    /// </summary>
    private sealed class CountingGroup : UIGroup
    {
        public int Visible;
        protected override void OnVisible() => Visible++;
    }
}
