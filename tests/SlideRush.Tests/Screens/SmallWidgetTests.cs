/*
 * Tests the toggle switch, the tab group and the hex colour reader. The widgets are assembled as
 * templates by Switch and Tabs, which fill in the fields first and then instantiate, because the
 * live copy takes its starting state from them. Tests attach handlers afterwards, so the initial
 * state is not among the calls they record. A switch passes on its inner toggle's changes and adds
 * a call of its own when set from code.
 */
using UI;

namespace SlideRush.Tests.Screens;

public class SmallWidgetTests
{
    private static UIToggleState Switch(GameScene scene, bool startOn)
    {
        var template = GameObject.CreateTemplate("Switch", rect: true);
        var toggle = template.AddComponent<Toggle>();
        // Set without notifying, so the start value is plain data on the template and not a
        // change.
        toggle.SetIsOnWithoutNotify(startOn);
        var state = template.AddComponent<UIToggleState>();
        state._toggle = toggle;
        state._stateOn = template.CreateChild("On", rect: true);
        state._stateOff = template.CreateChild("Off", rect: true);
        return GameObject.Instantiate(template).GetComponent<UIToggleState>()!;
    }

    [Fact]
    public void A_switch_starts_with_its_toggle_and_shows_exactly_one_state()
    {
        using var scene = new GameScene(flow: false);
        var sw = Switch(scene, startOn: true);
        Assert.True(sw.IsOn);
        Assert.True(sw._stateOn!.ActiveSelf);
        Assert.False(sw._stateOff!.ActiveSelf);
    }

    /// <summary>
    /// A change reaches the handlers once through the toggle's own event and once from the setter.
    /// When the value is already the same the toggle stays silent and only the setter's call
    /// remains: true to true gives 1, true to false gives 2.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Setting_IsOn_tells_the_handlers_twice_when_it_changes_and_once_otherwise(bool value, int calls)
    {
        using var scene = new GameScene(flow: false);
        var sw = Switch(scene, startOn: true);
        var heard = new List<bool>();
        sw.OnChange += heard.Add;

        sw.IsOn = value;

        Assert.Equal(Enumerable.Repeat(value, calls), heard);
        Assert.Equal(value, sw._toggle.IsOn);
        Assert.Equal(value, sw._stateOn!.ActiveSelf);
        Assert.Equal(!value, sw._stateOff!.ActiveSelf);
    }

    /// <summary>
    /// The same rule holds for SetInitValue, so a handler attached before it must bear being called
    /// twice with one value.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void SetInitValue_tells_the_handlers_once_more_after_the_toggle(bool value, int calls)
    {
        using var scene = new GameScene(flow: false);
        var sw = Switch(scene, startOn: true);
        var heard = new List<bool>();
        sw.OnChange += heard.Add;
        sw.SetInitValue(value);
        Assert.Equal(Enumerable.Repeat(value, calls), heard);
    }

    [Fact]
    public void A_tap_on_the_toggle_reaches_the_handlers_until_they_are_all_removed()
    {
        using var scene = new GameScene(flow: false);
        var sw = Switch(scene, startOn: false);
        var a = new List<bool>();
        var b = new List<bool>();
        sw.OnChange += a.Add;
        sw.OnChange += b.Add;
        sw._toggle.IsOn = true;
        sw.OnChange -= b.Add;
        sw._toggle.IsOn = false;
        Assert.Equal(new[] { true, false }, a);
        Assert.Equal(new[] { true }, b);

        // Only the outside handlers go. The switch keeps its own link to the toggle, so IsOn and
        // the shown state still follow the tap below.
        sw.RemoveAllListeners();
        sw._toggle.IsOn = true;
        Assert.Equal(2, a.Count);
        Assert.True(sw.IsOn);
        Assert.True(sw._stateOn!.ActiveSelf);
    }

