/*
 * Drives Toggle and InputField with simulated pointer and keyboard input and checks both their
 * state and the events they raise. Each test builds its own UiScene, and Field adds an input field
 * whose listeners write to an Edits component. Type queues characters and keys and then runs one
 * frame, while UiScene.Tap runs one frame pressed and one released. A field takes typed input only
 * while it has focus, so the editing tests tap it first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// A widget placed with zero offset on the default 1080 by 1920 screen has its centre here. The
    /// 600 by 120 field then spans x 240 to 840 and y 900 to 1020, so ELSEWHERE lies outside it.
    /// </summary>
    private static readonly Vector2 CENTRE = new(540, 960);
    private static readonly Vector2 ELSEWHERE = new(50, 50);

    private sealed class Edits : Component
    {
        public readonly List<string> Ended = new();
        public readonly List<string> Changed = new();
        public readonly List<bool> Toggled = new();
        public void OnEnd(string s) => Ended.Add(s);
        public void OnChange(string s) => Changed.Add(s);
        public void OnToggle(bool on) => Toggled.Add(on);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_tells_its_listeners()
    {
        var ui = new UiScene();
        var edits = new GameObject("edits").AddComponent<Edits>();
        var toggle = UiScene.Widget<Toggle>(ui.Rect, "toggle", Vector2.Zero, new Vector2(200, 100));
        toggle.OnValueChanged.AddListener(edits.OnToggle);

        ui.Tap(CENTRE);
        ui.Tap(CENTRE);
        Assert.Equal(new[] { true, false }, edits.Toggled);

        // The two taps left the toggle off. The silent call turns it on, and assigning the value
        // it already has raises nothing, so the count stays at 2.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;
        Assert.Equal(2, edits.Toggled.Count);
    }

    private static (UiScene Ui, InputField Field, Edits Edits) Field(int limit = 0)
    {
        var ui = new UiScene();
        var edits = new GameObject("edits").AddComponent<Edits>();
        var field = UiScene.Widget<InputField>(ui.Rect, "name", Vector2.Zero, new Vector2(600, 120));
        var text = UiScene.Place(field.Transform, "text", new Vector2(0.5f, 0.5f), new Vector2(600, 120), Vector2.Zero).GameObject.AddComponent<Text>();
        field.TextComponent = text;
        field.CharacterLimit = limit;
        // The text is set before the listeners are added, so "Player" does not show up in Changed.
        field.Text = "Player";
        field.OnEndEdit.AddListener(edits.OnEnd);
        field.OnValueChanged.AddListener(edits.OnChange);
        return (ui, field, edits);
    }

    private static void Type(UiScene ui, string chars, params Key[] keys)
    {
        // Characters and keys reach the field in the same frame, and the characters count first:
        // "!" with Enter ends the edit as "Player!". Use two calls when they must fall in separate
        // frames.
        foreach (var c in chars) ui.World.Input.TypeChar(c);
        foreach (var k in keys) ui.World.Input.PressKey(k);
        ui.World.Frame();
    }

    [Fact]
    public void Typing_into_a_focused_field_appends_and_backspace_removes_the_last_character()
    {
        var (ui, field, edits) = Field();
        // Nothing has focus yet, so this character must be lost.
        Type(ui, "x");
        Assert.Equal("Player", field.Text);

        ui.Tap(CENTRE);
        Assert.True(field.IsFocused);
        Type(ui, "One");
        Type(ui, "", Key.Backspace);
        Assert.Equal("PlayerOn", field.Text);
        Assert.Equal("PlayerOn", field.TextComponent!.Value);
        // Three characters typed in one frame raise a single change event, and the backspace in
        // the next frame raises the second.
        Assert.Equal(new[] { "PlayerOne", "PlayerOn" }, edits.Changed);
        Assert.Empty(edits.Ended);
    }

    [Fact]
    public void Enter_ends_the_edit_and_raises_end_edit_once()
    {
        var (ui, field, edits) = Field();
        ui.Tap(CENTRE);
        Type(ui, "!", Key.Enter);
        // The extra frames would bring out a second end event if Enter raised one.
        ui.World.RunFrames(3);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Player!" }, edits.Ended);
        Type(ui, "more");
        Assert.Equal("Player!", field.Text);
    }

    [Fact]
    public void Escape_cancels_the_edit_and_puts_the_old_text_back()
    {
        var (ui, field, edits) = Field();
        ui.Tap(CENTRE);
        Type(ui, "Two");
        Type(ui, "", Key.Escape);
        ui.World.RunFrames(3);

        Assert.False(field.IsFocused);
        Assert.Equal("Player", field.Text);
        Assert.Equal("Player", field.TextComponent!.Value);
        Assert.Empty(edits.Ended);

        // The next edit starts from the kept text, and Enter still saves.
        ui.Tap(CENTRE);
        Type(ui, "!", Key.Enter);
        Assert.Equal(new[] { "Player!" }, edits.Ended);
    }

    [Fact]
    public void Enter_ends_the_edit_even_without_an_event_system()
    {
        var (ui, field, edits) = Field();
        ui.Tap(CENTRE);
        // Losing the event system ends the edit; focus given by code afterwards still ends on Enter.
        GameObject.DestroyImmediate(ui.Events.GameObject);
        Assert.Single(edits.Ended);
        // With no event system left to route a tap, focus is given by a direct call. Enter then
        // adds the second entry to Ended.
        field.OnSelect();
        Type(ui, "", Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(2, edits.Ended.Count);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit()
    {
        var (ui, field, edits) = Field();
        ui.Tap(CENTRE);
        Type(ui, "2");
        ui.Tap(ELSEWHERE);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Player2" }, edits.Ended);
        // Tapping the field again while it has focus does not end anything.
        ui.Tap(CENTRE);
        ui.Tap(CENTRE);
        Assert.Single(edits.Ended);
    }

    [Fact]
    public void Control_characters_are_dropped_and_the_character_limit_holds()
    {
        var (ui, field, _) = Field(limit: 8);
        ui.Tap(CENTRE);
        // The control characters vanish without using up the limit: "Player" has 6 characters, A
        // and B fill it to 8, and C and D are refused.
        Type(ui, "\u0007\t\r\n\u001bAB\u0000CD");
        Assert.Equal("PlayerAB", field.Text);
        // Text set by code obeys the same rules, with the newline removed before the cut. "Toolong
        // a name" cut to 8 characters keeps the trailing space; cutting first would give
        // "Toolong".
        field.Text = "Too\nlong a name";
        Assert.Equal("Toolong ", field.Text);
    }

    [Fact]
    public void A_character_filter_decides_what_goes_in()
    {
        var (ui, field, _) = Field();
        field.CharacterFilter = char.IsLetterOrDigit;
        field.Text = "";
        ui.Tap(CENTRE);
        Type(ui, "a b-c1");
        Assert.Equal("abc1", field.Text);
    }
}
