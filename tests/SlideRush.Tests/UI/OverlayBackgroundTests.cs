/*
 * Checks the picture the UI manager lays behind a screen shown with
 * ShowUIWithOverlayBackgroundAsync: how it is pooled, sized and captured, and which scene cameras
 * rest while it hides them. Fixture builds on UIFixture and puts a CaptureRecorder in as the
 * world's renderer, so a capture leaves one line of text per camera drawn, which the tests compare
 * in order. CopyFixture replaces the recorder with a NullRenderer, to look for the copy command
 * inside the frame's own draw list. Showing is asynchronous, so ShowOverlay runs frames until the
 * manager's callback has handed over the screen.
 */
using Kelvane.Common.UI;

namespace SlideRush.Tests.UI;

/// <summary>Stands in for the backend: notes each camera render and what the UI layers looked like then.</summary>
internal sealed class CaptureRecorder : IRenderer
{
    /// <summary>
    /// Held so that Render can read the layers at the moment of a draw; by the time a test looks,
    /// the capture has put them back.
    /// </summary>
    private readonly UIFixture _f;
    public readonly List<string> Renders = new();

    public CaptureRecorder(UIFixture f) => _f = f;

    /// <summary>
    /// Looks at pass 0 alone, so a list gives at most one entry. A list without passes, or whose
    /// first pass has no camera, gives none.
    /// </summary>
    public void Render(World world, DrawList list)
    {
        // Only a camera drawn on demand is a capture; the frame's own list is not one.
        if (list == world.Drawing.List || list.PassCount == 0 || list.Pass(0).Camera is not { } camera) return;
        // A camera without a target texture draws to the screen; naming that case makes a capture
        // that missed its texture fail the text comparison.
        string target = camera.TargetTexture?.Name ?? "screen";
        // ActiveInHierarchy also reads False for a layer whose parent is off, so the entry tells
        // whether the layer could be drawn, not just its own switch.
        Renders.Add($"{camera.GameObject.Name}>{target} clear={camera.ClearFlags} enabled={camera.Enabled} " +
                    $"L0={_f.Layer0.GameObject.ActiveInHierarchy} L1={_f.Layer1.GameObject.ActiveInHierarchy}");
    }

    /// <summary>
    /// Hands back no picture; the tests judge a capture by the noted lines.
    /// </summary>
    public Texture2D? CaptureScreen(World world) => null;
}

public class OverlayBackgroundTests
{
    /// <summary>
    /// Resizes the screen before any background is made, because the texture takes its size from
    /// the screen at creation. The recorder is returned with the fixture so that a test can read
    /// its lines.
    /// </summary>
    private static (UIFixture F, CaptureRecorder Renders) Fixture(int width = 1080, int height = 1920)
    {
        var f = new UIFixture();
        f.World.Screen.Resize(width, height);
        // Compared by identity alone, so it needs no shader.
        f.Manager._UnlitTextureColorMaterial = new Material((Shader?)null) { Name = "UnlitTextureColor" };
        var gameRect = (RectTransform)f.Layer0.GameObject.CreateChild("GameRect", rect: true).Transform;
        // The anchors leave a tenth of the height free below and above the game area, so a
        // background's UV rectangle must start at 0.1 and be 0.9 - 0.1 = 0.8 high.
        gameRect.AnchorMin = new Vector2(0, 0.1f);
        gameRect.AnchorMax = new Vector2(1, 0.9f);
        f.Manager._gameRect = gameRect;
        var recorder = new CaptureRecorder(f);
        f.World.Renderer = recorder;
        return (f, recorder);
    }