    /// <summary>
    /// The missing toggle is reported in the log; Instantiate itself returns normally.
    /// </summary>
    [Fact]
    public void A_switch_without_a_toggle_is_a_template_error()
    {
        using var scene = new GameScene(flow: false);
        var template = GameObject.CreateTemplate("Broken", rect: true);
        template.AddComponent<UIToggleState>();
        GameObject.Instantiate(template);
        Assert.Contains(scene.Logged, l => l.StartsWith("Error") && l.Contains("has no toggle"));
    }

    /// <summary>
    /// Builds three tabs whose Index equals their place in the array. The icon sprites differ in
    /// native size so that a test can tell whether the image was resized with the sprite.
    /// </summary>
    private static (RadioGroupUI Group, RadioButtonUI[] Buttons) Tabs(GameScene scene)
    {
        var template = GameObject.CreateTemplate("Tabs", rect: true);
        var group = template.AddComponent<RadioGroupUI>();
        var buttons = new RadioButtonUI[3];
        for (int i = 0; i < 3; i++)
        {
            var b = template.CreateChild($"Tab{i}", rect: true).AddComponent<RadioButtonUI>();
            b.Index = i;
            b._icon = b.GameObject.AddComponent<Image>();
            b._text = b.GameObject.CreateChild("Label", rect: true).AddComponent<Image>();
            b._iconFrameOn = new Sprite("iconOn") { NativeSize = new Vector2(120, 80) };
            b._iconFrameOff = new Sprite("iconOff") { NativeSize = new Vector2(100, 70) };
            b._textOn = new Sprite("textOn");
            b._textOff = new Sprite("textOff");
            buttons[i] = b;
        }
        group._radioBtns = buttons;
        var live = GameObject.Instantiate(template).GetComponent<RadioGroupUI>()!;
        // Returns the buttons of the live copy; the local array still holds the template's own.
        return (live, live._radioBtns);
    }

    private static string[] Icons(RadioButtonUI[] buttons) => buttons.Select(b => b._icon.Sprite!.Name).ToArray();

    [Fact]
    public void Tabs_start_on_the_first_and_a_touch_elsewhere_selects_it_once()
    {
        using var scene = new GameScene(flow: false);
        var (group, buttons) = Tabs(scene);
        var changes = new List<int>();
        group.OnChanged = changes.Add;
        Assert.Equal(new[] { "iconOn", "iconOff", "iconOff" }, Icons(buttons));
        Assert.Equal(new Vector2(120, 80), buttons[0]._icon.RectTransform.SizeDelta);

        // Touching the tab that is already selected reports nothing.
        buttons[0].Touched();
        Assert.Empty(changes);

        scene.TakePlayedClips();
        buttons[2].Touched();
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal(new[] { "iconOff", "iconOff", "iconOn" }, Icons(buttons));
        Assert.Equal("textOn", buttons[2]._text.Sprite!.Name);
        Assert.Equal(new[] { "tap" }, scene.TakePlayedClips());

        // Selecting from code changes the icons but does not call OnChanged, so the list still
        // holds the single touch.
        group.Setup(1);
        Assert.Equal(new[] { "iconOff", "iconOn", "iconOff" }, Icons(buttons));
        Assert.Single(changes);
    }

    /// <summary>
    /// Two hex digits make one channel: 3f is 63, 5d is 93 and 0d is 13. Without a fourth pair
    /// alpha is 255, and 80 gives 128.
    /// </summary>
    [Theory]
    [InlineData("3f5d0d", 63, 93, 13, 255)]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("0x00ff00", 0, 255, 0, 255)]
    public void Hex_colours_read_with_or_without_prefixes(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), TextUtils.HexToColor(hex));
    }

    /// <summary>
    /// Too few digits and characters outside 0-9 and a-f both throw; there is no fallback colour.
    /// </summary>
    [Theory]
    [InlineData("3f5d")]
    [InlineData("zz0000")]
    public void A_text_that_is_no_colour_is_an_error(string hex)
    {
        Assert.Throws<FormatException>(() => TextUtils.HexToColor(hex));
    }
}
