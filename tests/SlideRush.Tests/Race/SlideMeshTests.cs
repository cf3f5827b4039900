/*
 * Checks the mesh that SlideMeshCreator lays along a path, and the object that carries it. Creator
 * puts the component on the path's object and links the two; TriggerUpdate then builds the mesh,
 * and the tests read Mesh and MeshHolder. A path vertex yields one cross-section of 22 mesh
 * vertices, 11 along the top followed by 11 for the underside, and triangles in six submeshes join
 * neighbouring sections and close the ends. The expected indices rest on that layout, so a change
 * in vertex order means changing them here too.
 */
namespace SlideRush.Tests.Race;

public class SlideMeshTests
{
    /// <summary>
    /// Points across one side of a cross-section. Section i starts at vertex i * 2N, with its top
    /// at offsets 0 to 10 and its underside at 11 to 21.
    /// </summary>
    private const int N = 11;

    private static SlideMeshCreator Creator(PathCreator path)
    {
        var creator = path.GameObject.AddComponent<SlideMeshCreator>();
        creator.pathCreator = path;
        return creator;
    }

    /// <summary>An open straight path of exactly 50 vertices, or a closed loop of 50.</summary>
    private static PathCreator FiftyVertexPath(World world, bool closed)
    {
        var obj = new GameObject("Path", world);
        // 49 units at spacing 1 are 49 gaps, and an open path has one vertex more than it has
        // gaps.
        if (!closed) return RaceBuild.StraightPath(obj, Vector3.Zero, new Vector3(0, 0, 49), spacing: 1f);
        var path = obj.AddComponent<PathCreator>();
        path.BezierPath = BezierPath.FromAnchors(new[]
        {
            new Vector3(0, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 20), new Vector3(-10, 0, 10),
        }, isClosed: true);
        // A loop has as many vertices as gaps, so the spacing is a fiftieth of the measured
        // length. The anchors must be set first for Length to be that of this loop.
        path.VertexSpacing = path.Path.Length / 50f;
        return path;
    }

    [Fact]
    public void A_straight_level_slide_has_a_trough_0_2_above_the_path_with_lips_0_56_to_each_side()
    {
        var world = RaceBuild.NewWorld();
        var path = RaceBuild.StraightPath(world, new Vector3(0, 1, 0), new Vector3(0, 1, 10), spacing: 1f);
        var creator = Creator(path);
        creator.TriggerUpdate();
        var mesh = creator.Mesh!;
        var p = path.Path.GetPoint(3);
        // Section 3 starts at vertex 3 * 22 = 66. At gives its points relative to the path, with 5
        // in the trough and 0 and 10 at the lips.
        int vi = 3 * 2 * N;
        Vector3 At(int k) => mesh.Vertices[vi + k] - p;

        AssertNear(new Vector3(0, 0.2f, 0), At(5));
        AssertNear(new Vector3(-0.56f, 0.4f, 0), At(0));
        AssertNear(new Vector3(0.56f, 0.4f, 0), At(10));
        Assert.Equal(0.42f, At(1).Y, 4);
        Assert.Equal(0.42f, At(9).Y, 4);
        for (int k = 0; k < N; k++)
        {
            AssertNear(mesh.Vertices[vi + k] - new Vector3(0, 0.15f, 0), mesh.Vertices[vi + N + k]);
            AssertNear(Vector3.UnitY, mesh.Normals[vi + k]);
            AssertNear(-Vector3.UnitY, mesh.Normals[vi + N + k]);
            Assert.Equal(new Vector2(k / 10f, path.Path.GetTime(3)), mesh.UV[vi + k]);
            Assert.Equal(Vector2.Zero, mesh.UV[vi + N + k]);
        }
    }

    [Theory]
    [InlineData(false, 49)]
    [InlineData(true, 50)]
    public void Fifty_path_vertices_give_1100_mesh_vertices_and_one_band_of_triangles_per_segment(bool closed, int segments)
    {
        var world = RaceBuild.NewWorld();
        var path = FiftyVertexPath(world, closed);
        Assert.Equal(50, path.Path.NumPoints);
        var creator = Creator(path);

        creator.TriggerUpdate();
        var mesh = creator.Mesh!;

        Assert.Equal(1100, mesh.Vertices.Length);
        Assert.Equal(6, mesh.SubMeshCount);
        // A segment has 10 quads of 6 indices across its width, so 49 segments give 2940 and a
        // loop's 50 give 3000. The side walls and the water take one quad per segment, and slot 4
        // holds two end caps of 10 quads, which a loop has as well.
        Assert.Equal(segments * (N - 1) * 6, mesh.GetTriangles(0).Length);
        Assert.Equal(segments * (N - 1) * 6, mesh.GetTriangles(1).Length);
        Assert.Equal(segments * 6, mesh.GetTriangles(2).Length);
        Assert.Equal(segments * 6, mesh.GetTriangles(3).Length);
        Assert.Equal(2 * (N - 1) * 6, mesh.GetTriangles(4).Length);
        Assert.Equal(segments * 6, mesh.GetTriangles(5).Length);
        for (int s = 0; s < 6; s++) Assert.All(mesh.GetTriangles(s), i => Assert.InRange(i, 0, 1099));

        // The last band of a loop joins the last section (vertices 1078..) to the first (0..21).
        var lastBand = mesh.GetTriangles(0)[^((N - 1) * 6)..];
        Assert.Equal(closed, lastBand.Any(i => i < 2 * N));
        // An open path ends with the band between sections 48 and 49, so its indices start at 48 *
        // 22 = 1056 and do not wrap round to the first section.
        Assert.True(lastBand.All(i => i < 2 * N || i >= (closed ? 49 : 48) * 2 * N));
    }

