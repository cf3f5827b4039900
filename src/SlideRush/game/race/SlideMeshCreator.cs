/// <summary>A tool that works from a path component and rebuilds its output when asked.</summary>
public abstract class PathSceneTool : Component
{
    internal PathCreator? pathCreator;
    internal bool autoUpdate = true;

    public void TriggerUpdate() => PathUpdated();

    /// <summary>
    /// TriggerUpdate calls this directly, so the rebuild is done when it returns; pathCreator may
    /// still be null here.
    /// </summary>
    protected abstract void PathUpdated();
}

/// <summary>
/// Builds the water slide along a path: a curved trough drawn from both sides, walls of some
/// thickness along its edges and ends, and a strip of water along its bottom.
/// </summary>
public class SlideMeshCreator : PathSceneTool
{
    /// <summary>
    /// Scales the whole cross-section, depth included, and is not its full width: ratioX spans -1.4
    /// to 1.4, so 0.4 gives 2.8 * 0.4 = 1.12 units across.
    /// </summary>
    internal float roadWidth = 0.4f;
    internal float thickness = 0.15f;
    /// <summary>
    /// Only lifts the section off the path, by 0.8 of this value; the trough's depth comes from
    /// ratioY times roadWidth.
    /// </summary>
    internal float maxDeep = 0.5f;
    internal bool flattenSurface;
    internal Material? roadMaterial;
    internal Material? undersideMaterial;
    internal Material? waterMaterial;
    internal Transform? parentRoad;
    /// <summary>
    /// Column k of the profile is the pair ratioX[k], ratioY[k], so both arrays must have the same
    /// length.
    /// </summary>
    internal float[] ratioX = { -1.4f, -1.1f, -0.9f, -0.7f, -0.4f, 0f, 0.4f, 0.7f, 0.9f, 1.1f, 1.4f };
    internal float[] ratioY = { 0f, 0.05f, 0f, -0.25f, -0.45f, -0.5f, -0.45f, -0.25f, 0f, 0.05f, 0f };
    internal float _tiling = 1f;
    internal float _length;

    internal GameObject? meshHolder;
    internal MeshFilter? meshFilter;
    internal MeshRenderer? meshRenderer;
    internal Mesh? mesh;
    /// <summary>Where a level's copies keep one slide between them; none builds a slide of this tool's own.</summary>
    internal LevelMeshes? shared;

    /// <summary>The holder of the built mesh ("Road Mesh Holder"), once built.</summary>
    public GameObject? MeshHolder => meshHolder;
    public Mesh? Mesh => mesh;

    /// <summary>
    /// The order matters: CreateRoadMesh needs the holder and mesh from the first call, and
    /// AssignMaterials needs the _tiling that CreateRoadMesh sets. Without a path nothing is
    /// touched and an earlier slide stays.
    /// </summary>
    protected override void PathUpdated()
    {
        if (pathCreator == null) return;
        AssignMeshComponents();
        CreateRoadMesh();
        AssignMaterials();
    }

    /// <summary>
    /// Can be called repeatedly: a holder is made only when there is none or the last was
    /// destroyed, and components already on it are reused.
    /// </summary>
    public void AssignMeshComponents()
    {
        if (meshHolder == null || meshHolder.IsDestroyed)
        {
            meshHolder = new GameObject("Road Mesh Holder", World);
            // Without a parent the slide would outlive its level; keep it under the level then.
            meshHolder.Transform.SetParent(parentRoad != null ? parentRoad : Transform, false);
        }
        else if (parentRoad != null && meshHolder.Transform.Parent != parentRoad)
            meshHolder.Transform.SetParent(parentRoad, false);

        meshHolder.Tag = "Road";
        meshHolder.Layer = LayerMask.DEFAULT;
        // BuildMesh writes world-space vertices, so the holder must not move or turn them. This
        // follows the parenting, which could otherwise bring in the parent's pose.
        var t = meshHolder.Transform;
        t.Rotation = Quaternion.Identity;
        t.Position = Vector3.Zero;
        t.LocalScale = Vector3.One;

        meshFilter = meshHolder.GetComponent<MeshFilter>() ?? meshHolder.AddComponent<MeshFilter>();
        meshRenderer = meshHolder.GetComponent<MeshRenderer>() ?? meshHolder.AddComponent<MeshRenderer>();
        // Chosen once and then kept, so shared must be set before the first update for this tool
        // to use the common slide.
        mesh ??= shared?.Slide ?? new Mesh { Name = "Slide" };
        meshFilter.Mesh = mesh;
    }

    /// <summary>
    /// Needs pathCreator set and AssignMeshComponents run first. The collider, length and tiling
    /// are set even when the build is skipped, because they belong to this tool and not to the
    /// shared mesh.
    /// </summary>
    public void CreateRoadMesh()
    {
        if (ratioX.Length != ratioY.Length)
            throw new InvalidOperationException($"\"{GameObject.Name}\": ratioX has {ratioX.Length} values but ratioY {ratioY.Length}.");
        var path = pathCreator!.Path;
        // A replay of the level lays the same slide along the same path: keep the one built last time.
        if (shared == null || !ReferenceEquals(mesh, shared.Slide) || !shared.SlideBuiltAlong(path))
        {
            BuildMesh(path, mesh!);
            // Recorded after the build, as it stores the version the mesh has by then. The reuse
            // test compares path, pose and version only, so tools sharing a slide need the same
            // profile, width and thickness.
            if (shared != null && ReferenceEquals(mesh, shared.Slide)) shared.SlideBuilt(path);
        }
        AttachCollider();
        _length = path.Length;
        _tiling = _length;
    }

