/*
 * Checks how pointer, key and character input appears to components frame by frame. A test feeds
 * world.Input, runs world.Frame, and a Reader component samples the state during its Update. Input
 * must be fed before the frame that should show it. The pointer is fed in two ways: QueuePointer
 * keeps presses and releases in sequence, while SetPointer states the position and the pressed
 * state outright.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>Records the first touch as components see it during Update.</summary>
    private static List<(TouchPhase, Vector2, Vector2)?> Watch(Engine.Core.World world)
    {
        // Filled while frames run, so the caller reads it after world.Frame. Each frame adds one
        // entry, null when there is no touch, so an entry's index tells its frame.
        var seen = new List<(TouchPhase, Vector2, Vector2)?>();
        var reader = new Engine.Core.GameObject("touch reader").AddComponent<Reader>();
        reader.OnUpdate = () =>
        {
            if (world.Input.TouchCount == 0) { seen.Add(null); return; }
            var t = world.Input.GetTouch(0);
            seen.Add((t.Phase, t.Position, t.DeltaPosition));
        };
        return seen;
    }

    /// <summary>Pointer events as one poll might deliver them: "d" press, "u" release, "m" a move; at x = the index.</summary>
    private static void QueueAll(Engine.Core.World world, string events)
    {
        bool down = false;
        for (int i = 0; i < events.Length; i++)
        {
            // A move keeps the last state: in "dmmu" the moves at x = 1 and 2 are made with the
            // pointer down, in "mm" with it up.
            if (events[i] != 'm') down = events[i] == 'd';
            world.Input.QueuePointer(new Vector2(i, 0), down);
        }
    }

    [Theory]
    // events delivered before one frame, the phases of the frames that follow
    [InlineData("du", "Began Ended -")]
    [InlineData("dudu", "Began Ended Began Ended -")]
    [InlineData("dmmu", "Began Ended -")]
    [InlineData("d", "Began Stationary Stationary")]
    [InlineData("mm", "- - -")]
    [InlineData("ud", "Began Stationary Stationary")]
    public void Presses_and_releases_within_one_frame_each_get_a_frame(string events, string phases)
    {
        var world = Kit.NewWorld();
        var seen = Watch(world);
        QueueAll(world, events);
        // One word per frame. Each press or release takes a frame of its own, so "dudu" needs
        // four, and the closing "-" checks that no touch is left in a fifth.
        int frames = phases.Split(' ').Length;
        for (int f = 0; f < frames; f++) world.Frame();
        Assert.Equal(phases, string.Join(' ', seen.Select(t => t == null ? "-" : t.Value.Item1.ToString())));
    }

    [Fact]
    public void A_quick_tap_begins_where_it_was_pressed_and_ends_where_it_was_let_go()
    {
        var world = Kit.NewWorld();
        var seen = Watch(world);
        world.Input.QueuePointer(new Vector2(5, 5), false);
        world.Input.QueuePointer(new Vector2(30, 40), true);
        world.Input.QueuePointer(new Vector2(32, 41), true);
        world.Input.QueuePointer(new Vector2(35, 45), false);
        world.Frame();
        world.Frame();
        // The move to (32, 41) is folded into the press before it, so the touch begins there and
        // not at (30, 40). The release waits for the second frame.
        Assert.Equal((TouchPhase.Began, new Vector2(32, 41)), (seen[0]!.Value.Item1, seen[0]!.Value.Item2));
        Assert.Equal((TouchPhase.Ended, new Vector2(35, 45)), (seen[1]!.Value.Item1, seen[1]!.Value.Item2));
    }

    [Fact]
    public void A_pointer_state_set_by_a_wrapping_source_overrides_the_events_queued_under_it()
    {
        var world = Kit.NewWorld();
        var seen = Watch(world);
        world.Input.QueuePointer(new Vector2(1, 1), false);
        world.Input.SetPointer(new Vector2(50, 60), true);
        world.Frame();
        // The queued press at (1, 1) loses to the release set after it, so the touch ends at (50,
        // 60).
        world.Input.QueuePointer(new Vector2(1, 1), true);
        world.Input.SetPointer(new Vector2(50, 60), false);
        world.Frame();
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Ended }, seen.Select(t => t?.Item1));
        Assert.Equal(new Vector2(50, 60), seen[1]!.Value.Item2);
    }

    [Fact]
    public void Ten_presses_of_a_key_in_one_frame_are_ten_presses_over_the_next_frames()
    {
        var world = Kit.NewWorld();
        int backspaces = 0, enters = 0;
        var reader = new Engine.Core.GameObject("keys").AddComponent<Reader>();
        reader.OnUpdate = () =>
        {
            if (world.Input.GetKeyDown(Key.Backspace)) backspaces++;
            if (world.Input.GetKeyDown(Key.Enter)) enters++;
        };
        // A key delivers one press per frame. Frame 1 shows the first Backspace and also Enter,
        // since different keys do not wait for each other. The other nine need nine frames, and
        // three more show that nothing extra arrives.
        for (int i = 0; i < 10; i++) world.Input.PressKey(Key.Backspace);
        world.Input.PressKey(Key.Enter);
        world.Frame();
        Assert.Equal((1, 1), (backspaces, enters));
        for (int f = 0; f < 12; f++) world.Frame();
        Assert.Equal((10, 1), (backspaces, enters));
    }

    [Fact]
    public void The_pointer_gives_the_touch_phases_frame_by_frame()
    {
        var world = Kit.NewWorld();
        var seen = Watch(world);
        void Step(Vector2 p, bool down)
        {
            world.Input.SetPointer(p, down);
            world.Frame();
        }

        Step(new Vector2(10, 10), false);
        Step(new Vector2(10, 10), true);
        Step(new Vector2(15, 12), true);
        Step(new Vector2(15, 12), true);
        Step(new Vector2(20, 12), false);
        Step(new Vector2(20, 12), false);

        // Each delta is the step from the previous position: (15, 12) - (10, 10) = (5, 2). Ended
        // carries the last move, (5, 0), and a pointer that is up with no touch to end gives null.
        Assert.Equal(new (TouchPhase, Vector2, Vector2)?[]
        {
            null,
            (TouchPhase.Began, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 12), new Vector2(5, 2)),
            (TouchPhase.Stationary, new Vector2(15, 12), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(20, 12), new Vector2(5, 0)),
            null,
        }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.GetTouch(0));
    }

    [Fact]
    public void A_cancelled_touch_reports_cancelled_once_and_a_new_press_begins_again()
    {
        var world = Kit.NewWorld();
        var seen = Watch(world);
        world.Input.SetPointer(new Vector2(5, 5), true);
        world.Frame();
        // Cancelling ends the touch at its last position with no delta. The release that follows
        // reports nothing, and the next press starts a new touch.
        world.Input.CancelPointer();
        world.Frame();
        world.Input.SetPointer(new Vector2(5, 5), false);
        world.Frame();
        world.Input.SetPointer(new Vector2(6, 6), true);
        world.Frame();
        Assert.Equal(new (TouchPhase, Vector2, Vector2)?[]
        {
            (TouchPhase.Began, new Vector2(5, 5), Vector2.Zero),
            (TouchPhase.Canceled, new Vector2(5, 5), Vector2.Zero),
            null,
            (TouchPhase.Began, new Vector2(6, 6), Vector2.Zero),
        }, seen);
    }

    [Fact]
    public void Phases_keep_the_engine_numbers()
    {
        // Casting to int makes the test fail if a phase is renumbered, which comparing names would
        // miss.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, TouchPhase.Canceled }.Select(p => (int)p));
    }

    [Fact]
    public void Back_key_and_typed_characters_last_one_frame()
    {
        var world = Kit.NewWorld();
        var input = world.Input;
        bool back = false;
        var typed = new List<char>();
        var probe = new Engine.Core.GameObject("reader").AddComponent<Reader>();
        probe.OnUpdate = () =>
        {
            // Latched with |=, so the test has to reset back before each frame it judges.
            back |= input.BackPressed;
            while (input.TryReadChar(out var c)) typed.Add(c);
        };

        input.PressKey(Key.Escape);
        input.TypeChar('h');
        input.TypeChar('i');
        world.Frame();
        Assert.True(back);
        Assert.Equal("hi", new string(typed.ToArray()));

        back = false;
        world.Frame();
        Assert.False(back);
        Assert.False(input.BackPressed);

        // SetKey holds Escape down, unlike PressKey above. BackPressed still lasts one frame, the
        // one where the key goes down, while GetKey stays true.
        input.SetKey(Key.Escape, true);
        world.Frame();
        Assert.True(back);
        back = false;
        world.Frame();
        Assert.False(back);
        Assert.True(input.GetKey(Key.Escape));
    }

    [Fact]
    public void Suppressed_input_is_hidden_for_the_rest_of_the_frame_only()
    {
        var world = Kit.NewWorld();
        var input = world.Input;
        var seen = new List<string>();
        Action suppress = input.Suppress;
        // AfterInput is raised before Update, so Suppress hides the input from the reader in that
        // same frame.
        world.AfterInput += suppress;
        var probe = new Engine.Core.GameObject("reader").AddComponent<Reader>();
        probe.OnUpdate = () =>
        {
            seen.Add($"{input.TouchCount} {input.BackPressed} {input.GetKey(Key.A)} {input.TryReadChar(out _)}");
        };

        input.SetPointer(new System.Numerics.Vector2(10, 10), true);
        input.PressKey(Key.Escape);
        input.SetKey(Key.A, true);
        input.TypeChar('x');
        world.Frame();
        Assert.Equal("0 False False False", seen[^1]);

        world.AfterInput -= suppress;
        // The touch and A are not set again: both are still held and reappear once suppression
        // ends. Escape is pressed anew, and the typed x does not return, having gone with the
        // suppressed frame.
        input.PressKey(Key.Escape);
        world.Frame();
        Assert.Equal("1 True True False", seen[^1]);
    }

    private sealed class Reader : Engine.Core.Component
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
