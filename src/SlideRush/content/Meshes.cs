/// <summary>
/// Collects vertices and triangles. Triangles are wound so that their face normal
/// (Cross(b - a, c - a)) agrees with the vertex normals, the winding the engine's own normal
/// calculation expects.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private int _subMesh;

    public int VertexCount => _vertices.Count;

    /// <summary>The sub-mesh (material slot) that new triangles go to.</summary>
    public int SubMesh
    {
        get => _subMesh;
        set
        {
            while (_subMeshes.Count <= value) _subMeshes.Add(new List<int>());
            _subMesh = value;
        }
    }

    private List<int> Tris => _subMeshes[_subMesh];

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle, flipping it if needed so that it faces along its vertex normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a pole): nothing to draw
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Tris.Add(a);
        Tris.Add(b);
        Tris.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Copies another mesh in, moved by a matrix (normals follow its rotation and scale).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int start = _vertices.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            _normals.Add(MathX.SafeNormalize(n));
            _uv.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
        }
        bool mirrored = transform.GetDeterminant() < 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Tris.Add(start + tris[i]);
                Tris.Add(start + (mirrored ? tris[i + 2] : tris[i + 1]));
                Tris.Add(start + (mirrored ? tris[i + 1] : tris[i + 2]));
            }
        }
    }

    /// <summary>
    /// The finished mesh. <paramref name="flat"/> gives every triangle its own vertices and face
    /// normal: the faceted low-poly look.
    /// </summary>
    public Mesh ToMesh(string name, bool flat = false)
    {
        var mesh = new Mesh { Name = name };
        if (!flat)
        {
            mesh.Vertices = _vertices.ToArray();
            mesh.Normals = _normals.ToArray();
            mesh.UV = _uv.ToArray();
            for (int s = 0; s < _subMeshes.Count; s++) mesh.SetTriangles(_subMeshes[s].ToArray(), s);
        }
        else
        {
            int n = 0;
            foreach (var sub in _subMeshes) n += sub.Count;
            var v = new Vector3[n];
            var nn = new Vector3[n];
            var uv = new Vector2[n];
            int k = 0;
            var tris = new int[_subMeshes.Count][];
            for (int s = 0; s < _subMeshes.Count; s++)
            {
                var src = _subMeshes[s];
                var dst = tris[s] = new int[src.Count];
                for (int i = 0; i < src.Count; i += 3)
                {
                    var a = _vertices[src[i]];
                    var b = _vertices[src[i + 1]];
                    var c = _vertices[src[i + 2]];
                    var face = MathX.SafeNormalize(Vector3.Cross(b - a, c - a));
                    for (int j = 0; j < 3; j++, k++)
                    {
                        v[k] = _vertices[src[i + j]];
                        nn[k] = face;
                        uv[k] = _uv[src[i + j]];
                        dst[i + j] = k;
                    }
                }
            }
            mesh.Vertices = v;
            mesh.Normals = nn;
            mesh.UV = uv;
            for (int s = 0; s < tris.Length; s++) mesh.SetTriangles(tris[s], s);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The finished mesh as one sub-mesh, each vertex coloured as the palette gives for the sub-mesh that used
    /// it: one draw for what would be one per material when the materials differ only in colour.
    /// </summary>
    public Mesh ToColouredMesh(string name, IReadOnlyList<Color> palette)
    {
        if (palette.Count < _subMeshes.Count)
            throw new ArgumentException($"{_subMeshes.Count} sub-meshes but {palette.Count} colours.", nameof(palette));
        var colours = new Color[_vertices.Count];
        Array.Fill(colours, Color.White);
        int total = 0;
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            foreach (int v in _subMeshes[s]) colours[v] = palette[s];
            total += _subMeshes[s].Count;
        }
        var triangles = new int[total];
        int k = 0;
        foreach (var sub in _subMeshes)
        {
            sub.CopyTo(triangles, k);
            k += sub.Count;
        }
        var mesh = new Mesh { Name = name, Vertices = _vertices.ToArray(), Normals = _normals.ToArray(), UV = _uv.ToArray(), Colors = colours };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Procedural meshes with normals and texture coordinates, centred on the origin.</summary>
public static class Meshes
{
    /// <summary>An axis-aligned box.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size / 2;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var centre = n * h;
            Vector3 Corner(float su, float sw) => centre + u * h * su + w * h * sw;
            int a = b.Vertex(Corner(-1, -1), n, new Vector2(0, 0));
            int c = b.Vertex(Corner(1, -1), n, new Vector2(1, 0));
            int d = b.Vertex(Corner(1, 1), n, new Vector2(1, 1));
            int e = b.Vertex(Corner(-1, 1), n, new Vector2(0, 1));
            b.Quad(a, c, d, e);
        }
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>
    /// Gives a mesh a plainer version drawn past a distance from the eye; returns the mesh. The race camera
    /// shows a thing one unit across about 830 / distance pixels tall, so far away fewer facets look the same.
    /// </summary>
    public static Mesh FarAs(this Mesh mesh, float beyond, Mesh coarser)
    {
        mesh.SetCoarser(coarser, beyond);
        return mesh;
    }

    /// <summary>A UV sphere; scale the object for an ellipsoid.</summary>
    public static Mesh Sphere(float radius, int longitude = 16, int latitude = 10, bool flat = false)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= latitude; i++)
        {
            float theta = MathF.PI * i / latitude;
            for (int j = 0; j <= longitude; j++)
            {
                float phi = 2 * MathF.PI * j / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2((float)j / longitude, 1 - (float)i / latitude));
            }
        }
        int row = longitude + 1;
        for (int i = 0; i < latitude; i++)
            for (int j = 0; j < longitude; j++)
                b.Quad(i * row + j, i * row + j + 1, (i + 1) * row + j + 1, (i + 1) * row + j);
        return b.ToMesh("Sphere", flat);
    }

    /// <summary>A closed cylinder along Y, from -height/2 to height/2; different radii make a cone.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, float? topRadius = null, bool flat = false)
    {
        var b = new MeshBuilder();
        float r0 = radius, r1 = topRadius ?? radius, y0 = -height / 2, y1 = height / 2;
        float slope = (r0 - r1) / height;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * r0 + new Vector3(0, y0, 0), n, new Vector2((float)j / segments, 0));
            b.Vertex(dir * r1 + new Vector3(0, y1, 0), n, new Vector2((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
            b.Quad(j * 2, j * 2 + 1, j * 2 + 3, j * 2 + 2);
        Cap(b, r0, y0, -Vector3.UnitY, segments);
        if (r1 > 0) Cap(b, r1, y1, Vector3.UnitY, segments);
        return b.ToMesh("Cylinder", flat);
    }

    /// <summary>A flat round disc in the XZ plane, facing +Y.</summary>
    public static Mesh Disc(float radius, int segments = 24)
    {
        var b = new MeshBuilder();
        Cap(b, radius, 0, Vector3.UnitY, segments);
        return b.ToMesh("Disc");
    }

    /// <summary>A capsule along Y whose total height (caps included) is <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 14, int capRings = 5)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(0, height / 2 - radius);
        int rings = capRings * 2 + 1; // top cap rings, then bottom cap rings
        int row = segments + 1;
        for (int i = 0; i <= rings; i++)
        {
            // Ring i runs from the top pole (0) to the bottom pole (rings).
            bool top = i <= capRings;
            int k = top ? i : i - 1;
            float theta = MathF.PI * k / (capRings * 2);
            float yOffset = top ? half : -half;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, yOffset, 0);
                b.Vertex(p, n, new Vector2((float)j / segments, 0.5f + p.Y / MathF.Max(height, 1e-4f)));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
                b.Quad(i * row + j, i * row + j + 1, (i + 1) * row + j + 1, (i + 1) * row + j);
        return b.ToMesh("Capsule");
    }

    /// <summary>A ring around the Y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    /// <remarks>With <paramref name="stripes"/> above 1, segments alternate between sub-meshes 0 and 1 in that many bands.</remarks>
    public static Mesh Torus(float radius, float tube, int segments = 24, int sides = 10, int stripes = 0)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2 * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Vertex(dir * radius + n * tube, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            b.SubMesh = stripes > 1 ? (i * stripes / segments) % 2 : 0;
            for (int j = 0; j < sides; j++)
                b.Quad(i * row + j, i * row + j + 1, (i + 1) * row + j + 1, (i + 1) * row + j);
        }
        return b.ToMesh("Torus");
    }

    /// <summary>A bent tube (an arc in the XY plane, centred on the origin): a smile or a frown.</summary>
    public static Mesh Arc(float radius, float tube, float degrees, int segments = 10, int sides = 6)
    {
        var b = new MeshBuilder();
        float span = degrees * MathX.Deg2Rad;
        for (int i = 0; i <= segments; i++)
        {
            // From the left end, down through the bottom, to the right end.
            float u = -MathF.PI / 2 - span / 2 + span * i / segments;
            var dir = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                var n = dir * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                b.Vertex(dir * radius + n * tube, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
                b.Quad(i * row + j, i * row + j + 1, (i + 1) * row + j + 1, (i + 1) * row + j);
        return b.ToMesh("Arc");
    }

    /// <summary>Several spheres merged into one faceted puff: a low-poly cloud.</summary>
    public static Mesh Cloud(int seed, int puffs = 5)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        var ball = Sphere(1f, 9, 6);
        for (int i = 0; i < puffs; i++)
        {
            float t = puffs == 1 ? 0.5f : (float)i / (puffs - 1);
            float x = (t - 0.5f) * 2.4f;
            float r = 0.55f + 0.45f * MathF.Sin(MathF.PI * t) + (float)rnd.NextDouble() * 0.15f;
            var m = Matrix4x4.CreateScale(r, r * 0.85f, r) * Matrix4x4.CreateTranslation(x, r * 0.35f, ((float)rnd.NextDouble() - 0.5f) * 0.4f);
            b.Append(ball, m);
        }
        return b.ToMesh("Cloud", flat: true);
    }

    private static void Cap(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            b.Vertex(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal, new Vector2(0.5f + MathF.Cos(phi) / 2, 0.5f + MathF.Sin(phi) / 2));
        }
        for (int j = 0; j < segments; j++) b.Triangle(centre, first + j, first + j + 1);
    }
}
