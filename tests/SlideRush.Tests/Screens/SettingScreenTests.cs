/*
 * Follows the settings dialog and the policy dialog from opening to removal. Open shows the
 * settings dialog with the given callbacks, and Flip acts as a tap on one of its switches. The
 * switch tests compare the dialog with the sound settings and the saved preferences. The button
 * tests step frames, because a touch only starts the hide animation: the callback and the removal
 * come when it ends.
 */
using UI;

namespace SlideRush.Tests.Screens;

public class SettingScreenTests
{
    /// <summary>
    /// Callbacks left out become empty actions, so a test names only the one it watches.
    /// </summary>
    private static SettingUI Open(GameScene scene, Action? onRate = null, Action? onPolicy = null)
    {
        var setting = scene.UI.ShowUIOnTop<SettingUI>("SettingUI");
        setting.Setup(onRate ?? (() => { }), onPolicy ?? (() => { }));
        return setting;
    }

    /// <summary>
    /// Sets the inner toggle, as a tap does. Setting UIToggleState.IsOn instead would tell the
    /// handlers twice on a change.
    /// </summary>
    private static void Flip(UIToggleState sw) => sw._toggle.IsOn = !sw._toggle.IsOn;

    [Fact]
    public void Opening_with_sound_off_shows_the_switch_off_and_changes_nothing()
    {
        using var scene = new GameScene(flow: false, store: p => p.SetInt("SFX", 0));
        scene.Sound.LoadSoundSettings();
        // Counted before the dialog opens, so a write caused by merely showing the stored values
        // is caught. Music staying on is a second sign: the sound handler would have turned it off
        // along with the effects.
        int saves = scene.World.Preferences.SaveCount;

        var setting = Open(scene);

        Assert.False(setting._btnSound.IsOn);
        Assert.False(setting._btnSound._stateOn!.ActiveSelf);
        Assert.True(setting._btnSound._stateOff!.ActiveSelf);
        Assert.True(setting._btnVibration.IsOn);
        Assert.False(scene.Sound.IsSfxOn);
        Assert.True(scene.Sound.IsBgmOn);
        Assert.Equal(saves, scene.World.Preferences.SaveCount);
    }

    [Fact]
    public void The_sound_switch_turns_music_and_effects_off_and_on_together()
    {
        using var scene = new GameScene();
        // One frame has to pass before the music is playing.
        scene.Frames(1);
        Assert.NotNull(scene.Music);
        var setting = Open(scene);

        Flip(setting._btnSound);
        Assert.False(scene.Sound.IsSfxOn);
        Assert.False(scene.Sound.IsBgmOn);
        Assert.Null(scene.Music);

        Flip(setting._btnSound);
        Assert.True(scene.Sound.IsSfxOn);
        Assert.True(scene.Sound.IsBgmOn);

        Flip(setting._btnVibration);
        Assert.False(scene.Sound.IsVibrateOn);
        // The default of 1 makes a missing key fail, so the 0 must really have been stored.
        Assert.Equal(0, scene.World.Preferences.GetInt("VIBRATE", 1));
    }

    [Theory]
    [InlineData("policy", 1, 0)]
    [InlineData("rate", 0, 1)]
    [InlineData("close", 0, 0)]
    [InlineData("back", 0, 0)]
    public void A_button_runs_its_callback_once_when_the_hide_ends_and_the_dialog_goes_that_frame(string button, int policies, int rates)
    {
        using var scene = new GameScene(flow: false);
        int policy = 0, rate = 0;
        var setting = Open(scene, () => rate++, () => policy++);
        scene.TakePlayedClips();

        switch (button)
        {
            case "policy": setting.TouchedPolicy(); break;
            case "rate": setting.TouchedRate(); break;
            case "close": setting.TouchedClose(); break;
            case "back": scene.World.Input.PressKey(Key.Escape); break;
        }
        // The escape key is only read while a frame runs. After this one the hide has begun in all
        // four cases and no callback has run yet.
        scene.Frames(1);
        Assert.Equal(0, policy + rate);
        Assert.Equal("Hide", setting.Animator!.CurrentState);

        // Starts at 1 for the frame already run. Close and back have no callback, so for them the
        // loop ends on the dialog's destruction. The hide of 0.2 s is 12 frames at 60 a second,
        // and the range allows for the edges.
        int frames = 1;
        while (policy + rate == 0 && !setting.GameObject.IsDestroyed && frames++ < 60) scene.Frames(1);
        Assert.InRange(frames, 11, 14); // the 0.2 s hide
        Assert.True(setting.GameObject.IsDestroyed);
        Assert.Equal(policies, policy);
        Assert.Equal(rates, rate);
        Assert.Equal(new[] { "tap" }, scene.TakePlayedClips());

        // Half a second more would reveal a policy callback that runs again.
        scene.Frames(30);
        Assert.Equal(policies, policy);
        Assert.Null(scene.Shown<SettingUI>());
    }

    [Fact]
    public void The_policy_callback_runs_while_the_dialog_is_still_shown()
    {
        using var scene = new GameScene(flow: false);
        bool shownDuringCallback = false;
        // Declared first because the lambda reads the variable; it runs only after Open has
        // assigned it.
        SettingUI setting = null!;
        setting = Open(scene, onPolicy: () => shownDuringCallback = setting.IsAlive && scene.Shown<SettingUI>() == setting);
        setting.TouchedPolicy();
        scene.Seconds(1);
        Assert.True(shownDuringCallback);
    }

    [Fact]
    public void Releasing_the_dialog_removes_its_switch_handlers()
    {
        using var scene = new GameScene(flow: false);
        var setting = Open(scene);
        var sound = setting._btnSound;
        scene.UI.ReleaseUI(setting, false);

        // With the handlers removed this flip reaches nobody: the effects stay off and no SFX key
        // is written. A handler left behind would do both.
        Flip(sound);
        Assert.False(scene.Sound.IsSfxOn);
        Assert.False(scene.World.Preferences.HasKey("SFX"));
    }

    [Fact]
    public void From_the_home_screen_the_policy_button_opens_the_policy_page()
    {
        using var scene = new GameScene();
        scene.StartToHome();
        // The flow opens the dialog with its own callbacks, so this covers the whole way from the
        // touch to the opened page.
        scene.Flow.onSetting();
        scene.Shown<SettingUI>()!.TouchedPolicy();
        scene.Seconds(0.5);
        Assert.Equal(new[] { "https://example.org/policy" }, scene.OpenedUrls);
        Assert.Null(scene.Shown<SettingUI>());
    }

    [Fact]
    public void The_policy_dialog_shows_its_message_and_closes_after_the_hide()
    {
        using var scene = new GameScene(flow: false);
        var policy = scene.UI.ShowUIOnTop<PolicyUI>("PolicyUI");
        policy.Setup("We keep nothing.");
        Assert.Equal("We keep nothing.", policy._textMessage.Value);
        policy.TouchedClose();
        scene.Seconds(0.5);
        Assert.True(policy.GameObject.IsDestroyed);
    }
}
