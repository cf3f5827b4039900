/*
 * Checks the shared interface pieces as the game's own content uses them: press effects on screen
 * templates, the turning shine on the level complete screen, and the frame counter. Each test
 * opens a ContentScene and disposes it at the end. The first inspects loaded templates without
 * running them, while the others act on live objects.
 */
using Kelvane.Common.UI;
using SlideRush.Tests.Content;

namespace SlideRush.Tests.ScreenKit;

public class KitInGameTests
{
    [Theory]
    [InlineData("UI/HomeUI")]
    [InlineData("UI/PlayUI")]
    [InlineData("UI/LevelCompleteUI")]
    [InlineData("UI/LevelFailedUI")]
    [InlineData("UI/SettingUI")]
    [InlineData("UI/PolicyUI")]
    public void Every_button_and_switch_of_a_screen_has_one_press_effect_the_bounce(string path)
    {
        using var scene = new ContentScene();
        var template = scene.World.Resources.Load(path)!;
        // Inactive children are included, so a button that starts hidden is checked as well.
        var selectables = template.GetComponentsInChildren<Selectable>(includeInactive: true)
            .Where(s => s is Button or Toggle).ToList();

        // Assert.All passes on an empty list, so without this line a screen with no selectables
        // found would count as correct.
        Assert.NotEmpty(selectables);
        Assert.All(selectables, s => Assert.Single(s.GameObject.GetComponents<ZorirUvudButton>()));
    }

    [Fact]
    public void The_level_complete_screen_turns_a_shine_wheel_behind_its_banner()
    {
        using var scene = new ContentScene();
        scene.StartToHome();
        var screen = UIManager.Instance.ShowUIOnTop<LevelCompleteUI>("LevelCompleteUI");
        screen.Setup(5, new List<RankData> { new() { Rank = 1, Name = "A" } }, () => { }, () => { });
        var shine = ContentScene.Child(screen.GameObject, "Shine");
        // The first rotation is read once the screen has had two frames to start; ten more give
        // the wheel time to turn visibly.
        scene.Frames(2);
        var before = shine.Transform.Rotation;
        scene.Frames(10);

        Assert.NotEqual(before, shine.Transform.Rotation);
        // Drawn first of the screen's art, so the stars and the ribbon stay in front.
        var banner = ContentScene.Child(screen.GameObject, "Banner");
        Assert.True(shine.Transform.GetSiblingIndex() < banner.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Asking_for_the_frame_counter_twice_shows_one()
    {
        using var scene = new ContentScene();
        var first = FrameCounter.Show(scene.World);
        var second = FrameCounter.Show(scene.World);
        Assert.Same(first, second);
    }
}