    /// <summary>Lays the level's shared slide along the path ahead of a race, so a copy's setup finds it built.</summary>
    internal void BuildShared()
    {
        // Fills only the shared mesh and leaves holder, collider and materials alone; a later
        // CreateRoadMesh on the same path skips the build and sets up the rest.
        if (pathCreator == null || shared == null) return;
        if (ratioX.Length != ratioY.Length)
            throw new InvalidOperationException($"\"{GameObject.Name}\": ratioX has {ratioX.Length} values but ratioY {ratioY.Length}.");
        var path = pathCreator.Path;
        if (shared.SlideBuiltAlong(path)) return;
        BuildMesh(path, shared.Slide);
        shared.SlideBuilt(path);
    }

    /// <summary>
    /// Each path point gives a ring of 2n vertices: n along the trough's surface, then the same n
    /// pushed down by thickness. With 11 columns a ring is 22 long, so adding m to an index reaches
    /// the same column at the next point.
    /// </summary>
    private void BuildMesh(VertexPath path, Mesh mesh)
    {
        int n = ratioX.Length;
        int count = path.NumPoints;
        int total = count * 2 * n;
        bool closed = path.IsClosedLoop;
        bool usePathNormals = !(path.Space == PathSpace.Xyz && flattenSurface);

        var verts = new Vector3[total];
        var uvs = new Vector2[total];
        var normals = new Vector3[total];

        // An open path has one segment fewer than points, a closed one joins the last point to the
        // first. This must agree with the test in the loop that fills the arrays.
        int segments = closed ? count : Math.Max(0, count - 1);
        int strips = Math.Max(0, n - 1);
        var surface = new int[segments * strips * 6];
        var underside = new int[segments * strips * 6];
        var wallRight = new int[segments * 6];
        var wallLeft = new int[segments * 6];
        // A path of one point is both start and end but passes the loop once, so it gets one cap.
        var caps = new int[(count > 1 ? 2 : count) * strips * 6];
        var water = new int[segments * 6];
        int si = 0, ui = 0, wri = 0, wli = 0, ci = 0, wi = 0;

        int m = 2 * n;
        // The columns where the water's edges lie, two either side of the middle: 11 columns give
        // 3 and 7, both at ratioY -0.25, so the strip is level. Both stay inside the profile from
        // five columns up.
        int a = (int)MathF.Floor(n / 2f - 2f);
        int b = (int)MathF.Floor(n / 2f + 2f);
        var section = new Vector3[n];

        for (int i = 0; i < count; i++)
        {
            var point = path.GetPoint(i);
            var tangent = path.GetTangent(i);
            var pathNormal = path.GetNormal(i);
            var across = usePathNormals ? Vector3.Cross(tangent, pathNormal) : path.Up;
            var surfaceNormal = usePathNormals ? pathNormal : Vector3.Cross(across, tangent);

            GenrateCurve(point, roadWidth, pathNormal, across, section);
            int vi = i * m;
            float time = path.GetTime(i);
            for (int k = 0; k < n; k++)
            {
                verts[vi + k] = section[k];
                normals[vi + k] = surfaceNormal;
                // Across the slide u goes by column number, not by distance: column 5 of 11 is
                // 0.5. A single column would divide zero by zero, hence the 0.
                uvs[vi + k] = new Vector2(n > 1 ? k / (float)(n - 1) : 0f, time);

                verts[vi + n + k] = section[k] - surfaceNormal * thickness;
                normals[vi + n + k] = -surfaceNormal;
            }

            if (i < count - 1 || closed)
            {
                for (int k = 0; k < strips; k++)
                {
                    surface[si++] = Wrap(vi, k, total);
                    surface[si++] = Wrap(vi, k + m, total);
                    surface[si++] = Wrap(vi, k + 1, total);
                    surface[si++] = Wrap(vi, k + 1, total);
                    surface[si++] = Wrap(vi, k + m, total);
                    surface[si++] = Wrap(vi, k + m + 1, total);

                    // The same surface vertices wound the other way (0, 1, 22 against 0, 22, 1),
                    // so thickness does not move this side; the lowered vertices serve only walls
                    // and caps.
                    underside[ui++] = Wrap(vi, k, total);
                    underside[ui++] = Wrap(vi, k + 1, total);
                    underside[ui++] = Wrap(vi, k + m, total);
                    underside[ui++] = Wrap(vi, k + 1, total);
                    underside[ui++] = Wrap(vi, k + m + 1, total);
                    underside[ui++] = Wrap(vi, k + m, total);
                }

                // Joins the surface and lowered vertices of the last column to the next ring: 10,
                // 32, 21 and 21, 32, 43 for the first segment.
                wallRight[wri++] = Wrap(vi, n - 1, total);
                wallRight[wri++] = Wrap(vi, 3 * n - 1, total);
                wallRight[wri++] = Wrap(vi, 2 * n - 1, total);
                wallRight[wri++] = Wrap(vi, 2 * n - 1, total);
                wallRight[wri++] = Wrap(vi, 3 * n - 1, total);
                wallRight[wri++] = Wrap(vi, 4 * n - 1, total);

                wallLeft[wli++] = Wrap(vi, 0, total);
                wallLeft[wli++] = Wrap(vi, n, total);
                wallLeft[wli++] = Wrap(vi, m, total);
                wallLeft[wli++] = Wrap(vi, n, total);
                wallLeft[wli++] = Wrap(vi, 3 * n, total);
                wallLeft[wli++] = Wrap(vi, m, total);

                water[wi++] = Wrap(vi, a, total);
                water[wi++] = Wrap(vi, a + m, total);
                water[wi++] = Wrap(vi, b, total);
                water[wi++] = Wrap(vi, b, total);
                water[wi++] = Wrap(vi, a + m, total);
                water[wi++] = Wrap(vi, b + m, total);
            }

            if (i == 0 || i == count - 1)
            {
                for (int k = 0; k < strips; k++)
                {
                    caps[ci++] = Wrap(vi, k, total);
                    caps[ci++] = Wrap(vi, k + 1, total);
                    caps[ci++] = Wrap(vi, k + n, total);
                    caps[ci++] = Wrap(vi, k + n, total);
                    caps[ci++] = Wrap(vi, k + 1, total);
                    caps[ci++] = Wrap(vi, k + n + 1, total);
                }
            }
        }

        mesh.Clear();
        // Built again, it keeps its arrays: its collision tree is made from them when first asked for.
        mesh.DrawnOnly = false;
        mesh.Vertices = verts;
        mesh.UV = uvs;
        mesh.Normals = normals;
        // The sub-mesh numbers below must keep the order of the array from Materials().
        mesh.SubMeshCount = 6;
        mesh.SetTriangles(surface, 0);
        mesh.SetTriangles(underside, 1);
        mesh.SetTriangles(wallRight, 2);
        mesh.SetTriangles(wallLeft, 3);
        mesh.SetTriangles(caps, 4);
        mesh.SetTriangles(water, 5);
        mesh.RecalculateBounds();
    }

