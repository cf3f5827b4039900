/*
 * Drives real screens in a scene through taps, key presses and typed characters, and then checks
 * callbacks, stored values and what is on show. Every test goes to the home screen first, and then
 * runs a set number of frames between input and check, since fields and animations need frames to
 * react. Besides button wiring it covers the name field's limit and key bursts, the dialog
 * animation, and the hero that the failed screen puts up and takes away.
 */
using Kelvane.Common.UI;

namespace SlideRush.Tests.Content;

/// <summary>Real taps on the named buttons of shown screens reach the callbacks given to their Setup.</summary>
public class ButtonWiringTests
{
    [Theory]
    [InlineData("HomeUI", "PlayButton", "play")]
    [InlineData("HomeUI", "SettingButton", "setting")]
    [InlineData("PlayUI", "ReplayButton", "replay")]
    [InlineData("LevelCompleteUI", "HomeButton", "home")]
    [InlineData("LevelCompleteUI", "NextButton", "next")]
    [InlineData("LevelFailedUI", "HomeButton", "home")]
    [InlineData("LevelFailedUI", "RetryButton", "retry")]
    [InlineData("SettingUI", "PolicyButton", "policy")]
    [InlineData("SettingUI", "CloseButton", "")]
    [InlineData("PolicyUI", "CloseButton", "")]
    [InlineData("PolicyUI", "OkButton", "")]
    [InlineData("MessageUI", "CloseButton", "closed")]
    [InlineData("MessageUI", "OkButton", "closed")]
    public void A_tap_on_a_button_reaches_its_screen_handler(string screenPath, string button, string expected)
    {
        using var scene = new ContentScene();
        scene.StartToHome();
        var calls = new List<string>();
        // Every callback writes its own label, so a button wired to the wrong one shows up as the
        // wrong name and not just as some call.
        Action Record(string name) => () => calls.Add(name);
        UIController screen = screenPath switch
        {
            "HomeUI" => Show<HomeUI>(s => s.Setup(0, Record("play"), _ => calls.Add("name"), Record("setting"), Record("shop"))),
            "PlayUI" => Show<PlayUI>(s => s.Setup(1, 100, Record("replay"))),
            "LevelCompleteUI" => Show<LevelCompleteUI>(s => s.Setup(5, new List<RankData> { new() { Rank = 1, Name = "A" } }, Record("home"), Record("next"))),
            "LevelFailedUI" => Show<LevelFailedUI>(s => s.Setup(0.5f, Record("home"), Record("retry"))),
            "SettingUI" => Show<SettingUI>(s => s.Setup(Record("rate"), Record("policy"))),
            "PolicyUI" => Show<PolicyUI>(s => s.Setup("Hello")),
            "MessageUI" => Show<MessageUI>(s => s.Setup("HELLO", "Hello", Record("closed"))),
            _ => throw new ArgumentException(screenPath),
        };
        bool dialog = screen is SettingUI or PolicyUI or MessageUI;
        // Let a dialog finish popping in first.
        scene.Frames(20);

        scene.Tap(ContentScene.Child(screen.GameObject, button));
        // Close and OK on some dialogs have no callback to record, so the dialog going away is the
        // proof that the tap arrived.
        if (dialog) Assert.True(scene.RunUntil(() => !screen.IsAlive, 60), "the dialog never closed");

        // Comparing whole lists also catches a callback that ran twice or a second one that ran
        // along with it.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, calls);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The screen is looked up by its type's name, so the two must match. Setup runs before the
    /// next frame, so callbacks are in place before any tap.
    /// </summary>
    private static T Show<T>(Action<T> setup) where T : UIController
    {
        var screen = UIManager.Instance.ShowUIOnTop<T>(typeof(T).Name);
        setup(screen);
        return screen;
    }

    [Fact]
    public void Typing_a_name_ends_the_edit_on_Enter_and_keeps_at_most_twelve_characters()
    {
        using var scene = new ContentScene();
        var home = scene.StartToHome();

        var field = ContentScene.Child(home.GameObject, "NameInput");
        scene.Tap(field);
        // One press for each frame, enough to empty the starting name. Without that, its letters
        // would use up part of the twelve allowed.
        for (int i = 0; i < 6; i++)
        {
            scene.World.Input.PressKey(Key.Backspace);
            scene.Frames(1);
        }
        Assert.Equal("", home._inputName.Text);
        foreach (char c in "Speedy Slider Supreme") scene.World.Input.TypeChar(c);
        scene.Frames(8);
        scene.World.Input.PressKey(Key.Enter);
        scene.Frames(2);

        // The first twelve characters, counting the space, are "Speedy Slide". They must agree in
        // the game, in the preferences and in the text drawn on screen.
        Assert.Equal("Speedy Slide", GameFlow.Instance.UserName);
        Assert.Equal("Speedy Slide", scene.World.Preferences.GetString("USER_NAME", ""));
        Assert.Equal("Speedy Slide", home._inputName.TextComponent!.Value);
    }

    [Fact]
    public void Ten_Backspaces_faster_than_the_frames_remove_ten_characters()
    {
        using var scene = new ContentScene();
        var home = scene.StartToHome();
        scene.Tap(ContentScene.Child(home.GameObject, "NameInput"));
        for (int i = 0; i < 6; i++) scene.World.Input.PressKey(Key.Backspace);
        scene.Frames(8);
        foreach (char c in "ABCDEFGHIJKL") scene.World.Input.TypeChar(c);
        scene.Frames(2);

        // All ten arrive before one frame, as a quick hand on a fast keyboard sends them.
        for (int i = 0; i < 10; i++) scene.World.Input.PressKey(Key.Backspace);
        scene.Frames(12);

        // Twelve letters less ten leave "AB". If presses sharing a frame were merged into one,
        // "ABCDEFGHIJK" would remain.
        Assert.Equal("AB", home._inputName.Text);
    }

    [Fact]
    public void A_dialog_pops_in_and_fades_out_while_it_hides()
    {
        using var scene = new ContentScene();
        scene.StartToHome();
        var setting = UIManager.Instance.ShowUIOnTop<SettingUI>("SettingUI");
        setting.Setup(() => { }, () => { });
        var panel = ContentScene.Child(setting.GameObject, "Panel").Transform;
        var group = setting.GetComponent<CanvasGroup>()!;

        // After a single frame the panel must still be growing; the 30 frames that follow give it
        // time to reach full size and opacity.
        scene.Frames(1);
        Assert.True(panel.LocalScale.X < 1f);
        scene.Frames(30);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(1f, group.Alpha, 3);

        setting.TouchedClose();
        // Six frames land in the middle of the fade, so the dialog must still exist, partly
        // transparent and already shrinking. Destroying it at once would fail here.
        scene.Frames(6);
        Assert.True(setting.IsAlive);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.True(panel.LocalScale.X < 1f);
        Assert.True(scene.RunUntil(() => !setting.IsAlive, 30));
    }

    [Fact]
    public void The_failed_screen_stands_the_angry_hero_on_the_UI_layer_and_removes_it_on_release()
    {
        using var scene = new ContentScene();
        scene.StartToHome();
        var failed = UIManager.Instance.ShowUIOnTop<LevelFailedUI>("LevelFailedUI");
        failed.Setup(0.375f, () => { }, () => { });
        scene.Frames(30);

        // 0.375 is 37.5 percent and is shown as 38, the same figure the race report gives for that
        // share.
        Assert.Equal("38% Complete", failed._textProcess.Value);
        var hero = failed.GetComponentInChildren<CharacterPose>();
        Assert.NotNull(hero);
        // Inactive children are included, so a hidden part on another layer fails here and not
        // only when it is switched on.
        Assert.All(hero!.GameObject.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(LayerMask.UI, t.GameObject.Layer));
        Assert.True(hero.GetComponent<Animator>()!.GetWeight("Angry") > 0.9f);
        // Inside what the UI camera sees, below the middle of the screen.
        UIManager.Instance.GetComponent<Canvas>()!.UpdateLayout();
        var p = UIManager.Instance.CameraUI.WorldToScreenPoint(hero.Transform.Position);
        Assert.InRange(p.X, 0, scene.World.Screen.Width);
        Assert.InRange(p.Y, 0, scene.World.Screen.Height / 2f);
        // Z is the distance in front of the camera; outside the clip planes the hero would not be
        // drawn even with X and Y on screen.
        Assert.InRange(p.Z, UIManager.Instance.CameraUI.NearClipPlane, UIManager.Instance.CameraUI.FarClipPlane);

        // The hero is held to the screen's lifetime: one frame after the release it must be gone
        // too, or each failed race would leave one behind.
        UIManager.Instance.ReleaseUI(failed, true);
        scene.Frames(1);
        Assert.False(hero.IsAlive);
        Assert.Empty(scene.Errors);
    }
}
