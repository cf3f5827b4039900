/*
 * Draws small worlds in a real window and checks what reached the screen, along with the host's
 * resizing, quitting, audio hand-over and texture accounting. Most tests build a WindowScene, add
 * cameras, canvases or meshes, run frames through Shoot or Host.RunFrame, then probe single points
 * with Picture.Near or count matching pixels in a region. UI anchors measure y upward from the
 * bottom, while screenshot fractions measure it downward from the top, so a band anchored at 0.8
 * to 0.95 is looked for at 0.05 to 0.2. OverlayCamera and CoverQuad together give the shader tests
 * a quad that fills the screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Rendering.Color;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;

namespace Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no two tests of this class have
/// their windows open at the same time.
/// </summary>
[Collection(RaylibCollection.NAME)]
public class WindowTests
{
    /// <summary>
    /// Channels run from 0 to 1 here but from 0 to 255 in a screenshot, so RED is compared as (255,
    /// 0, 0).
    /// </summary>
    private static readonly Color RED = new(1, 0, 0), BLUE = new(0, 0, 1), GREEN = new(0, 1, 0);

    [DisplayFact]
    public void A_full_screen_colour_reaches_the_screenshot_upright()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        // Top is anchored from y 0.5 to 1 and is read back at 0.1 from the top. A picture that
        // came out upside down would swap the two colours and fail both checks.
        WindowScene.Fill(canvas, "Top", new Vector2(0, 0.5f), Vector2.One, BLUE);
        WindowScene.Fill(canvas, "Bottom", Vector2.Zero, new Vector2(1, 0.5f), RED);

        var shot = s.Shoot();
        Assert.Equal((WindowScene.WIDTH, WindowScene.HEIGHT), (shot.Width, shot.Height));
        Assert.True(Picture.Near(shot.At(0.5f, 0.1f), 0, 0, 255), $"top is {shot.At(0.5f, 0.1f)}");
        Assert.True(Picture.Near(shot.At(0.5f, 0.9f), 255, 0, 0), $"bottom is {shot.At(0.5f, 0.9f)}");

        // The captured texture holds the same picture, rows from the top.
        var captured = s.World.Renderer!.CaptureScreen(s.World)!;
        // These comparisons are exact, without the tolerance of Picture.Near. Row 10 lies in the
        // blue half only if row 0 is the top one.
        Assert.Equal(BLUE, captured.GetPixel(WindowScene.WIDTH / 2, 10));
        Assert.Equal(RED, captured.GetPixel(WindowScene.WIDTH / 2, WindowScene.HEIGHT - 10));
    }

    [DisplayFact]
    public void A_resized_window_resizes_the_screen_and_the_canvas_follows()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        WindowScene.Fill(canvas, "Right", new Vector2(0.5f, 0), Vector2.One, BLUE);
        // One frame at the starting size comes first, so the canvas has to react to a change
        // instead of starting out at 240 by 400.
        s.Host.RunFrame();
        Raylib_cs.Raylib.SetWindowSize(240, 400);
        // The new size may take some frames to arrive, so the loop waits for the width to change.
        // It gives up after 30 frames, and the size check below then fails instead of the test
        // hanging.
        for (int i = 0; i < 30 && s.World.Screen.Width != 240; i++) s.Host.RunFrame();

        Assert.Equal((240, 400), (s.World.Screen.Width, s.World.Screen.Height));
        var shot = s.Shoot();
        Assert.Equal((240, 400), (shot.Width, shot.Height));
        // The point lies near column 235 and row 392 of the new picture, so it is blue only if the
        // canvas was laid out again for the new size.
        Assert.True(Picture.Near(shot.At(0.98f, 0.98f), 0, 0, 255), "the right half reaches the new corner");
        Assert.True(Picture.Near(shot.At(0.3f, 0.5f), 0, 0, 0), "the left half stays clear");
    }

    [DisplayFact]
    public void An_object_at_plus_x_shows_on_the_right()
    {
        using var s = new WindowScene();
        // The camera stands at z = -10 and looks along +Z, the direction in which +X belongs on
        // the right.
        s.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var mat = new Material(WindowScene.Unlit()) { Color = RED };
        // The quad is 2 units wide and sits at x = 3, which keeps it clear of the middle column
        // that splits the two counts below.
        s.MeshObject("Right", WindowScene.Grid(2, 2, 2, 2), mat, new Vector3(3, 0, 0));

        var shot = s.Shoot();
        int half = shot.Width / 2;
        bool IsRed((int R, int G, int B) c) => Picture.Near(c, 255, 0, 0, 40);
        Assert.True(shot.Count(half, 0, shot.Width, shot.Height, IsRed) > 100, "the red quad is in the right half");
        // The count above proves the quad is drawn; this one rules out a mirrored picture or a
        // quad that spills over the middle.
        Assert.Equal(0, shot.Count(0, 0, half, shot.Height, IsRed));
    }

    [DisplayFact]
    public void Faces_seen_from_behind_are_culled_unless_double_sided()
    {
        using var s = new WindowScene();
        // The camera looks along -Z at the back of two grids that face -Z.
        s.PerspectiveCamera(new Vector3(0, 0, 10), Vector3.Zero);
        // The two grids differ in DoubleSided, and their colours tell them apart in the picture.
        s.MeshObject("Single", WindowScene.Grid(2, 2, 2, 4), new Material(WindowScene.Unlit()) { Color = RED }, new Vector3(2, 0, 0));
        s.MeshObject("Double", WindowScene.Grid(2, 2, 2, 4), new Material(WindowScene.Unlit()) { Color = GREEN, DoubleSided = true }, new Vector3(-2, 0, 0));

        var shot = s.Shoot();
        // Red is looked for in the whole picture, so a mirrored view could not hide a quad that
        // escaped culling. The green count below shows that the camera does see this place, so
        // zero red does not come from an empty frame.
        Assert.Equal(0, shot.Count(0, 0, shot.Width, shot.Height, c => Picture.Near(c, 255, 0, 0, 40)));
        // Seen from behind, -X is on the camera's right.
        Assert.True(shot.Count(shot.Width / 2, 0, shot.Width, shot.Height, c => Picture.Near(c, 0, 255, 0, 40)) > 100);
    }

    [DisplayFact]
    public void A_mesh_over_the_16_bit_limit_is_drawn_whole()
    {
        using var s = new WindowScene();
        s.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // 300 by 240 points make 72000 vertices, more than a 16-bit index can address, since it
        // ends at 65535. The 30 by 30 unit size lets the grid fill the view.
        var grid = WindowScene.Grid(300, 240, 30, 30);
        // Guards the test's own premise: with a smaller grid the rest would pass without touching
        // the limit.
        Assert.True(grid.Vertices.Length > 65535);
        s.MeshObject("Big", grid, new Material(WindowScene.Unlit()) { Color = GREEN }, Vector3.Zero);

        var shot = s.Shoot();
        // Samples 10 by 10 points, from 0.05 to 0.95 each way. Indices that wrapped around or a
        // mesh cut short would leave part of the view uncovered, which a single sample in the
        // middle could miss.
        for (float fy = 0.05f; fy < 1f; fy += 0.1f)
            for (float fx = 0.05f; fx < 1f; fx += 0.1f)
                Assert.True(Picture.Near(shot.At(fx, fy), 0, 255, 0), $"({fx:F2}, {fy:F2}) is {shot.At(fx, fy)}");
    }

    [DisplayFact]
    public void A_mesh_only_drawn_lets_go_of_its_vertices_once_uploaded_and_is_drawn_from_its_copy_frame_after_frame()
    {
        using var s = new WindowScene();
        s.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // Too big to batch, so drawn from its own copy; the small one is copied into a batch every frame.
        var big = WindowScene.Grid(40, 40, 4, 4);
        var small = WindowScene.Grid(4, 4, 1, 1);
        // Set before the first frame, because the vertices are let go as part of the first upload.
        big.DrawnOnly = small.DrawnOnly = true;
        s.MeshObject("Big", big, new Material(WindowScene.Unlit()) { Color = GREEN }, new Vector3(2, 0, 0));
        s.MeshObject("Small", small, new Material(WindowScene.Unlit()) { Color = RED }, new Vector3(-2, 0, 0));
        // A second small mesh in the same colour, this one without DrawnOnly, so both kinds are
        // drawn side by side.
        s.MeshObject("Small too", WindowScene.Grid(4, 4, 1, 1), new Material(WindowScene.Unlit()) { Color = RED }, new Vector3(-2, 2, 0));
        // Taken before drawing, to show below that letting go of the vertices does not count as a
        // change to the mesh. A raised version would suggest new content where there is none to
        // read.
        int version = big.Version;

        var first = s.Shoot();
        Assert.Empty(big.Vertices);
        // The count of 40 × 40 = 1600 must outlive the array, which is empty by now.
        Assert.Equal(1600, big.VertexCount);
        Assert.Equal(version, big.Version);
        // The small grid keeps its 4 × 4 = 16 vertices although DrawnOnly is set, because batching
        // reads them again in later frames.
        Assert.Equal(16, small.Vertices.Length);
        // Three more frames run with the big grid's vertices already gone, so it can only come
        // from the uploaded copy.
        var later = s.Shoot(frames: 3);
        foreach (var shot in new[] { first, later })
        {
            // The big grid is at x = 2 and the small ones at x = -2, so each half of the picture
            // is checked for its own colour.
            int half = shot.Width / 2;
            Assert.True(shot.Count(half, 0, shot.Width, shot.Height, c => Picture.Near(c, 0, 255, 0, 40)) > 1000, "the big grid is drawn");
            Assert.True(shot.Count(0, 0, half, shot.Height, c => Picture.Near(c, 255, 0, 0, 40)) > 100, "the small grids are drawn");
        }
    }

    [DisplayFact]
    public void A_camera_drawn_into_a_texture_shows_upright_through_a_raw_image()
    {
        using var s = new WindowScene();
        // Depth 0 draws before the on-screen camera's depth 1, so the texture is filled before the
        // raw image shows it in the same frame.
        var offscreen = s.UiCamera(depth: 0);
        // Half the window's size each way, so the raw image stretches the picture to twice its
        // width and height; the probes stay far from the colour border.
        offscreen.TargetTexture = new RenderTexture(WindowScene.WIDTH / 2, WindowScene.HEIGHT / 2);
        var source = s.Canvas(offscreen);
        WindowScene.Fill(source, "Top", new Vector2(0, 0.5f), Vector2.One, BLUE);
        WindowScene.Fill(source, "Bottom", Vector2.Zero, new Vector2(1, 0.5f), RED);
        var shown = s.Canvas(s.UiCamera(depth: 1));
        shown.GetComponent<Canvas>()!.SortingOrder = 1;
        var raw = WindowScene.Child(shown, "Raw", Vector2.Zero, Vector2.One).AddComponent<RawImage>();
        raw.Texture = offscreen.TargetTexture;

        // The source canvas draws into the texture only, so the screen shows it through the raw image.
        source.GetComponent<Canvas>()!.WorldCamera = offscreen;
        var shot = s.Shoot(3);
        // OpenGL keeps a render texture's rows from the bottom up, so a missing flip on the way
        // through the raw image would swap blue and red here.
        Assert.True(Picture.Near(shot.At(0.5f, 0.1f), 0, 0, 255), $"top is {shot.At(0.5f, 0.1f)}");
        Assert.True(Picture.Near(shot.At(0.5f, 0.9f), 255, 0, 0), $"bottom is {shot.At(0.5f, 0.9f)}");
    }

    [DisplayFact]
    public void Rounded_corners_fills_masks_and_groups_shape_what_shows()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        var pill = WindowScene.Fill(canvas, "Pill", new Vector2(0.1f, 0.8f), new Vector2(0.9f, 0.95f), GREEN);
        // A radius this large is meant to round the ends fully. The corner probe at (0.11, 0.055)
        // lies just inside the rectangle, whose corner is at (0.1, 0.05), so only the rounding can
        // leave it black.
        pill.CornerRadius = 100;
        var bar = WindowScene.Fill(canvas, "Bar", new Vector2(0, 0.6f), new Vector2(1, 0.7f), BLUE);
        bar.Type = ImageType.Filled;
        // Half a fill must colour the left side and leave the right one clear, as the probes at x
        // 0.25 and 0.75 check.
        bar.FillAmount = 0.5f;
        var mask = WindowScene.Child(canvas, "Mask", new Vector2(0, 0.3f), new Vector2(0.5f, 0.5f));
        mask.AddComponent<RectMask>();
        // The anchors reach to twice the mask's width. The mask covers the left half of the
        // canvas, so without clipping the red would run to the right edge and colour the probe at
        // x 0.75.
        WindowScene.Fill(mask, "Wide", new Vector2(0, 0), new Vector2(2, 1), RED);
        var group = WindowScene.Child(canvas, "Hidden", new Vector2(0, 0), new Vector2(1, 0.2f));
        // The alpha sits on the parent while the child's own colour is opaque red, so the child
        // vanishes only if the group's alpha is passed down to it.
        group.AddComponent<CanvasGroup>().Alpha = 0;
        WindowScene.Fill(group, "Inside", Vector2.Zero, Vector2.One, RED);

        var shot = s.Shoot();
        // The pill spans y 0.8 to 0.95 from the bottom, so its middle at 0.875 is 0.125 from the
        // top. The other probes are converted the same way.
        Assert.True(Picture.Near(shot.At(0.5f, 0.125f), 0, 255, 0), "the pill's middle");
        Assert.True(Picture.Near(shot.At(0.11f, 0.055f), 0, 0, 0), "the pill's rounded corner is empty");
        Assert.True(Picture.Near(shot.At(0.25f, 0.35f), 0, 0, 255), "the filled half of the bar");
        Assert.True(Picture.Near(shot.At(0.75f, 0.35f), 0, 0, 0), "the empty half of the bar");
        Assert.True(Picture.Near(shot.At(0.25f, 0.6f), 255, 0, 0), "inside the mask");
        Assert.True(Picture.Near(shot.At(0.75f, 0.6f), 0, 0, 0), "past the mask's edge");
        Assert.True(Picture.Near(shot.At(0.5f, 0.9f), 0, 0, 0), "a group at alpha 0");
    }

    [DisplayFact]
    public void Text_is_drawn_inside_its_rectangle()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        var text = WindowScene.Child(canvas, "Label", new Vector2(0, 0.4f), new Vector2(1, 0.6f)).AddComponent<Text>();
        text.Value = "HHHH";
        text.FontSize = 40;
        text.Color = Color.White;

        var shot = s.Shoot();
        // All three channels must be above half, which leaves out the dim pixels at the glyphs'
        // edges.
        bool Bright((int R, int G, int B) c) => c.R > 128 && c.G > 128 && c.B > 128;
        // The rectangle from 0.4 to 0.6 is symmetric about the middle, so these rows hold
        // whichever end y is measured from.
        int top = (int)(shot.Height * 0.4f), bottom = (int)(shot.Height * 0.6f);
        Assert.True(shot.Count(0, top, shot.Width, bottom, Bright) > 50, "glyphs in the rectangle");
        // Two rows of slack allow for rounding at the rectangle's border; beyond that not one
        // bright pixel may appear above or below.
        Assert.Equal(0, shot.Count(0, 0, shot.Width, top - 2, Bright));
        Assert.Equal(0, shot.Count(0, bottom + 2, shot.Width, shot.Height, Bright));
    }

    // A layer of the test's own: the engine names none for overlays.
    private const int OVERLAY_LAYER = 8;
    // Passes a mesh's points through the camera's matrix with no depth, so a quad covers the screen.
    private const string SCREEN_VS = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { vec4 p = mvp * vec4(vertexPosition, 1.0); gl_Position = vec4(p.xy, 0.0, p.w); }\n";

    /// <summary>An orthographic camera drawn after every other one, seeing only the overlay layer.</summary>
    private static GameObject OverlayCamera(string name)
    {
        var eye = new GameObject(name);
        var cam = eye.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Depth = 100;
        // Clearing nothing keeps the picture of the cameras drawn before it, over which the
        // overlay is laid.
        cam.ClearFlags = CameraClearFlags.Nothing;
        // The mask is a bit field: 1 << 8 is 256, which selects layer 8 and nothing else.
        cam.CullingMask = 1 << OVERLAY_LAYER;
        return eye;
    }

    /// <summary>A quad on the overlay layer at its camera's centre, large enough to cover its view.</summary>
    private static void CoverQuad(WindowScene s, string name, GameObject eye, Material material)
    {
        var quad = s.MeshObject(name, WindowScene.Grid(2, 2, 20, 20), material, Vector3.Zero);
        // The layer must match the camera's culling mask, or the overlay camera leaves the quad
        // out.
        quad.Layer = OVERLAY_LAYER;
        quad.Transform.SetParent(eye.Transform, false);
        // Set after parenting, so it is relative to the eye: a camera moved to (50, 50, 50) takes
        // its quad along.
        quad.Transform.LocalPosition = Vector3.Zero;
        // Makes the 20 by 20 grid 40 by 40 units. The zero in z flattens it to a plane and leaves
        // a matrix with no inverse, so drawing must work without one.
        quad.Transform.LocalScale = new Vector3(2, 2, 0);
    }

    [DisplayFact]
    public void A_fade_quad_at_the_overlay_cameras_own_position_covers_the_screen_blended()
    {
        var dir = Directory.CreateTempSubdirectory("raylib-overlay-").FullName;
        string vs = Path.Combine(dir, "screen.vs"), fs = Path.Combine(dir, "overlay.fs");
        File.WriteAllText(vs, SCREEN_VS);
        // The tags are plain comments to GLSL but settings to the engine: this surface is to be
        // blended and drawn without a depth test. The #version line stays first, as GLSL requires.
        File.WriteAllText(fs, "#version 330\n// @blend\n// @noztest\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main() { finalColor = colDiffuse; }\n");
        var shader = Shader.Register("Test/Overlay", vs, fs);

        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        WindowScene.Fill(canvas, "White", Vector2.Zero, Vector2.One, Color.White);
        var overlay = OverlayCamera("Overlay");
        // Far from the origin, so the quad covers the screen only if it really follows its camera.
        overlay.Transform.Position = new Vector3(50, 50, 50);
        // The quad is the camera's own child at its centre, as the scene director's effects are.
        CoverQuad(s, "Fade", overlay, new Material(shader) { Color = new Color(1, 0, 0, 0.5f) });

        var shot = s.Shoot();
        // Half red over white gives 0.5 × 1 + 0.5 × 1 = 1 for red and 0.5 × 0 + 0.5 × 1 = 0.5 for
        // green and blue, hence (255, 128, 128). Without blending it would be pure red.
        Assert.True(Picture.Near(shot.At(0.5f, 0.5f), 255, 128, 128), $"white under half-red is {shot.At(0.5f, 0.5f)}");
        Assert.True(Picture.Near(shot.At(0.02f, 0.98f), 255, 128, 128), "the corner is covered too");
    }

    /// <summary>
    /// Without a texture the PLAIN branch must give red (255, 0, 0); with one, the other branch
    /// gives blue (0, 0, 255).
    /// </summary>
    [DisplayTheory]
    [InlineData(false, 255, 0)]
    [InlineData(true, 0, 255)]
    public void A_material_without_a_texture_draws_with_its_shader_s_untextured_variant(bool textured, int red, int blue)
    {
        var dir = Directory.CreateTempSubdirectory("raylib-variant-").FullName;
        string vs = Path.Combine(dir, "screen.vs"), fs = Path.Combine(dir, "variant.fs");
        File.WriteAllText(vs, SCREEN_VS);
        // The variant's own colour shows which source was compiled; the texture is not read by either.
        File.WriteAllText(fs, "#version 330\n// @noztest\nout vec4 finalColor;\nvoid main()\n{\n#ifdef PLAIN\n    finalColor = vec4(1.0, 0.0, 0.0, 1.0);\n#else\n    finalColor = vec4(0.0, 0.0, 1.0, 1.0);\n#endif\n}\n");
        var shader = Shader.Register("Test/Variant", vs, fs);
        // Both shaders come from the same two files. Only this one is compiled with PLAIN defined,
        // so it takes the red branch.
        shader.Untextured = Shader.Register("Test/Variant plain", vs, fs, "PLAIN");

        using var s = new WindowScene();
        // The eye camera clears nothing itself, so this one is drawn ahead of it.
        s.UiCamera();
        var eye = OverlayCamera("Eye");
        var tex = new Texture2D(1, 1) { Name = "dot" };
        tex.SetPixel(0, 0, Color.White);
        tex.Apply();
        CoverQuad(s, "Quad", eye, new Material(shader) { MainTexture = textured ? tex : null });

        var shot = s.Shoot();
        Assert.True(Picture.Near(shot.At(0.5f, 0.5f), red, 0, blue), $"the middle is {shot.At(0.5f, 0.5f)}");
    }

    /// <summary>A shader whose surfaces keep no depth (fragment source tagged "@nozwrite").</summary>
    private static Shader NoDepthWrite()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "test-shaders");
        Directory.CreateDirectory(dir);
        string vs = Path.Combine(dir, "nozwrite.vs"), fs = Path.Combine(dir, "nozwrite.fs");
        File.WriteAllText(vs, BuiltinShaders.MESH_VS);
        // The tag goes in right after the #version line, since GLSL allows nothing but comments
        // and blanks before that line.
        File.WriteAllText(fs, BuiltinShaders.UNLIT_FS.Replace("#version 330", "#version 330\n// @nozwrite"));
        // The registry outlives a single test, so a later call takes the shader already registered
        // instead of adding the name again.
        return Shader.Find("Test/NoZWrite") ?? Shader.Register("Test/NoZWrite", vs, fs);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sky_fills_only_what_the_meshes_leave_free(bool meshKeepsNoDepth)
    {
        using var s = new WindowScene();
        var cam = s.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTop = BLUE;
        cam.SkyBottom = GREEN;
        // The second case is the harder one: a surface that keeps no depth leaves nothing in the
        // depth buffer to tell the sky that the place is taken, yet the ground must still show.
        var shader = meshKeepsNoDepth ? NoDepthWrite() : WindowScene.Unlit();
        // A wide quad over the lower part of the view, and a half-transparent one over the sky.
        s.MeshObject("Ground", WindowScene.Grid(2, 2, 40, 8), new Material(shader) { Color = RED }, new Vector3(0, -5, 0));
        s.MeshObject("Glass", WindowScene.Grid(2, 2, 2, 2), new Material(WindowScene.Unlit()) { Color = new Color(1, 1, 1, 0.5f), Transparent = true }, new Vector3(0, 4, 0));

        var shot = s.Shoot();
        Assert.True(Picture.Near(shot.At(0.5f, 0.95f), 255, 0, 0), $"the ground is {shot.At(0.5f, 0.95f)}");
        var top = shot.At(0.1f, 0.02f);
        // Close to the upper edge the gradient is still almost pure SkyTop, so blue is high and
        // green low.
        Assert.True(top.B > 200 && top.G < 60, $"the top of the sky is {top}");
        var middle = shot.At(0.1f, 0.55f);
        Assert.True(middle.G > 100 && middle.B > 60, $"the sky's gradient halfway down is {middle}");
        // Half white over the sky's blue-green, not over black.
        var glass = shot.At(0.5f, 0.18f);
        // Half white adds about 128 to each channel. The sky has no red, so red stays near 128,
        // while green above 130 and blue above 150 need the sky's share. Over black all three
        // would be about 128, and the last two conditions would fail.
        Assert.True(glass.R is > 100 and < 160 && glass.G > 130 && glass.B > 150, $"the glass is {glass}");
    }

    [DisplayFact]
    public void A_shader_that_does_not_compile_is_an_error_naming_its_file()
    {
        var dir = Directory.CreateTempSubdirectory("raylib-shader-").FullName;
        string vs = Path.Combine(dir, "ok.vs"), fs = Path.Combine(dir, "broken.fs");
        File.WriteAllText(vs, BuiltinShaders.MESH_VS);
        // The name nope is declared nowhere, so the fragment source fails to compile while the
        // vertex source is valid.
        File.WriteAllText(fs, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nope; }\n");
        // Registering does not report the error; it comes out of the first frame below.
        var shader = Shader.Register("Test/Broken", vs, fs);

        try
        {
            using var s = new WindowScene();
            s.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
            s.MeshObject("Quad", WindowScene.Grid(2, 2, 2, 2), new Material(shader), Vector3.Zero);
            var e = Assert.Throws<ShaderCompileException>(() => s.Host.RunFrame());
            // The message must hold the full path of the fragment file, the one of the two that
            // has to be corrected.
            Assert.Contains(fs, e.Message);
        }
        finally
        {
            // The registry is process-wide and every window compiles all of it: the next window test must not meet this one.
            File.WriteAllText(fs, BuiltinShaders.UNLIT_FS);
        }
    }

    private sealed class QuitCounter : Component
    {
        /// <summary>
        /// A count and not a flag, so that a second notice would show.
        /// </summary>
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    [DisplayFact]
    public void A_quit_request_closes_the_host_and_tells_the_game_once()
    {
        using var s = new WindowScene();
        var counter = new GameObject("Counter").AddComponent<QuitCounter>();
        s.Host.RunFrame();
        Assert.False(s.Host.ShouldClose);
        s.World.Application.Quit();
        // The request is made between frames; the frame after it is the one that must act on it.
        s.Host.RunFrame();
        Assert.True(s.Host.ShouldClose);
        // One frame more after the host wants to close, to catch a notice that is sent again in
        // every frame.
        s.Host.RunFrame();
        Assert.Equal(1, counter.Quits);
    }

    /// <summary>
    /// Starts looping music in its first update and keeps the device its world had at that moment,
    /// for comparison once the window is open.
    /// </summary>
    private sealed class PlaysOnStart : Component
    {
        public Engine.Audio.IAudioDevice? PlayedOn;

        protected override void Start()
        {
            var source = GameObject.AddComponent<Engine.Audio.AudioSource>();
            source.Clip = new Engine.Audio.AudioClip("tune", 30f);
            source.Loop = true;
            source.Play();
            PlayedOn = World.Audio;
        }
    }

    [DisplayFact]
    public void A_world_updated_before_its_window_opens_keeps_the_sound_device_its_first_update_played_on()
    {
        // The game's first update runs while the window opens; the music it starts must go on in the window.
        RaylibHost.OpenAudioAhead();
        var world = new World(new Engine.Timing.ManualClock { AutoStep = 1.0 / 60 });
        var player = new GameObject("Music").AddComponent<PlaysOnStart>();
        // Must come before the first update, because Start plays the music then and reads
        // World.Audio.
        RaylibHost.UseAudioAhead(world);
        world.Update();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = WindowScene.WIDTH, Height = WindowScene.HEIGHT, TargetFps = 0, Msaa = false });
        host.Open();
        host.RunFrame();
        host.RunFrame();
        // An exact type check, which also fails on null, so it shows both that Start ran and that
        // it had the real device.
        Assert.IsType<Engine.Raylib.Audio.RaylibAudioDevice>(player.PlayedOn);
        Assert.Same(player.PlayedOn, world.Audio);
        // One update by hand and two frames by the host make three, so Open must not advance the
        // world itself.
        Assert.Equal(3, world.Time.FrameCount);
    }

    /// <summary>
    /// A plain Fact, since no window is opened and no display is needed. It also shows that a host
    /// that was never opened can be disposed.
    /// </summary>
    [Fact]
    public void Running_a_frame_before_opening_is_an_error()
    {
        using var host = new RaylibHost(new World(), new RaylibHostOptions());
        Assert.Throws<InvalidOperationException>(() => host.RunFrame());
        Assert.Throws<InvalidOperationException>(() => host.SaveScreenshot("x.png"));
    }

    [DisplayFact]
    public void A_render_texture_holds_GPU_memory_until_it_is_released_and_not_a_frame_longer()
    {
        using var s = new WindowScene();
        var camera = s.UiCamera();
        s.Canvas(camera);
        // Lets the scene upload its own textures first, so the figures taken next serve as a
        // baseline.
        s.Host.RunFrame();
        var before = ((IRenderer)s.World.Renderer!).Textures;

        var target = new RenderTexture(90, 160) { Name = "capture" };
        target.Create();
        camera.TargetTexture = target;
        camera.Render();
        // Detached before the release, so that the camera does not keep pointing at a texture that
        // is gone.
        camera.TargetTexture = null;
        var held = s.World.Renderer!.Textures;
        Assert.Equal(before.Count + 1, held.Count);
        // The texture is counted at 8 bytes a pixel: 90 × 160 × 8 = 115200 bytes. The L keeps the
        // sum in 64 bits.
        Assert.Equal(before.Bytes + 90L * 160 * 8, held.Bytes);

        target.Release();
        Assert.False(target.IsCreated);
        // No frame runs between the release and this check, so the memory must be given back at
        // once. The comparison covers count and bytes together.
        Assert.Equal(before, s.World.Renderer!.Textures);
    }
}