    /// <summary>
    /// Starts the show, then runs frames by hand until the callback has set the screen. The
    /// optional action runs inside that callback, before the screen's start. Throwing after five
    /// frames makes a show that never ends fail here, not as a null in a later check.
    /// </summary>
    private static LoggingScreen ShowOverlay(UIFixture f, string path, Action<LoggingScreen>? created = null)
    {
        LoggingScreen? shown = null;
        f.Manager.ShowUIWithOverlayBackgroundAsync<LoggingScreen>(path, s =>
        {
            shown = s;
            created?.Invoke(s);
        });
        // The test for null comes before each frame, so no frame runs after the one that delivered
        // the screen; tests that read the last frame depend on this.
        for (int i = 0; i < 5 && shown == null; i++) f.World.Frame();
        return shown ?? throw new InvalidOperationException("The overlay screen never showed.");
    }

    /// <summary>
    /// Follows one background through a full round: taken for B, given back when B is released,
    /// taken again for C. Assert.Same proves it is the same object and not an equal one.
    /// </summary>
    [Fact]
    public void An_overlay_screen_shows_over_its_background_which_the_pool_gets_back_when_it_goes()
    {
        var (f, _) = Fixture();
        var a = f.Show("A");
        var b = ShowOverlay(f, "B");

        // VisibleUIs[0] is the top group of layer 0, and the background belongs to that group.
        var bg = f.Manager.VisibleUIs[0].Background!;
        Assert.NotNull(bg);
        Assert.Same(b.Transform, bg.Transform.Parent);
        // The first sibling is drawn before the others, which keeps the picture behind the
        // screen's own content.
        Assert.Equal(0, bg.Transform.GetSiblingIndex());
        Assert.True(bg.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 1.5f), bg.Transform.LocalPosition);
        Assert.Equal(UIManager.OVERLAY_NAME, bg.GameObject.Name);
        // An overlay show covers the screen below, so A is deactivated until B goes.
        Assert.False(a.IsActive);

        // Destroyed with its screen, the background would be lost: it is moved under the layer first.
        f.Manager.ReleaseUI(b, destroy: true);
        f.World.Frame();
        Assert.True(bg.IsAlive);
        Assert.False(bg.GameObject.ActiveSelf);
        Assert.Same(f.Layer0, bg.Transform.Parent);
        Assert.Equal(new[] { bg }, f.Manager.poolOverlayBackgrounds);
        Assert.True(a.IsActive);

