/*
 * Boots the real first scene headless and checks the singletons, cameras, sounds, home screen, UI
 * scaling and policy link that come out of it. Each test makes its own ContentScene with a using
 * declaration, so the log settings it changes are put back when the test ends, and only then reads
 * the static Instance properties. Tests that need the home screen call StartToHome, which runs
 * frames until the fade is over. Asserting that Errors is empty matters because a component that
 * throws during a frame is logged and would otherwise go unnoticed.
 */
using Kelvane.Common;
using Kelvane.Common.UI;

namespace SlideRush.Tests.Content;

public class FirstSceneTests
{
    [Fact]
    public void The_first_scene_has_its_singletons_and_cameras_as_the_game_expects()
    {
        using var scene = new ContentScene();
        scene.Frames(1);

        Assert.NotNull(GameFlow.Instance);
        Assert.NotNull(UIManager.Instance);
        Assert.NotNull(SceneDirector.Instance);
        Assert.NotNull(SoundManager.Instance);
        Assert.NotNull(InputHelper.Instance);
        Assert.Equal(7, GameFlow.Instance.MaxLevel);
        Assert.Equal("UI", UIManager.Instance.BaseUIPath);
        Assert.Equal(3, UIManager.Instance.UILayers.Count);

        var gameplay = GameFlow.Instance.CameraGameplay;
        Assert.False(gameplay.Orthographic);
        Assert.Equal(0, gameplay.Depth);
        Assert.Equal(CameraClearFlags.Skybox, gameplay.ClearFlags);
        // Shifting 1 by a layer number gives that layer's bit, so a zero result means this camera
        // skips the layer. UI and overlay have cameras of their own whose masks hold just their
        // one bit; layer 0, tested by & 1, must stay in this mask.
        Assert.Equal(0, gameplay.CullingMask & (1 << LayerMask.UI));
        Assert.Equal(0, gameplay.CullingMask & (1 << GameLayers.SCREEN_OVERLAY));
        Assert.NotEqual(0, gameplay.CullingMask & 1);
        Assert.Same(GameFlow.Instance.Transform, gameplay.Transform.Parent);
        Assert.NotNull(gameplay.GetComponent<ResetCamera>());
        // The race's fog is the game's setting on its camera; the other cameras have none.
        Assert.True(gameplay.FogEnd > gameplay.FogStart && gameplay.FogStart > 0);
        Assert.Same(Shader.Find(GameShaders.LIT), Material.DefaultShader);

        var ui = UIManager.Instance.CameraUI;
        Assert.True(ui.Orthographic);
        Assert.Equal(1, ui.Depth);
        Assert.Equal(1 << LayerMask.UI, ui.CullingMask);
        Assert.Equal(CameraClearFlags.Depth, ui.ClearFlags);
        Assert.Same(ui, UIManager.Instance.GetComponent<Canvas>()!.WorldCamera);

        var overlay = SceneDirector.Instance.OverlayCamera;
        Assert.True(overlay.Orthographic);
        Assert.Equal(100, overlay.Depth);
        Assert.Equal(1 << GameLayers.SCREEN_OVERLAY, overlay.CullingMask);
        Assert.Equal(CameraClearFlags.Nothing, overlay.ClearFlags);
        Assert.Equal(0f, ui.FogEnd);
        Assert.Equal(0f, overlay.FogEnd);
        Assert.Equal("ScreenOverlay", LayerMask.LayerToName(GameLayers.SCREEN_OVERLAY));
        // The director switches the camera's object on and off, so it must not be the director's own.
        Assert.NotSame(SceneDirector.Instance.GameObject, overlay.GameObject);
        Assert.False(overlay.GameObject.ActiveSelf);

        var sound = SoundManager.Instance;
        Assert.Equal("sfx_tap", sound._sfxTapButton!.Name);
        Assert.Equal("bgm_gameplay", sound._bgmGameplay!.Name);
        Assert.Same(sound.Transform, sound._sampleSoundSource.Transform.Parent);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_fresh_start_fades_into_the_home_screen_with_the_profile_the_hero_and_the_music()
    {
        using var scene = new ContentScene();
        var home = scene.StartToHome();

        Assert.Equal("0", home._textCoin.Value);
        Assert.Equal("Player", home._inputName.Text);
        // Loop tells the music from one-shot effects. If nothing loops, music is null and the next
        // assert fails on the name instead of throwing.
        var music = SoundManager.Instance.ActiveSources.FirstOrDefault(s => s.Loop && s.IsPlaying);
        Assert.Equal("bgm_gameplay", music?.Clip?.Name);

        var deco = GameFlow.Instance.GetComponentInChildren<HomeDecorate>();
        Assert.NotNull(deco);
        var hero = deco!.GetComponentInChildren<CharacterPose>();
        Assert.NotNull(hero);
        Assert.True(hero!.GetComponent<Animator>()!.GetBool("Fall"));

        // The resting gameplay camera frames the hero near the middle of the screen.
        var camera = GameFlow.Instance.CameraGameplay;
        // The aim is half a unit above the hero's origin. Z is checked first because a point
        // behind the camera can still give X and Y inside the ranges.
        var p = camera.WorldToScreenPoint(hero.Transform.Position + new Vector3(0, 0.5f, 0));
        Assert.True(p.Z > 0, "the hero is behind the camera");
        Assert.InRange(p.X, scene.World.Screen.Width * 0.3f, scene.World.Screen.Width * 0.7f);
        Assert.InRange(p.Y, scene.World.Screen.Height * 0.25f, scene.World.Screen.Height * 0.75f);

        // Clouds drift up by their per-frame step.
        var cloud = deco._tfClouds[0];
        float y = cloud.Position.Y;
        scene.Frames(10);
        // The step counts per frame and is not scaled by time, so ten frames add exactly ten
        // steps.
        Assert.Equal(y + 10 * deco._speedCloud, cloud.Position.Y, 3);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// MatchWidthOrHeight is 0 when the width limits the scale and 1 when the height does. At 720 x
    /// 1600 the scale is 720 / 1080 = 0.667, so 1920 becomes 1280 and fits; matching the height
    /// would give 0.833 and a width of 900, cut off at 720.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(720, 1600, 0f)]
    [InlineData(1280, 1024, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void The_UI_camera_stays_centred_with_one_unit_a_pixel_and_the_canvas_fits_inside_the_screen(int width, int height, float match)
    {
        using var scene = new ContentScene();
        scene.World.Screen.Resize(width, height);
        scene.Frames(2);

        var ui = UIManager.Instance.CameraUI;
        // Orthographic size is half the visible height, so 960 on a 1920 pixel screen shows 1920
        // units. Centring the camera at (540, 960) then puts the world origin in the screen's
        // corner.
        Assert.Equal(height / 2f, ui.OrthographicSize);
        Assert.Equal(width / 2f, ui.Transform.Position.X);
        Assert.Equal(height / 2f, ui.Transform.Position.Y);
        var canvas = UIManager.Instance.GetComponent<Canvas>()!;
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        canvas.UpdateLayout();
        // The 1080 x 1920 reference area is never cut off.
        Assert.True(1080 * canvas.ScaleFactor <= width + 0.5f);
        Assert.True(1920 * canvas.ScaleFactor <= height + 0.5f);
    }

    [Fact]
    public void The_policy_button_of_the_settings_opened_from_home_opens_the_shipped_policy_page()
    {
        using var scene = new ContentScene();
        var home = scene.StartToHome();

        scene.Tap(ContentScene.Child(home.GameObject, "SettingButton"));
        var setting = scene.Shown<SettingUI>();
        Assert.NotNull(setting);
        scene.Frames(20);
        scene.Tap(ContentScene.Child(setting!.GameObject, "PolicyButton"));
        // Closing may take some frames after the tap, so this waits up to 60, one second, on the
        // dialog held since it was opened.
        Assert.True(scene.RunUntil(() => !setting.IsAlive, 60), "the dialog never closed");

        var url = Assert.Single(scene.OpenedUrls);
        Assert.StartsWith("file://", url);
        // The scene's UrlOpener accepts every address, so whether this one counts as openable is
        // asked separately. LocalPath then turns the URL back into a file path to prove the page
        // is there.
        Assert.True(Application.IsOpenableUrl(url));
        Assert.True(File.Exists(new Uri(url).LocalPath));
        Assert.EndsWith("privacy.html", url);
        Assert.Empty(scene.Errors);
    }
}
