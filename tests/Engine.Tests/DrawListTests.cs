/*
 * Checks what a frame records for drawing: which passes there are, what each contains and in what
 * order. A test builds a Scene for meshes or a UiScene for canvases, runs a frame with a
 * NullRenderer attached, and reads the passes, commands, clips and batch items of its LastFrame.
 * With no camera drawing into a texture, pass 0 is the screen's clear and pass 1 the first
 * camera's, which is why many tests read pass 1. The rest cover text layout and shaping, font
 * loading, meshes that drop their arrays and the release of textures.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// The fonts are read from a folder beside the test binaries, so they have to be copied there
    /// by the build.
    /// </summary>
    private static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>A world with a perspective camera looking down +Z from the origin, recorded by the null renderer.</summary>
    private sealed class Scene
    {
        public readonly World World = Kit.NewWorld();
        public readonly Camera Camera;
        public readonly NullRenderer Renderer = new();

        public Scene()
        {
            // The size and the renderer are set before any frame runs, since LastFrame is filled
            // only by a frame recorded with this renderer.
            World.Screen.Resize(540, 960);
            World.Renderer = Renderer;
            Camera = new GameObject("main camera").AddComponent<Camera>();
        }

        /// <summary>
        /// The layer is an index, while a camera's CullingMask holds bits: layer 3 is seen through
        /// 1 &lt;&lt; 3. Each cube uses the same mesh, so tests that need another shape put a new
        /// mesh on the filter and leave UnitCube as it is.
        /// </summary>
        public GameObject Cube(string name, Vector3 position, Material material, int layer = 0)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = position;
            go.AddComponent<MeshFilter>().Mesh = UnitCube;
            go.AddComponent<MeshRenderer>().Material = material;
            return go;
        }

        public DrawList Frame()
        {
            World.Frame();
            return Renderer.LastFrame!;
        }
    }

    private static readonly Mesh UnitCube = MakeCube();

    private static Mesh MakeCube()
    {
        var m = new Mesh { Name = "cube" };
        var v = new List<Vector3>();
        // The three bits of i pick the corner: bit 0 gives x, bit 1 y and bit 2 z. For example i =
        // 5, binary 101, gives (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        m.Vertices = v.ToArray();
        // Only the two faces at z = -0.5 and z = 0.5 have triangles, two each, so one cube counts
        // as 4 in the triangle totals below.
        m.Triangles = new[] { 0, 1, 2, 2, 1, 3, 4, 6, 5, 5, 6, 7 };
        return m;
    }

    /// <summary>
    /// Meshes are listed by material name, because the cubes share one mesh and its name would not
    /// tell them apart. Other commands appear by their kind, such as "Sky" or "Quad"; a batch would
    /// show as "MeshBatch", so tests of order give each object its own material.
    /// </summary>
    private static string[] MeshNames(DrawList list, in RenderPass pass)
    {
        var names = new List<string>();
        foreach (var c in list.CommandsOf(pass))
            names.Add(c.Kind == DrawCommandKind.Mesh ? c.Material!.Name : c.Kind.ToString());
        return names.ToArray();
    }

    [Fact]
    public void Opaque_meshes_go_nearest_first_and_blended_ones_farthest_first_after_them()
    {
        var s = new Scene();
        // The named materials are copies of these two. Each cube gets its own, since small opaque
        // cubes with a shared material would be merged into one batch and their order lost.
        var opaque = new Material((Shader?)null);
        var glass = new Material((Shader?)null) { Transparent = true };
        s.Cube("far", new Vector3(0, 0, 30), new Material(opaque) { Name = "far" });
        s.Cube("near", new Vector3(0, 0, 5), new Material(opaque) { Name = "near" });
        s.Cube("glass near", new Vector3(0, 0, 8), new Material(glass) { Name = "glass near" });
        s.Cube("glass far", new Vector3(0, 0, 20), new Material(glass) { Name = "glass far" });
        s.Cube("mid", new Vector3(0, 0, 10), new Material(opaque) { Name = "mid" });

        var list = s.Frame();

        Assert.Equal(2, list.PassCount);
        Assert.Null(list.Pass(0).Camera); // the screen's clear
        // Opaque cubes at 5, 10 and 30 come first, nearest first, so that near ones hide far ones
        // early. The glass at 20 comes before the glass at 8, since blending needs what is behind
        // to be there already.
        Assert.Equal(new[] { "near", "mid", "far", "glass far", "glass near" }, MeshNames(list, list.Pass(1)));
        Assert.All(list.CommandsOf(list.Pass(1)).ToArray(), c => Assert.Equal(c.Material!.Transparent, c.Blend));
    }

    /// <summary>A flat square of the given size under the camera, its near edge at z = 0 and its middle at z = size / 2.</summary>
    private static GameObject Floor(Scene s, string name, float height, float size)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = new[] { new Vector3(-size / 2, 0, 0), new Vector3(size / 2, 0, 0), new Vector3(-size / 2, 0, size), new Vector3(size / 2, 0, size) },
            Triangles = new[] { 0, 2, 1, 1, 2, 3 },
        };
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, height, 0);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material((Shader?)null) { Name = name };
        return go;
    }

    [Fact]
    public void A_big_surface_under_the_camera_goes_before_what_it_hides_and_a_later_queue_after_the_earlier_ones()
    {
        // The ground's middle is 50 ahead and a plain below it 30 ahead, yet the ground hides the plain
        // and is under the cube: drawn first, the plain and the ground under the cube fail the depth test.
        var s = new Scene();
        s.Cube("cube", new Vector3(0, 0, 10), new Material((Shader?)null) { Name = "cube" });
        Floor(s, "plain", -6, 60);
        Floor(s, "ground", -2, 100);
        // Nearest of all, but the game knows it lies under the others.
        Floor(s, "lawn", -1, 20).GetComponent<MeshRenderer>()!.Material!.Queue = 1;
        s.Cube("glass", new Vector3(0, 0, 4), new Material((Shader?)null) { Name = "glass", Transparent = true });

        var list = s.Frame();

        // The order fits the distance to the nearest point of each object's bounds: ground 2,
        // plain 6, cube 9.5. The lawn is only 1 away but its queue puts it after them, and the
        // glass at 3.5 is blended, so it comes last. Sorting by middles would give cube, plain,
        // ground.
        Assert.Equal(new[] { "ground", "plain", "cube", "lawn", "glass" }, MeshNames(list, list.Pass(1)));
    }

    [Fact]
    public void Opaque_meshes_the_camera_is_inside_go_first_by_their_middle()
    {
        var s = new Scene();
        s.Cube("small", new Vector3(0, 0, 3), new Material((Shader?)null) { Name = "small" });
        var far = s.Cube("around, far middle", new Vector3(0, 0, 4), new Material((Shader?)null) { Name = "around, far middle" });
        // Scaled by 12 about z = 4, this cube reaches from -2 to 10 and so encloses the camera at
        // the origin.
        far.Transform.LocalScale = new Vector3(12, 12, 12);
        var near = s.Cube("around, near middle", new Vector3(0, 0, 1), new Material((Shader?)null) { Name = "around, near middle" });
        near.Transform.LocalScale = new Vector3(6, 6, 6);

        var list = s.Frame();

        // Both big cubes contain the camera, so the distance to their bounds is 0 for each and the
        // middles decide: 1 before 4. The small cube's near face is 2.5 away, so it follows,
        // although its middle is nearer than that of the cube around z = 4.
        Assert.Equal(new[] { "around, near middle", "around, far middle", "small" }, MeshNames(list, list.Pass(1)));
    }

    [Theory]
    [InlineData(0, 0, 10, true)]      // in front
    [InlineData(0, 0, -10, false)]    // behind the camera
    [InlineData(200, 0, 10, false)]   // far off to the side
    [InlineData(0, 0, 2000, false)]   // past the far plane
    [InlineData(0, 0, 0.2f, true)]    // straddles the near plane
    public void Meshes_outside_the_view_are_left_out(float x, float y, float z, bool drawn)
    {
        var s = new Scene();
        s.Cube("cube", new Vector3(x, y, z), new Material((Shader?)null) { Name = "cube" });
        var list = s.Frame();
        // The camera's pass is there even when nothing is left to draw in it, so an object out of
        // view shows as zero commands and not as a missing pass.
        Assert.Equal(drawn ? 1 : 0, list.CommandsOf(list.Pass(1)).Length);
    }

    [Fact]
    public void Each_camera_draws_only_its_layers_targets_go_first_and_cameras_by_depth()
    {
        var s = new Scene();
        s.Camera.CullingMask = 1 << 0;
        s.Camera.Depth = 0;
        var top = new GameObject("top camera").AddComponent<Camera>();
        top.Depth = 5;
        top.ClearFlags = CameraClearFlags.Depth;
        top.CullingMask = 1 << 3;
        var mirror = new GameObject("mirror camera").AddComponent<Camera>();
        // The highest depth of all, to show that drawing into a texture counts before depth: other
        // cameras may show that texture in the same frame.
        mirror.Depth = 9;
        mirror.TargetTexture = new RenderTexture(64, 64);
        var off = new GameObject("off camera").AddComponent<Camera>();
        off.Enabled = false;
        s.Cube("world", new Vector3(0, 0, 10), new Material((Shader?)null) { Name = "world" });
        s.Cube("hud", new Vector3(0, 0, 10), new Material((Shader?)null) { Name = "hud" }, layer: 3);

        var list = s.Frame();

        var passes = list.Passes.ToArray();
        // The mirror comes first for its texture, then the screen's clear, then the screen cameras
        // by depth, 0 before 5. The camera that is off has no pass at all.
        Assert.Equal(new Camera?[] { mirror, null, s.Camera, top }, passes.Select(p => p.Camera).ToArray());
        Assert.Same(mirror.TargetTexture, passes[0].Target);
        Assert.Equal((64, 64), (passes[0].TargetWidth, passes[0].TargetHeight));
        // The mirror camera's mask was left alone, so it sees both layers, while the two screen
        // cameras see one cube each.
        Assert.Equal(new[] { "world", "hud" }, MeshNames(list, passes[0]));
        Assert.Equal(new[] { "world" }, MeshNames(list, passes[2]));
        Assert.Equal(new[] { "hud" }, MeshNames(list, passes[3]));
        Assert.Equal(CameraClearFlags.Depth, passes[3].Clear);
    }

    [Fact]
    public void A_camera_off_but_drawn_covered_is_a_covered_pass_of_what_it_sees_and_its_own_canvas_stays_in_the_overlay()
    {
        var s = new Scene();
        s.Cube("world", new Vector3(0, 0, 10), new Material((Shader?)null) { Name = "world" });
        var canvasGo = new GameObject("hud canvas", s.World, rect: true) { Layer = LayerMask.UI };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        // The canvas belongs to the camera that is about to be switched off, which raises the
        // question of where its box is drawn then.
        canvas.WorldCamera = s.Camera;
        Box(canvasGo.Transform, "hud", new Vector2(100, 100), Vector2.Zero, Color.Blue);
        // Drawn into a texture it would show later: never drawn covered.
        var mirror = new GameObject("mirror camera").AddComponent<Camera>();
        mirror.TargetTexture = new RenderTexture(64, 64);
        mirror.Enabled = false;
        mirror.DrawsCovered = true;
        // The first frame is taken with the camera off and not yet drawn covered. Its figures are
        // copied into a tuple before the next frame, so the later comparison does not depend on
        // what becomes of that list.
        s.Camera.Enabled = false;
        var off = s.Frame();
        (int Draws, long Triangles) offFigures = (off.DrawCalls, off.Triangles);

        s.Camera.DrawsCovered = true;
        var list = s.Frame();

        var passes = list.Passes.ToArray();
        // The covered pass sits between the screen's clear and the overlay. The mirror camera asks
        // to be drawn covered as well but has a texture as its target, so it gets no pass.
        Assert.Equal(new Camera?[] { null, s.Camera, null }, passes.Select(p => p.Camera).ToArray());
        Assert.Equal(new[] { false, true, false }, passes.Select(p => p.Covered).ToArray());
        Assert.Equal(new[] { "world" }, MeshNames(list, passes[1]));
        // While its camera is off, the canvas is drawn in the last pass, the one without a camera,
        // and so the covered pass holds the mesh alone.
        Assert.Equal(new[] { Color.Blue }, list.CommandsOf(passes[2]).ToArray().Select(c => c.Color).ToArray());
        // The picture's figures leave out what never shows.
        Assert.Equal(offFigures, (list.DrawCalls, list.Triangles));

        // DrawsCovered is still true here: a camera that is on draws as usual whatever that flag
        // says, and the canvas goes back from the overlay into the camera's own pass.
        s.Camera.Enabled = true;
        list = s.Frame();
        Assert.Equal(2, list.PassCount);
        Assert.False(list.Pass(1).Covered);
        Assert.Equal(new[] { "world", "Quad" }, MeshNames(list, list.Pass(1)));
    }

    [Fact]
    public void The_sky_comes_after_the_opaque_meshes_and_before_the_blended_ones()
    {
        var s = new Scene();
        s.Camera.ClearFlags = CameraClearFlags.Skybox;
        s.Cube("solid", new Vector3(0, 0, 10), new Material((Shader?)null) { Name = "solid" });
        s.Cube("glass", new Vector3(0, 0, 12), new Material((Shader?)null) { Name = "glass", Transparent = true });
        var list = s.Frame();
        // After the opaque meshes the sky has only the uncovered pixels left to fill. It must
        // still come before the glass, which blends with whatever is already behind it.
        Assert.Equal(new[] { "solid", "Sky", "glass" }, MeshNames(list, list.Pass(1)));
    }

    [Fact]
    public void A_camera_rendered_on_demand_is_one_capture_pass_into_its_texture()
    {
        var s = new Scene();
        var target = new RenderTexture(32, 16);
        s.Camera.TargetTexture = target;
        s.Camera.Enabled = false;
        s.Cube("cube", new Vector3(0, 0, 10), new Material((Shader?)null) { Name = "cube" });
        // This frame runs with the camera off, so its list holds only the screen's clear. It gives
        // the last line a frame to compare with the capture.
        s.World.Frame();

        // Render works on a camera that is off, and records into LastCapture without touching
        // LastFrame.
        s.Camera.Render();

        var capture = s.Renderer.LastCapture!;
        Assert.Equal(1, s.Renderer.Captures);
        Assert.Equal(1, capture.PassCount);
        Assert.True(capture.Pass(0).IsCapture);
        Assert.Same(target, capture.Pass(0).Target);
        Assert.Equal(CameraClearFlags.SolidColor, capture.Pass(0).Clear);
        Assert.Equal(new[] { "cube" }, MeshNames(capture, capture.Pass(0)));
        // A switched-off camera is not in the frame's own list.
        Assert.Equal(1, s.Renderer.LastFrame!.PassCount);
    }

    [Fact]
    public void Small_opaque_meshes_of_one_material_draw_as_one_batch_and_big_or_blended_ones_alone()
    {
        var s = new Scene();
        var shared = new Material((Shader?)null) { Name = "shared" };
        var glass = new Material((Shader?)null) { Name = "glass", Transparent = true };
        s.Cube("a", new Vector3(0, 0, 5), shared);
        s.Cube("other", new Vector3(0, 0, 6), new Material((Shader?)null) { Name = "other" });
        s.Cube("b", new Vector3(1, 0, 8), shared);
        s.Cube("c", new Vector3(-1, 0, 12), shared);
        s.Cube("g1", new Vector3(0, 0, 9), glass);
        s.Cube("g2", new Vector3(0, 0, 10), glass);
        var big = s.Cube("big", new Vector3(0, 0, 20), shared);
        // One vertex more than a batch accepts, so this mesh has to be drawn alone although it
        // shares its material with the batched cubes.
        var grid = new Mesh { Vertices = new Vector3[DrawListBuilder.BATCH_MAX_VERTICES + 1] };
        // The points lie on a 10 by 10 grid a tenth of a unit apart and repeat after every
        // hundred, which gives the mesh real bounds for culling and sorting.
        for (int i = 0; i < grid.Vertices.Length; i++) grid.Vertices[i] = new Vector3(i % 10, i / 10 % 10, 0) * 0.1f;
        grid.Triangles = new[] { 0, 1, 10 };
        big.GetComponent<MeshFilter>()!.Mesh = grid;

        var list = s.Frame();
        var cmds = list.CommandsOf(list.Pass(1)).ToArray();

        // The batch of a, b and c stands first because its nearest cube, at 5, is nearer than
        // "other" at 6. The big mesh follows at 20, then the two glass cubes, which are not merged
        // despite their common material.
        Assert.Equal(new[] { DrawCommandKind.MeshBatch, DrawCommandKind.Mesh, DrawCommandKind.Mesh, DrawCommandKind.Mesh, DrawCommandKind.Mesh }, cmds.Select(c => c.Kind).ToArray());
        var batch = list.ItemsOf(cmds[0]).ToArray();
        // M43 is the z translation of a System.Numerics matrix, so it tells which cube each item
        // came from.
        Assert.Equal(new[] { 5f, 8f, 12f }, batch.Select(b => b.Model.M43).ToArray()); // nearest first, where the nearest was
        Assert.Equal("other", cmds[1].Material!.Name);
        Assert.Same(grid, cmds[2].Mesh);
        Assert.All(cmds[3..], c => Assert.True(c.Blend));
        Assert.Equal(5, list.DrawCalls);
        // Three batched cubes of 4 triangles, "other" with 4, the big mesh with 1 and two glass
        // cubes of 4 make 25.
        Assert.Equal(3 * 4 + 4 + 1 + 2 * 4, list.Triangles);
    }

    [Fact]
    public void A_drawn_only_mesh_that_let_go_of_its_arrays_is_culled_drawn_and_counted_as_before()
    {
        static Mesh Grid(bool drawnOnly)
        {
            // One vertex over the batch limit, so the grid is drawn by a command of its own that
            // shows its name.
            var m = new Mesh { Name = "grid", Vertices = new Vector3[DrawListBuilder.BATCH_MAX_VERTICES + 1], DrawnOnly = drawnOnly };
            for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] = new Vector3(i % 10, i / 10 % 10, i / 100) * 0.1f;
            m.Normals = new Vector3[m.Vertices.Length];
            m.UV = new Vector2[m.Vertices.Length];
            m.Triangles = new[] { 0, 1, 10, 1, 11, 10 };
            // Bounds are worked out while the vertices are still there; once the arrays are gone,
            // culling can rely only on the stored ones.
            m.RecalculateBounds();
            return m;
        }
        var s = new Scene();
        var shared = new Material((Shader?)null) { Name = "shared" };
        var seen = s.Cube("seen", new Vector3(0, 0, 8), shared);
        // The same mesh behind the camera: if its bounds were lost with the arrays, it could turn
        // up in the second frame.
        var behind = s.Cube("behind", new Vector3(0, 0, -8), shared);
        s.Cube("small", new Vector3(2, 0, 9), shared);
        var mesh = Grid(drawnOnly: true);
        seen.GetComponent<MeshFilter>()!.Mesh = mesh;
        behind.GetComponent<MeshFilter>()!.Mesh = mesh;
        static string Drawn(DrawList list) => string.Join(" ", list.CommandsOf(list.Pass(1)).ToArray().Select(c => $"{c.Kind}:{c.Mesh?.Name}")) + $" t{list.Triangles}";
        string before = Drawn(s.Frame());
        // The version is part of the comparison because dropping the arrays must not look like a
        // change to the mesh.
        var (bounds, local, version) = (mesh.Bounds, mesh.LocalBounds, mesh.Version);

        mesh.ForgetVertexArrays();

        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.UV);
        // The counts outlive the arrays: VertexCount and IndexCount still give the old numbers
        // while Vertices and GetTriangles come back empty.
        Assert.Equal(DrawListBuilder.BATCH_MAX_VERTICES + 1, mesh.VertexCount);
        Assert.Equal((bounds, local, version), (mesh.Bounds, mesh.LocalBounds, mesh.Version));
        Assert.Empty(mesh.GetTriangles(0));
        Assert.Equal(6, mesh.IndexCount(0));
        Assert.Equal(before, Drawn(s.Frame()));
        // Pins the text itself, as two equally wrong frames would also match. The grid has 2
        // triangles and the cube 4, hence t6; the lone small cube is a plain Mesh command, not a
        // batch of one.
        Assert.Equal("Mesh:grid Mesh:cube t6", before);

        // A mesh others may read keeps its arrays; new arrays make a forgetful one whole again.
        var kept = Grid(drawnOnly: false);
        // Without DrawnOnly the call leaves the arrays in place, as other code may still read
        // them.
        kept.ForgetVertexArrays();
        Assert.Equal(DrawListBuilder.BATCH_MAX_VERTICES + 1, kept.Vertices.Length);
        mesh.Vertices = new Vector3[3];
        Assert.Equal(3, mesh.VertexCount);
        // New vertices also discard the remembered index count, which belonged to the old shape,
        // so the mesh has no indices until triangles are set again.
        Assert.Equal(0, mesh.IndexCount(0));
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(3, mesh.IndexCount(0));
    }

    /// <summary>
    /// Each sub-mesh gets the same triangles; only the number of sub-meshes matters to the tests
    /// that use this.
    /// </summary>
    private static Mesh Cube(string name, int subMeshes = 1)
    {
        var m = new Mesh { Name = name, Vertices = UnitCube.Vertices };
        for (int i = 0; i < subMeshes; i++) m.SetTriangles(UnitCube.Triangles, i);
        return m;
    }

    /// <summary>A cube whose mesh has a plainer version past 10 and a plainest past 20 from its bounds.</summary>
    [Theory]
    [InlineData(5f, "fine")]
    [InlineData(9.8f, "fine")]
    [InlineData(10.2f, "coarse")]
    [InlineData(19.8f, "coarse")]
    [InlineData(20.2f, "coarsest")]
    [InlineData(400f, "coarsest")]
    public void A_far_mesh_is_drawn_by_its_plainer_version_past_that_version_s_distance(float z, string drawn)
    {
        var s = new Scene();
        Mesh fine = Cube("fine"), coarse = Cube("coarse"), coarsest = Cube("coarsest");
        // The versions form a chain, each link with its own distance. At 10.2 only the first link
        // is passed, giving "coarse"; at 20.2 both are, giving "coarsest".
        coarse.SetCoarser(coarsest, 20f);
        fine.SetCoarser(coarse, 10f);
        // The cube's near face is half a unit nearer than its middle.
        var cube = s.Cube("cube", new Vector3(0, 0, z + 0.5f), new Material((Shader?)null) { Name = "m" });
        cube.GetComponent<MeshFilter>()!.Mesh = fine;
        // Puts the far plane well beyond the farthest case, 400, so that the cube there is not
        // culled.
        s.Camera.FarClipPlane = 1000f;

        var list = s.Frame();
        var cmd = Assert.Single(list.CommandsOf(list.Pass(1)).ToArray(), c => c.Kind == DrawCommandKind.Mesh);
        Assert.Equal(drawn, cmd.Mesh!.Name);
    }

    [Fact]
    public void Far_small_meshes_batch_as_their_plainer_versions_and_one_whose_sub_meshes_changed_is_drawn_as_itself()
    {
        var s = new Scene();
        Mesh coin = Cube("coin"), far = Cube("far coin");
        coin.SetCoarser(far, 10f);
        var gold = new Material((Shader?)null) { Name = "gold" };
        // The near faces are at 4.5, 29.5 and 39.5, so with a switch at 10 the first coin keeps
        // its own mesh and the other two take the plainer one.
        foreach (float z in new[] { 5f, 30f, 40f }) s.Cube("coin", new Vector3(0, 0, z), gold).GetComponent<MeshFilter>()!.Mesh = coin;
        Mesh rock = Cube("rock", 2), plain = Cube("plain rock", 2);
        rock.SetCoarser(plain, 10f);
        // The link was accepted while both meshes had two sub-meshes. Taking one away afterwards
        // leaves a version that no longer matches, which the drawing has to notice for itself.
        plain.SubMeshCount = 1;
        var stone = s.Cube("rock", new Vector3(3, 0, 30), new Material((Shader?)null) { Name = "stone" });
        stone.GetComponent<MeshFilter>()!.Mesh = rock;
        stone.GetComponent<MeshRenderer>()!.Materials = new[] { new Material((Shader?)null) { Name = "stone" }, new Material((Shader?)null) { Name = "moss" } };

        var list = s.Frame();
        var cmds = list.CommandsOf(list.Pass(1)).ToArray();
        var batch = Assert.Single(cmds, c => c.Kind == DrawCommandKind.MeshBatch);
        // One batch can hold different meshes, since what its items share is the material.
        Assert.Equal(new[] { "coin", "far coin", "far coin" }, list.ItemsOf(batch).ToArray().Select(i => i.Mesh.Name).ToArray());
        // The rock is past its distance but is drawn as itself, with one command for each of its
        // two sub-meshes and materials.
        Assert.Equal(new[] { "rock", "rock" }, cmds.Where(c => c.Kind == DrawCommandKind.Mesh).Select(c => c.Mesh!.Name).ToArray());
    }

    /// <summary>
    /// Each case is an action, so the bad call runs inside the assertion and not while the data is
    /// built. In "leads back" the first link is legal and the second closes the loop. NaN has a
    /// case of its own because it is not less than zero, so a plain check for negative numbers
    /// would let it through.
    /// </summary>
    public static TheoryData<string, Action> BadCoarser => new()
    {
        { "itself", () => { var m = Cube("m"); m.SetCoarser(m, 1f); } },
        { "leads back", () => { Mesh a = Cube("a"), b = Cube("b"); b.SetCoarser(a, 1f); a.SetCoarser(b, 1f); } },
        { "other sub-meshes", () => Cube("a").SetCoarser(Cube("b", 2), 1f) },
        { "negative distance", () => Cube("a").SetCoarser(Cube("b"), -1f) },
        { "no distance", () => Cube("a").SetCoarser(Cube("b"), float.NaN) },
    };

    [Theory]
    [MemberData(nameof(BadCoarser))]
    public void A_plainer_version_that_could_not_stand_in_for_the_mesh_is_refused(string why, Action set)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(set);
        Assert.NotNull(why);
    }

    [Fact]
    public void World_space_canvases_of_one_order_draw_farthest_first()
    {
        var s = new Scene();
        Canvas Tag(string name, float z)
        {
            var go = new GameObject(name, s.World, rect: true);
            go.Transform.Position = new Vector3(0, 0, z);
            var c = go.AddComponent<Canvas>();
            c.RenderMode = RenderMode.WorldSpace;
            // The red channel carries the distance, z / 100, so the recorded colours can be read
            // back as an order: 0.4 is the canvas at 40.
            Box(go.Transform, "back", new Vector2(1, 1), Vector2.Zero, new Color(z / 100f, 0, 0));
            return c;
        }
        // Made in an order that is neither the expected one nor its reverse, so going by creation
        // cannot pass the test.
        Tag("near", 10);
        Tag("far", 40);
        Tag("mid", 20);
        var list = s.Frame();
        Assert.Equal(new[] { 0.4f, 0.2f, 0.1f }, Ui(list).Select(c => c.Color.R).ToArray());
    }

    // ---- UI --------------------------------------------------------------------------------------

    private static Image Box(Transform parent, string name, Vector2 size, Vector2 offset, Color color)
    {
        var rt = UiScene.Place(parent, name, new Vector2(0.5f, 0.5f), size, offset);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Attaches a fresh renderer to the world and runs exactly one frame; the renderer stays
    /// attached for frames the test runs later.
    /// </summary>
    private static DrawList Record(UiScene ui)
    {
        var r = new NullRenderer();
        ui.World.Renderer = r;
        ui.World.Frame();
        return r.LastFrame!;
    }

    /// <summary>
    /// Gathers quads and text from all passes in drawing order and drops other kinds, so tests need
    /// not know which pass a canvas landed in.
    /// </summary>
    private static List<DrawCommand> Ui(DrawList list)
    {
        var cmds = new List<DrawCommand>();
        foreach (var c in list.Commands)
            if (c.Kind is DrawCommandKind.Quad or DrawCommandKind.Text) cmds.Add(c);
        return cmds;
    }

    [Fact]
    public void Canvas_group_alpha_reaches_every_command_under_it_and_a_group_that_ignores_its_parents_keeps_its_own()
    {
        var ui = new UiScene(1080, 1920);
        var panel = Box(ui.Rect, "panel", new Vector2(600, 600), Vector2.Zero, new Color(1, 0, 0, 0.8f));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = Box(panel.Transform, "child", new Vector2(100, 100), Vector2.Zero, Color.White);
        var inner = Box(child.Transform, "inner", new Vector2(50, 50), Vector2.Zero, Color.White);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var own = Box(panel.Transform, "own", new Vector2(50, 50), Vector2.Zero, Color.White);
        var g = own.AddComponent<CanvasGroup>();
        g.Alpha = 0.9f;
        // Cuts this box off from the panel's group: its alpha stays 0.9 where inheriting would
        // make it 0.45.
        g.IgnoreParentGroups = true;
        var hidden = Box(ui.Rect, "hidden", new Vector2(50, 50), Vector2.Zero, Color.White);
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;

        // Five boxes give four commands, because the one whose group has alpha 0 is not recorded
        // at all.
        var cmds = Ui(Record(ui));

        // Color.A includes the image's own alpha: the panel has 0.8 * 0.5 = 0.4, the child 0.5 and
        // the inner box 0.5 * 0.5 = 0.25.
        Assert.Equal(new[] { 0.5f * 0.8f, 0.5f, 0.25f, 0.9f }, cmds.Select(c => c.Color.A).ToArray());
        // Alpha carries the product of the groups alone, so the panel shows 0.5 here against 0.4
        // above.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.25f, 0.9f }, cmds.Select(c => c.Alpha).ToArray());
    }

    [Fact]
    public void A_raw_image_is_tinted_by_its_material_and_faded_by_its_group()
    {
        var ui = new UiScene(1080, 1920);
        var go = ui.Rect.GameObject.CreateChild("picture", rect: true);
        go.Layer = LayerMask.UI;
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        var texture = new RenderTexture(270, 480) { Name = "capture" };
        var raw = go.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.Color = new Color(1, 1, 1, 0.8f);
        raw.Material = new Material((Shader?)null) { Color = new Color(0.5f, 0.6f, 0.7f, 1f) };
        go.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var quad = Assert.Single(Ui(Record(ui)));
        Assert.Same(texture, quad.Texture);
        // The material's colour multiplies the image's white, and the alphas multiply as 0.8 * 1 *
        // 0.5 = 0.4.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0.4f), quad.Color);
    }

    [Fact]
    public void Later_children_draw_over_earlier_ones_and_canvases_by_sorting_order_with_overlay_canvases_last()
    {
        var ui = new UiScene(1080, 1920);
        Box(ui.Rect, "back", new Vector2(100, 100), Vector2.Zero, Color.Red);
        Box(ui.Rect, "front", new Vector2(100, 100), Vector2.Zero, Color.Green);
        var dialogGo = new GameObject("dialog canvas", ui.World, rect: true) { Layer = LayerMask.UI };
        var dialog = dialogGo.AddComponent<Canvas>();
        dialog.WorldCamera = ui.Canvas.WorldCamera;
        dialog.SortingOrder = 10;
        Box(dialogGo.Transform, "dialog", new Vector2(100, 100), Vector2.Zero, Color.Blue);
        var lowGo = new GameObject("low canvas", ui.World, rect: true) { Layer = LayerMask.UI };
        var low = lowGo.AddComponent<Canvas>();
        low.WorldCamera = ui.Canvas.WorldCamera;
        // Created after the other camera canvases but given a lower order, so it has to be drawn
        // before them.
        low.SortingOrder = -1;
        Box(lowGo.Transform, "low", new Vector2(100, 100), Vector2.Zero, Color.Black);
        var overlayGo = new GameObject("overlay canvas", ui.World, rect: true);
        overlayGo.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        Box(overlayGo.Transform, "ad", new Vector2(100, 100), Vector2.Zero, Color.Yellow);

        var list = Record(ui);

        // The screen's clear, one pass for the three canvases that share a camera, and one without
        // a camera for the overlay canvas.
        Assert.Equal(3, list.PassCount);
        Assert.Same(ui.Canvas.WorldCamera, list.Pass(1).Camera);
        Assert.Null(list.Pass(2).Camera);
        // Canvases go by sorting order, -1 before the default and 10 last; within the middle
        // canvas, red comes before green because its box was added first.
        Assert.Equal(new[] { Color.Black, Color.Red, Color.Green, Color.Blue }, list.CommandsOf(list.Pass(1)).ToArray().Select(c => c.Color).ToArray());
        Assert.Equal(Color.Yellow, list.CommandsOf(list.Pass(2))[0].Color);
    }

    [Fact]
    public void A_scrolled_list_clips_its_rows_to_its_viewport_and_rows_scrolled_out_are_still_clipped()
    {
        var ui = new UiScene(1080, 1920);
        var viewport = UiScene.Place(ui.Rect, "viewport", new Vector2(0.5f, 0.5f), new Vector2(800, 300), Vector2.Zero);
        var template = UiScene.Place(viewport, "row", new Vector2(0.5f, 1f), new Vector2(700, 100), Vector2.Zero);
        template.GameObject.AddComponent<Image>().Color = Color.Green;
        template.GameObject.AddComponent<ShownRow>();
        var view = viewport.GameObject.AddComponent<ListView>();
        view.RowTemplate = template.GameObject;
        view.RowHeight = 100;
        view.SetData(Enumerable.Range(0, 10).Select(i => (object)i).ToList());
        // With rows 100 high, scrolling by 150 puts the top edge of the viewport through the
        // middle of row 1, which spans 100 to 200.
        view.ScrollPosition = 150;

        var list = Record(ui);

        var viewRect = viewport.ScreenRect;
        var rows = Ui(list).Where(c => c.Color == Color.Green).ToList();
        // Each row the view keeps has one green image, so the number of green quads must equal the
        // number of rows.
        Assert.Equal(view.Rows.Count, rows.Count);
        foreach (var row in rows)
        {
            // Clip is an index into the list's Clips; it must be zero or more before it is used to
            // look one up.
            Assert.True(row.Clip >= 0);
            var clip = list.Clips[row.Clip];
            Assert.Equal(viewRect.X, clip.X, 2);
            Assert.Equal(viewRect.Y, clip.Y, 2);
            Assert.Equal(viewRect.Width, clip.Width, 2);
            Assert.Equal(viewRect.Height, clip.Height, 2);
        }
        // Scrolled by half a row and a half: the top row pokes out above the viewport, under the clip.
        float topRow = rows.Max(r => r.Origin.Y + r.Height);
        // Screen y grows upwards, so a row that sticks out at the top goes past YMax. The quad
        // keeps its full height and only the clip rectangle cuts it.
        Assert.True(topRow > viewRect.YMax);
    }

    private sealed class ShownRow : Component, IListItem
    {
        /// <summary>
        /// Showing a row means switching its object on, whatever state it was in before, and Hide
        /// is the reverse.
        /// </summary>
        public void UpdateItemData(object data) => GameObject.SetActive(true);
        public void Hide() => GameObject.SetActive(false);
    }

    [Fact]
    public void An_unchanged_canvas_is_not_laid_out_again_and_a_change_or_a_resize_lays_it_out()
    {
        var ui = new UiScene(1080, 1920);
        var box = Box(ui.Rect, "box", new Vector2(100, 100), Vector2.Zero, Color.White);
        Record(ui);
        // The first frame has to lay the canvas out, so counting starts after it.
        int laid = ui.Canvas.LayoutCount;

        ui.World.RunFrames(5);
        Assert.Equal(laid, ui.Canvas.LayoutCount);

        box.RectTransform.AnchoredPosition = new Vector2(50, 0);
        ui.World.Frame();
        Assert.Equal(laid + 1, ui.Canvas.LayoutCount);
        // The middle of a 1080 wide screen is 540, and at this size one canvas unit is one pixel,
        // so the box moves by 50.
        Assert.Equal(540 + 50, box.RectTransform.ScreenRect.Center.X, 2);

        // The new child draws nothing, yet a change to the tree is enough to need one more layout.
        box.GameObject.CreateChild("new", rect: true);
        ui.World.Frame();
        Assert.Equal(laid + 2, ui.Canvas.LayoutCount);

        ui.World.Screen.Resize(540, 960);
        ui.World.Frame();
        Assert.Equal(laid + 3, ui.Canvas.LayoutCount);
        // At half the screen size the middle is 270 and the canvas scale is halved too, so the
        // offset of 50 units becomes 25 pixels.
        Assert.Equal(270 + 25, box.RectTransform.ScreenRect.Center.X, 2);
    }

    // ---- text ------------------------------------------------------------------------------------

    private static Font LoadFont(string file) => Font.Load(Path.Combine(FontDir, file));

    [Fact]
    public void Text_is_cut_into_runs_by_the_font_that_draws_each_character_and_laid_out_by_the_font_metrics()
    {
        var latin = LoadFont("Quicksand-Bold.ttf");
        var wide = LoadFont("DejaVuSans-Bold.ttf");
        // Characters that the first font lacks are looked up in this one, which is what splits the
        // text into runs.
        latin.Fallback = wide;
        var ui = new UiScene(1080, 1920);
        var rt = UiScene.Place(ui.Rect, "label", new Vector2(0.5f, 0.5f), new Vector2(1000, 100), Vector2.Zero);
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = latin;
        text.FontSize = 40;
        // Left alignment lets the first run's origin be compared directly with the left edge of
        // the box.
        text.Alignment = TextAnchor.MiddleLeft;
        text.Value = "Hi Ωμέγα!";

        var runs = Ui(Record(ui)).Where(c => c.Kind == DrawCommandKind.Text).ToList();

        // The space stays with "Hi" because the first font has it. The Greek run starts at 3 and
        // is 5 long, the same numbers used for measuring below.
        Assert.Equal(new[] { "Hi ", "Ωμέγα", "!" }, runs.Select(r => r.Text!.Substring(r.Start, r.Length)).ToArray());
        Assert.Equal(new[] { latin, wide, latin }, runs.Select(r => r.Font).ToArray());
        float scale = ui.Canvas.ScaleFactor;
        float size = 40 * scale;
        Assert.All(runs, r => Assert.Equal(size, r.Size, 3));
        // Each run starts where the one before it ended, and the line starts at the box's left.
        Assert.Equal(rt.ScreenRect.X, runs[0].Origin.X, 2);
        Assert.Equal(runs[0].Origin.X + TextLayout.MeasureLine(latin, "Hi ", 0, 3, size), runs[1].Origin.X, 2);
        // The Greek run is measured through the first font, so measuring must choose the fallback
        // in the same way as drawing does, or the "!" would be out of place.
        Assert.Equal(runs[1].Origin.X + TextLayout.MeasureLine(latin, text.Value, 3, 5, size), runs[2].Origin.X, 2);
        // Shows that widths come from the font's own metrics: a fixed width for all characters
        // would make these equal.
        Assert.True(latin.Metrics.Advance('W') > latin.Metrics.Advance('i'));
        Assert.False(latin.Metrics.HasGlyph('Ω'));
        Assert.True(wide.Metrics.HasGlyph('Ω'));
    }

    [Fact]
    public void Characters_no_font_draws_are_left_out_rather_than_shown_as_boxes()
    {
        var latin = LoadFont("Quicksand-Bold.ttf");
        Assert.True(latin.CanDraw('a'));
        Assert.False(latin.CanDraw('漢'));
        // No fallback is set here, so the character has no glyph anywhere. It must add no width
        // either, or a gap would be left between a and b.
        Assert.Equal(TextLayout.Measure(latin, "ab", 50), TextLayout.Measure(latin, "a漢b", 50), 3);
    }

    [Theory]
    [InlineData("short", 1f)]
    [InlineData("a text far too long for its box to hold", 0.5f)]
    public void A_text_shrinks_to_fit_its_width_down_to_half(string value, float expected)
    {
        var font = LoadFont("Quicksand-Bold.ttf");
        // The width at full size decides the result. In a box of 300, a natural width of 400 would
        // give 40 * 300 / 400 = 30, while 800 would give 15 and is held at 20, half the asked
        // size.
        float natural = TextLayout.Measure(font, value, 40);
        float size = TextLayout.FitSize(font, value, 40, 300, shrinkToFit: true);
        // The expected value only picks the branch: 1 means the size must be untouched, and
        // anything else is checked against the formula.
        if (expected == 1f) Assert.Equal(40, size);
        else Assert.Equal(MathF.Max(20, 40 * 300 / natural), size, 3);
        Assert.Equal(40, TextLayout.FitSize(font, value, 40, 300, shrinkToFit: false));
    }

    [Fact]
    public void A_file_that_holds_no_font_is_an_error_that_names_it()
    {
        // A new name for each run keeps parallel runs apart; the file is deleted in the finally
        // block even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        try
        {
            var e = Assert.ThrowsAny<Exception>(() => Font.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Counts the calls to Free, so the test can see that a release reaches the GPU copy, and that
    /// it does so once.
    /// </summary>
    private sealed class FakeGpuCopy : ITextureMemory
    {
        public int Frees;
        public void Free() => Frees++;
    }

    [Fact]
    public void Releasing_a_texture_frees_its_GPU_copy_at_once_and_headless_targets_count_until_released()
    {
        var s = new Scene();
        var copy = new FakeGpuCopy();
        var picture = new Texture2D(4, 4) { Handle = copy };
        picture.Release();
        Assert.Equal(1, copy.Frees);
        // The handle has to be cleared as well, so that the texture does not go on pointing to
        // memory that was freed.
        Assert.Null(picture.Handle);

        var target = new RenderTexture(270, 480) { Name = "capture" };
        target.Create();
        s.Camera.TargetTexture = target;
        s.Camera.Render();
        // One target is counted, with a size of 270 * 480 * 7 = 907200. The figure must go back to
        // the default as soon as the target is released, with no further frame.
        Assert.Equal(new TextureMemory(1, 270L * 480 * 7), s.Renderer.Textures);
        target.Release();
        Assert.False(target.IsCreated);
        Assert.Equal(default, s.Renderer.Textures);
    }
}

/// <summary>
/// Covers the step from logical order, in which text is typed and stored, to visual order, in which
/// glyphs are placed from left to right.
/// </summary>
public class TextShapingTests
{
    /// <summary>
    /// The sentence case shows that a right-to-left run is reversed as a whole, spaces included, so
    /// its two words change places while "Hi " and "!" stay put. The case with a line break shows
    /// that each line is reordered by itself.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("שלום", "םולש")]                                  // Hebrew reads right to left
    [InlineData("Hi שלום עולם!", "Hi םלוע םולש!")]                // a run with its spaces, inside left-to-right text
    [InlineData("باب", "\uFE8F\uFE8E\uFE91")]                     // beh initial, alef final, beh alone (alef joins no letter after it); reversed
    [InlineData("سلام", "\uFEE1\uFE8E\uFEE0\uFEB3")]              // seen initial, lam medial, alef final, meem isolated
    [InlineData("ب", "\uFE8F")]
    [InlineData("a\nשלום", "a\nםולש")]
    public void Right_to_left_text_is_reordered_and_arabic_letters_joined(string logical, string visual)
    {
        Assert.Equal(visual, TextShaping.ToVisual(logical));
    }

    [Fact]
    public void A_text_without_right_to_left_letters_is_drawn_as_it_is()
    {
        var s = "Player 1";
        // Same, not Equal: text with nothing to reorder must come back as the very same string,
        // without a copy being made.
        Assert.Same(s, TextShaping.ToVisual(s));
    }
}