    private void AttachCollider()
    {
        var collider = meshHolder!.GetComponent<MeshCollider>() ?? meshHolder.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
    }

    public void AssignMaterials()
    {
        if (meshRenderer == null || Materials() is not Material[] materials) return;
        meshRenderer.Materials = materials;
        // The v coordinate is the path's time, so scaling by the slide's length keeps the
        // texture's density alike on short and long slides.
        meshRenderer.Materials[0].MainTextureScale = new Vector2(1f, _tiling);
    }

    /// <summary>The slide's materials by sub-mesh: road, four of underside and walls, water; null without a road or underside.</summary>
    internal Material[]? Materials()
    {
        if (roadMaterial == null || undersideMaterial == null) return null;
        // Without a water look the slot stays empty and the strip is simply not drawn.
        return new[] { roadMaterial, undersideMaterial, undersideMaterial, undersideMaterial, undersideMaterial, waterMaterial! };
    }

    /// <summary>The points of one cross-section of the trough around <paramref name="center"/>.</summary>
    public Vector3[] GenrateCurve(Vector3 center, float scale, Vector3 normal, Vector3 across)
    {
        var points = new Vector3[ratioX.Length];
        GenrateCurve(center, scale, normal, across, points);
        return points;
    }

    /// <summary>
    /// Fills a caller's array so BuildMesh can reuse one for every ring. Column k lies ratioX[k] *
    /// scale against the across direction; with the defaults the middle sits -0.5 * 0.4 + 0.4 = 0.2
    /// above the path.
    /// </summary>
    private void GenrateCurve(Vector3 center, float scale, Vector3 normal, Vector3 across, Vector3[] points)
    {
        float w = scale;
        float aw = MathF.Abs(w);
        // A zero scale or direction leaves a zero vector here, where normalizing would give NaN
        // points.
        var side = (center + across * aw) - (center - across * aw);
        var a = side.Length() > 0.00001f ? Vector3.Normalize(side) : Vector3.Zero;
        var up = normal.Length() > 0.00001f ? Vector3.Normalize(normal) : Vector3.Zero;
        float lift = 0.8f * maxDeep;
        for (int k = 0; k < points.Length; k++)
            points[k] = center - a * (ratioX[k] * w) + up * (ratioY[k] * w + lift);
    }

    /// <summary>
    /// Brings the last ring of a closed path back to the first: with 100 rings of 22, 2178 + 22
    /// becomes 0. An empty profile has total 0, which the remainder cannot take.
    /// </summary>
    private static int Wrap(int vi, int offset, int total) => total == 0 ? 0 : (vi + offset) % total;
}