    [Fact]
    public void The_first_band_follows_the_layout_of_surface_walls_and_water()
    {
        var world = RaceBuild.NewWorld();
        var creator = Creator(RaceBuild.StraightPath(world, Vector3.Zero, new Vector3(0, 0, 5), spacing: 1f));
        creator.TriggerUpdate();
        var mesh = creator.Mesh!;
        const int m = 2 * N;

        Assert.Equal(new[] { 0, m, 1, 1, m, m + 1 }, mesh.GetTriangles(0)[..6]);
        // The same corners as slot 0 in reverse winding, so these triangles face the other way.
        Assert.Equal(new[] { 0, 1, m, 1, m + 1, m }, mesh.GetTriangles(1)[..6]);
        Assert.Equal(new[] { N - 1, 3 * N - 1, 2 * N - 1, 2 * N - 1, 3 * N - 1, 4 * N - 1 }, mesh.GetTriangles(2)[..6]);
        Assert.Equal(new[] { 0, N, m, N, 3 * N, m }, mesh.GetTriangles(3)[..6]);
        Assert.Equal(new[] { 0, 1, N, N, 1, N + 1 }, mesh.GetTriangles(4)[..6]);
        // Water is one quad per segment between top points 3 and 7, spanning the trough.
        Assert.Equal(new[] { 3, 3 + m, 7, 7, 3 + m, 7 + m }, mesh.GetTriangles(5)[..6]);
        int lastSection = 5 * m;
        // The last 60 indices are the 10 quads of the far end cap; after 5 segments of 22
        // vertices, that section starts at 110.
        Assert.Equal(new[] { lastSection, lastSection + 1, lastSection + N }, mesh.GetTriangles(4)[^60..^57]);
    }

    [Fact]
    public void The_holder_is_a_tagged_solid_road_and_a_rebuild_reuses_it()
    {
        var world = RaceBuild.NewWorld();
        var level = new GameObject("Level", world);
        var path = RaceBuild.StraightPath(level.CreateChild("Path"), Vector3.Zero, new Vector3(0, 0, 30));
        var creator = Creator(path);
        creator.parentRoad = level.Transform;

        creator.TriggerUpdate();
        var holder = creator.MeshHolder!;
        var renderer = holder.GetComponent<MeshRenderer>();
        var mesh = creator.Mesh;
        var collider = holder.GetComponent<MeshCollider>()!;

        Assert.Equal("Road Mesh Holder", holder.Name);
        Assert.Equal("Road", holder.Tag);
        Assert.Equal(0, holder.Layer);
        Assert.Same(level.Transform, holder.Transform.Parent);
        Assert.Same(mesh, holder.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(mesh, collider.SharedMesh);
        Assert.Empty(renderer!.Materials);
        Assert.Equal(30f, creator._length, 2);

        // Moving the path and rebuilding must refill the mesh already in use, with no second
        // holder or collider. Vertex 5 is the trough of the first section, so its X follows the
        // move to 5.
        path.Transform.Position = new Vector3(5, 0, 0);
        creator.TriggerUpdate();
        Assert.Same(holder, creator.MeshHolder);
        Assert.Same(renderer, holder.GetComponent<MeshRenderer>());
        Assert.Same(mesh, creator.Mesh);
        Assert.Single(holder.GetComponents<MeshCollider>());
        Assert.Equal(5f, mesh!.Vertices[5].X, 3);
    }

    [Fact]
    public void With_materials_the_six_slots_are_road_four_undersides_and_water_and_the_road_repeats_once_a_unit()
    {
        var world = RaceBuild.NewWorld();
        var creator = Creator(RaceBuild.StraightPath(world, Vector3.Zero, new Vector3(0, 0, 40)));
        creator.roadMaterial = new Material((Shader?)null) { Name = "road" };
        creator.undersideMaterial = new Material((Shader?)null) { Name = "under" };
        creator.waterMaterial = new Material((Shader?)null) { Name = "water" };

        creator.TriggerUpdate();
        var materials = creator.MeshHolder!.GetComponent<MeshRenderer>()!.Materials;

        Assert.Equal(new[] { "road", "under", "under", "under", "under", "water" }, materials.Select(m => m.Name));
        Assert.Equal(1f, materials[0].MainTextureScale.X);
        // The path is 40 long, so 40 repeats make one per unit.
        Assert.Equal(40f, materials[0].MainTextureScale.Y, 2);
    }

    [Fact]
    public void Without_a_path_nothing_is_built_and_without_a_parent_the_slide_stays_with_its_level()
    {
        var world = RaceBuild.NewWorld();
        var lonely = new GameObject("NoPath", world).AddComponent<SlideMeshCreator>();
        lonely.TriggerUpdate();
        Assert.Null(lonely.MeshHolder);

        var level = new GameObject("Level", world);
        var creator = Creator(RaceBuild.StraightPath(level, Vector3.Zero, new Vector3(0, 0, 10)));
        creator.TriggerUpdate();
        // With no parentRoad set, the holder must still go when the level does; the destruction is
        // checked once a frame has run.
        GameObject.Destroy(level);
        world.Frame();
        Assert.True(creator.MeshHolder!.IsDestroyed);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
