/*
 * Checks how pointer states become button clicks. Each test builds a fresh UiScene, mostly through
 * TwoButtons, feeds it with Tap or Pointer, and then reads the log that the button listeners
 * filled. The log keeps call order, so one comparison shows which button clicked, how often and in
 * what sequence.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests;

public class EventSystemTests
{
    private sealed class Clicks : Component
    {
        public readonly List<string> Log = new();
        public void A() => Log.Add("a");
        public void B() => Log.Add("b");
    }

    /// <summary>
    /// Button a sits in the middle of the canvas and b at the given offset, both 300 by 150. b is
    /// created second, so it lies on top where they overlap. An offset of (0, 500) keeps them
    /// apart, since a reaches 75 units from the middle and b starts at 425.
    /// </summary>
    private static (UiScene Ui, Button A, Button B, Clicks Clicks) TwoButtons(Vector2 bCentre)
    {
        var ui = new UiScene();
        var clicks = new GameObject("clicks").AddComponent<Clicks>();
        var a = UiScene.Widget<Button>(ui.Rect, "a", new Vector2(0, 0), new Vector2(300, 150));
        var b = UiScene.Widget<Button>(ui.Rect, "b", bCentre, new Vector2(300, 150));
        a.OnClick.AddListener(clicks.A);
        b.OnClick.AddListener(clicks.B);
        return (ui, a, b, clicks);
    }

    /// <summary>
    /// Screen point over canvas position (0, 0) in a default UiScene, so it hits a; canvas offsets
    /// can be added to it directly there.
    /// </summary>
    private static readonly Vector2 CENTRE = new(540, 960);

    [Fact]
    public void A_click_on_a_button_calls_its_listeners_once()
    {
        var (ui, _, _, clicks) = TwoButtons(new Vector2(0, 500));
        ui.Tap(CENTRE);
        Assert.Equal(new[] { "a" }, clicks.Log);
        ui.Tap(new Vector2(5, 5));
        Assert.Equal(new[] { "a" }, clicks.Log);
    }

    [Fact]
    public void Down_on_one_button_and_up_on_another_clicks_neither()
    {
        var (ui, a, _, clicks) = TwoButtons(new Vector2(0, 500));
        ui.Pointer(CENTRE, true);
        Assert.True(a.IsPressed);
        // Sliding off with the pointer still down drops the pressed state before any release, and
        // b does not take the press over.
        ui.Pointer(CENTRE + new Vector2(0, 500), true);
        Assert.False(a.IsPressed);
        ui.Pointer(CENTRE + new Vector2(0, 500), false);
        Assert.Empty(clicks.Log);
    }

    [Fact]
    public void Moving_off_and_back_before_letting_go_still_clicks()
    {
        var (ui, _, _, clicks) = TwoButtons(new Vector2(0, 500));
        ui.Pointer(CENTRE, true);
        ui.Pointer(new Vector2(5, 5), true);
        ui.Pointer(CENTRE, false);
        Assert.Equal(new[] { "a" }, clicks.Log);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_buttons_gets_the_click()
    {
        // b spans -100 to 200 across and a spans -150 to 150, so offset 0 lies in both while -140
        // lies in a alone.
        var (ui, _, _, clicks) = TwoButtons(new Vector2(50, 0));
        ui.Tap(CENTRE);
        Assert.Equal(new[] { "b" }, clicks.Log);
        // Only a part of "a" is uncovered: it clicks "a".
        ui.Tap(CENTRE - new Vector2(140, 0));
        Assert.Equal(new[] { "b", "a" }, clicks.Log);
    }

    [Theory]
    [InlineData(false, true, "")]
    [InlineData(true, false, "a")]
    [InlineData(true, true, "b")]
    public void A_canvas_group_on_the_top_button_can_make_it_dead_or_let_touches_through(bool interactable, bool blocks, string clicked)
    {
        // b covers a exactly, so the log tells who received the tap: b with both flags on, a when
        // b lets raycasts through. Interactable off with blocking on is the dead case, where b
        // still shields a.
        var (ui, _, b, clicks) = TwoButtons(Vector2.Zero);
        var group = b.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        ui.Tap(CENTRE);
        Assert.Equal(clicked, string.Concat(clicks.Log));
    }

    [Fact]
    public void A_non_interactable_button_does_not_click()
    {
        var (ui, a, _, clicks) = TwoButtons(new Vector2(0, 500));
        a.Interactable = false;
        ui.Tap(CENTRE);
        Assert.Empty(clicks.Log);
    }

    [Fact]
    public void Switching_the_event_system_object_off_stops_ui_input_and_on_brings_it_back()
    {
        var (ui, _, _, clicks) = TwoButtons(new Vector2(0, 500));
        ui.Events.GameObject.SetActive(false);
        ui.Tap(CENTRE);
        Assert.Empty(clicks.Log);
        ui.Events.GameObject.SetActive(true);
        // One entry after two taps shows that the tap made while switched off is not replayed.
        ui.Tap(CENTRE);
        Assert.Equal(new[] { "a" }, clicks.Log);
    }

    [Fact]
    public void An_inactive_button_and_a_disabled_raycaster_catch_nothing()
    {
        var (ui, a, _, clicks) = TwoButtons(new Vector2(0, 500));
        a.GameObject.SetActive(false);
        ui.Tap(CENTRE);
        // The button is active again for the second tap, so the disabled raycaster alone must
        // explain the miss.
        a.GameObject.SetActive(true);
        ui.Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        ui.Tap(CENTRE);
        Assert.Empty(clicks.Log);
    }

    [Fact]
    public void A_button_on_a_half_size_screen_is_hit_at_its_scaled_place()
    {
        var ui = new UiScene(540, 960);
        var clicks = new GameObject("clicks").AddComponent<Clicks>();
        var a = UiScene.Widget<Button>(ui.Rect, "a", new Vector2(200, 400), new Vector2(100, 100));
        a.OnClick.AddListener(clicks.A);
        // The canvas is at half scale here: offset (200, 400) becomes (100, 200) pixels from the
        // centre (270, 480). The second tap uses the unscaled offset and must miss the button,
        // which is 50 pixels wide.
        ui.Tap(new Vector2(270 + 100, 480 + 200));
        ui.Tap(new Vector2(270 + 200, 480 + 400));
        Assert.Equal(new[] { "a" }, clicks.Log);
    }

    [Fact]
    public void A_cancelled_touch_releases_the_press_without_a_click()
    {
        var (ui, a, _, clicks) = TwoButtons(new Vector2(0, 500));
        ui.Pointer(CENTRE, true);
        ui.World.Input.CancelPointer();
        ui.World.Frame();
        Assert.False(a.IsPressed);
        ui.Pointer(CENTRE, false);
        Assert.Empty(clicks.Log);
    }

    private sealed class PressWatcher : Component, IPointerDownHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void Every_handler_on_the_pressed_object_hears_the_press_and_the_click()
    {
        var (ui, a, _, clicks) = TwoButtons(new Vector2(0, 500));
        var watcher = a.GameObject.AddComponent<PressWatcher>();
        // A second watcher on the same object, disabled to show that handlers are filtered per
        // component.
        var off = a.GameObject.AddComponent<PressWatcher>();
        off.Enabled = false;
        ui.Tap(CENTRE);
        Assert.Equal(new[] { "a" }, clicks.Log);
        Assert.Equal(new[] { "down", "click" }, watcher.Log);
        Assert.Empty(off.Log);
    }
}