        // The next overlay show takes the same one.
        var c = ShowOverlay(f, "C");
        Assert.Same(bg, f.Manager.VisibleUIs[0].Background);
        Assert.Same(c.Transform, bg.Transform.Parent);
    }

    /// <summary>
    /// Two are made in advance and taken in list order. The third request finds the pool empty and
    /// gets a new background instead of null.
    /// </summary>
    [Fact]
    public void The_pool_hands_out_backgrounds_first_in_first_out_and_only_grows()
    {
        var (f, _) = Fixture();
        f.Manager.InitPoolBackgrounds(2);
        // Read before the first request, since taking a background removes it from the list.
        var first = f.Manager.poolOverlayBackgrounds.First!.Value;
        var second = f.Manager.poolOverlayBackgrounds.Last!.Value;

        Assert.Same(first, f.Manager.GetBackgroundFromPool());
        Assert.Same(second, f.Manager.GetBackgroundFromPool());
        var made = f.Manager.GetBackgroundFromPool();
        Assert.NotSame(first, made);
        Assert.NotSame(second, made);
        // Given back in the reverse of the order they were taken, to tell the two ends apart:
        // adding at the tail leaves second, first, while adding at the head would leave first,
        // second.
        f.Manager.StoreBackgroundToPool(second);
        f.Manager.StoreBackgroundToPool(first);
        Assert.Equal(new[] { second, first }, f.Manager.poolOverlayBackgrounds);
    }

    /// <summary>
    /// The texture is half the whole screen, not half the game area; the UV rectangle then picks
    /// the game area out of it. The odd size shows that halves are cut down: 541 / 2 gives 270 and
    /// 961 / 2 gives 480.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 540, 1170)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(541, 961, 270, 480)]
    public void A_background_has_a_half_size_texture_showing_the_game_area(int width, int height, int tw, int th)
    {
        var (f, _) = Fixture(width, height);
        var bg = f.Manager.CreateBackground();
        var texture = Assert.IsType<RenderTexture>(bg.Texture);

        Assert.Equal((tw, th), (texture.Width, texture.Height));
        Assert.Equal(24, texture.DepthBits);
        // Compared to four decimals, because 0.9f - 0.1f need not be exactly 0.8f.
        Assert.Equal(0.1f, bg.UVRect.Y, 4);
        Assert.Equal(0.8f, bg.UVRect.Height, 4);
        Assert.Equal((0f, 1f), (bg.UVRect.X, bg.UVRect.Width));
        Assert.Same(f.Manager._UnlitTextureColorMaterial, bg.Material);
        // A new background starts in the state of a pooled one: switched off, under layer 0 and
        // first among its siblings.
        Assert.False(bg.GameObject.ActiveSelf);
        Assert.Same(f.Layer0, bg.Transform.Parent);
        Assert.Equal(0, bg.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// The log fixes the order: OnUIActive has run when the callback comes and OnUIStart has not,
    /// so a caller can still hand the screen data that its start will use.
    /// </summary>
    [Fact]
    public void The_callback_sees_the_screen_before_its_start_runs()
    {
        var (f, _) = Fixture();
        ShowOverlay(f, "A", s => f.Log.Add("created"));
        Assert.Equal(new[] { "A:Active", "created", "A:Start" }, f.Log.Entries);
    }

    /// <summary>
    /// No scene camera has filled the texture here, so the UI camera must clear it itself: its
    /// Depth clear becomes SolidColor for this one draw. The entry also shows the camera disabled
    /// while it is drawn on demand.
    /// </summary>
    [Fact]
    public void With_only_the_UI_camera_the_capture_draws_the_UI_up_to_layer_0_and_clears_first()
    {
        var (f, renders) = Fixture();
        f.Show("A");
        // Set to something other than SolidColor, so that both the change for the capture and the
        // return to Depth can be seen.
        f.CameraUI.ClearFlags = CameraClearFlags.Depth;
        ShowOverlay(f, "B");

        Assert.Equal(new[] { "CameraUI>GameUI-Overlay clear=SolidColor enabled=False L0=True L1=False" }, renders.Renders);
        // Everything is as it was after the capture.
        Assert.Equal(CameraClearFlags.Depth, f.CameraUI.ClearFlags);
        Assert.Null(f.CameraUI.TargetTexture);
        Assert.True(f.CameraUI.Enabled);
        Assert.True(f.Layer1.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Expected order by depth is Sky at -1, Race at 0, then the UI camera at 1. Sky draws first
    /// and gets the SolidColor clear; a clear by Race or the UI camera would wipe what was drawn
    /// before it.
    /// </summary>
    [Fact]
    public void Every_enabled_scene_camera_is_drawn_by_depth_before_the_UI_and_only_the_first_clears()
    {
        var (f, renders) = Fixture();
        // Puts a camera straight into the world, outside the manager's objects, so the manager has
        // to find it there.
        Camera Cam(string name, float depth, CameraClearFlags clear)
        {
            var c = new GameObject(name, f.World).AddComponent<Camera>();
            c.Depth = depth;
            c.ClearFlags = clear;
            return c;
        }
        var sky = Cam("Sky", -1, CameraClearFlags.Depth);
        Cam("Race", 0, CameraClearFlags.Depth);
        // Has the lowest depth, so it would be drawn first and take the clear if disabled cameras
        // counted.
        Cam("Off", -5, CameraClearFlags.SolidColor).Enabled = false;
        f.CameraUI.Depth = 1;
        f.CameraUI.ClearFlags = CameraClearFlags.Depth;
        ShowOverlay(f, "A");

        Assert.Equal(new[]
        {
            // The higher layers go only for the UI camera's turn.
            "Sky>GameUI-Overlay clear=SolidColor enabled=False L0=True L1=True",
            "Race>GameUI-Overlay clear=Depth enabled=False L0=True L1=True",
            "CameraUI>GameUI-Overlay clear=Depth enabled=False L0=True L1=False",
        }, renders.Renders);
        // SolidColor was lent to Sky for its draw only.
        Assert.Equal(CameraClearFlags.Depth, sky.ClearFlags);
        // Hidden behind the picture now, it rests until the screen goes.
        Assert.False(sky.Enabled);
        Assert.Null(sky.TargetTexture);
    }

    /// <summary>
    /// Runs with the layer on and off, because switching it on after each capture would pass the
    /// first case and fail the second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_higher_layer_is_left_as_it_was_before_the_capture(bool active)
    {
        var (f, renders) = Fixture();
        f.Layer1.GameObject.SetActive(active);
        var texture = new RenderTexture(10, 10) { Name = "shot" };
        // Starts the capture alone, with a texture of its own, so no screen, background or pool
        // takes part. One frame is enough for it to draw.
        f.Manager.StartCoroutine(f.Manager.CaptureUIScreen(texture, 0));
        f.World.Frame();

        Assert.Single(renders.Renders);
        Assert.Contains("L1=False", renders.Renders[0]);
        Assert.Equal(active, f.Layer1.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The camera is set up so that one world unit is one pixel, which makes the expected rectangle
    /// simply the screen size.
    /// </summary>
    [Fact]
    public void The_screen_rect_of_a_full_screen_rectangle_is_the_whole_screen()
    {
        var (f, _) = Fixture(1080, 1920);
        // An orthographic size is half the view height: 2 * 960 = 1920. Centred on (540, 960), the
        // view runs from 0 to 1080 across and from 0 to 1920 up.
        f.CameraUI.OrthographicSize = 960;
        f.CameraUI.Transform.Position = new Vector3(540, 960, -1000);
        var canvas = f.Manager.GetComponent<Canvas>()!;
        // The rectangle gets its size from the layout, which must be run by hand because the test
        // runs no frame.
        canvas.UpdateLayout();

        var rect = f.Manager.GetScreenRect(canvas.RectTransform);
        Assert.Equal(0, rect.X, 2);
        Assert.Equal(0, rect.Y, 2);
        Assert.Equal(1080, rect.Width, 2);
        Assert.Equal(1920, rect.Height, 2);
        // World and screen positions coincide in this setup, so measuring with screenOverlay must
        // give the same rectangle.
        Assert.Equal(rect, f.Manager.GetScreenRect(canvas.RectTransform, screenOverlay: true));
    }

    /// <summary>
    /// Only a camera below the UI camera's depth is hidden by the picture. Race is, and rests;
    /// Fade, at 2 against the UI camera's 1, draws over the UI and must stay on.
    /// </summary>
    [Fact]
    public void The_scene_cameras_under_a_shown_background_rest_until_it_goes_back_to_the_pool()
    {
        var (f, renders) = Fixture();
        f.CameraUI.Depth = 1;
        var race = new GameObject("Race", f.World).AddComponent<Camera>();
        var fade = new GameObject("Fade", f.World).AddComponent<Camera>();
        fade.Depth = 2;
        var b = ShowOverlay(f, "B");

        // Drawn once into the picture, then no more while the picture hides it.
        Assert.Contains(renders.Renders, r => r.StartsWith("Race>"));
        Assert.False(race.Enabled);
        Assert.True(fade.Enabled);

        // The screen stays cached here, so it is the background's return that wakes the camera,
        // not the screen's destruction. No frame is needed for it.
        f.Manager.ReleaseUI(b, destroy: false);
        Assert.True(race.Enabled);
    }

    /// <summary>A fixture drawn by the headless renderer, its layers on the UI camera, each with a quad of its own colour.</summary>
    private static (UIFixture F, NullRenderer Renderer, Camera Race) CopyFixture()
    {
        var (f, _) = Fixture();
        var renderer = new NullRenderer();
        f.World.Renderer = renderer;
        // Puts the layers on the UI camera, so that their quads land in that camera's pass, where
        // the test looks for the copy.
        f.Manager.GetComponent<Canvas>()!.WorldCamera = f.CameraUI;
        f.CameraUI.Depth = 1;
        var race = new GameObject("Race", f.World).AddComponent<Camera>();
        // The colours serve as tags: a command in the draw list can be traced to its layer by its
        // colour alone.
        foreach (var (layer, color) in new[] { (f.Layer0, Color.Red), (f.Layer1, Color.Blue) })
        {
            var rt = (RectTransform)layer.GameObject.CreateChild("Panel", rect: true).Transform;
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
            rt.GameObject.AddComponent<Image>().Color = color;
        }
        return (f, renderer, race);
    }

    /// <summary>
    /// The UI pass must hold layer 0's quad, then the copy, then layer 1's quad. With the copy at
    /// that place, the picture holds layer 0 without layer 1, and nothing has to be drawn twice.
    /// </summary>
    [Fact]
    public void The_capture_is_the_frames_own_copy_taken_before_the_higher_layers_are_drawn()
    {
        var (f, renderer, race) = CopyFixture();
        f.Show("A");
        var b = ShowOverlay(f, "B");

        Assert.True(f.Manager.LastCaptureCopied);
        // No camera was drawn a second time, and no layer was switched for it.
        Assert.Equal(0, renderer.Captures);
        Assert.True(f.Layer1.GameObject.ActiveSelf);
        // ShowOverlay stops at the frame that delivered the screen, so the last frame is the one
        // holding the copy.
        var list = renderer.LastFrame!;
        // Single also proves that the UI camera has just one pass in the frame.
        var ui = list.Passes.ToArray().Single(p => p.Camera == f.CameraUI);
        // Tests for the copy first, then for red; anything else is called L1, so a stray command
        // would show up as an extra entry.
        var kinds = list.CommandsOf(ui).ToArray().Select(c => c.Kind == DrawCommandKind.CopyScreen ? "copy" : c.Color == Color.Red ? "L0" : "L1");
        Assert.Equal(new[] { "L0", "copy", "L1" }, kinds);
        var copy = list.CommandsOf(ui).ToArray().Single(c => c.Kind == DrawCommandKind.CopyScreen);
        // The copy must go into the very texture that the shown background displays.
        Assert.Same(f.Manager.VisibleUIs[0].Background!.Texture, list.CopyOf(copy).Target);
        Assert.False(race.Enabled);
        f.Manager.ReleaseUI(b, destroy: false);
        Assert.True(race.Enabled);
    }

    /// <summary>
    /// Both setups rule out the copy, so the capture must draw the cameras on demand, which the
    /// renderer counts.
    /// </summary>
    [Theory]
    [InlineData("a fade camera over the UI")]
    [InlineData("layer 0 switched off")]
    public void Where_the_frame_never_holds_the_picture_the_cameras_are_drawn_again_for_it(string setup)
    {
        var (f, renderer, _) = CopyFixture();
        if (setup == "a fade camera over the UI") new GameObject("Fade", f.World).AddComponent<Camera>().Depth = 2;
        else f.Layer0.GameObject.SetActive(false);
        var texture = new RenderTexture(10, 10) { Name = "shot" };
        f.Manager.StartCoroutine(f.Manager.CaptureUIScreen(texture));
        f.World.Frame();

        Assert.False(f.Manager.LastCaptureCopied);
        // With the fade camera, Race, Fade and the UI camera make 3; without it, Race and the UI
        // camera make 2. The UI camera is last even though Fade has the higher depth.
        Assert.Equal(setup == "a fade camera over the UI" ? 3 : 2, renderer.Captures);
        Assert.Same(f.CameraUI, renderer.LastCapture!.Pass(0).Camera);
        // A layer 0 that was off must be off again after the capture.
        Assert.Equal(setup != "layer 0 switched off", f.Layer0.GameObject.ActiveSelf);
    }
}
