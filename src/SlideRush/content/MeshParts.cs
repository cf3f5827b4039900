/// <summary>
/// Copies of small meshes placed by matrices and merged into one mesh coloured by sub-mesh, as a
/// <see cref="MeshBuilder"/> would merge them with <see cref="MeshBuilder.Append"/> and
/// <see cref="MeshBuilder.ToColouredMesh"/>, but without growing lists: only the placements are kept until
/// the end, when each array is made at its final size. A level's scenery is about a hundred thousand
/// vertices, and the growing lists and their copies were most of the garbage of building a level.
/// </summary>
public sealed class MeshParts
{
    private readonly struct Placed
    {
        public readonly Mesh Part;
        public readonly Matrix4x4 At;
        public readonly int SubMesh;

        public Placed(Mesh part, Matrix4x4 at, int subMesh)
        {
            Part = part;
            At = at;
            SubMesh = subMesh;
        }
    }

    private readonly List<Placed> _placed = new();

    /// <summary>The sub-mesh (palette colour) that parts appended from now on go to.</summary>
    public int SubMesh { get; set; }

    public int Count => _placed.Count;

    /// <summary>Places a copy of the part, moved by a matrix (its normals follow its rotation and scale).</summary>
    public void Append(Mesh part, Matrix4x4 transform) => _placed.Add(new Placed(part, transform, SubMesh));

    /// <summary>
    /// The merged mesh as one sub-mesh, each vertex coloured as the palette gives for the sub-mesh its part
    /// went to (a vertex no triangle uses is white). <paramref name="plain"/> merges each part's plainer
    /// version (<see cref="Mesh.Coarser"/>) where it has one.
    /// </summary>
    public Mesh ToColouredMesh(string name, IReadOnlyList<Color> palette, bool plain = false)
    {
        int subMeshes = 0;
        int vertexCount = 0;
        foreach (var p in _placed)
        {
            if (p.SubMesh < 0) throw new InvalidOperationException($"A part went to sub-mesh {p.SubMesh}.");
            subMeshes = Math.Max(subMeshes, p.SubMesh + 1);
            vertexCount += Choose(p.Part, plain).Vertices.Length;
        }
        if (palette.Count < subMeshes)
            throw new ArgumentException($"{subMeshes} sub-meshes but {palette.Count} colours.", nameof(palette));

        // Triangles go sub-mesh by sub-mesh, each in the order its parts were placed.
        var firstIndex = new int[subMeshes + 1];
        foreach (var p in _placed) firstIndex[p.SubMesh + 1] += TriangleIndices(Choose(p.Part, plain));
        for (int s = 0; s < subMeshes; s++) firstIndex[s + 1] += firstIndex[s];

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colours = new Color[vertexCount];
        Array.Fill(colours, Color.White);
        var triangles = new int[firstIndex[subMeshes]];
        int start = 0;
        foreach (var p in _placed)
        {
            var part = Choose(p.Part, plain);
            var transform = p.At;
            Matrix4x4.Invert(transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var pv = part.Vertices;
            var pn = part.Normals;
            var puv = part.UV;
            for (int i = 0; i < pv.Length; i++)
            {
                vertices[start + i] = Vector3.Transform(pv[i], transform);
                var n = i < pn.Length ? Vector3.TransformNormal(pn[i], normalMatrix) : Vector3.UnitY;
                normals[start + i] = MathX.SafeNormalize(n);
                uv[start + i] = i < puv.Length ? puv[i] : Vector2.Zero;
            }
            bool mirrored = transform.GetDeterminant() < 0;
            var colour = palette[p.SubMesh];
            ref int k = ref firstIndex[p.SubMesh];
            for (int s = 0; s < part.SubMeshCount; s++)
            {
                var tris = part.GetTriangles(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = start + tris[i], b = start + tris[i + 1], c = start + tris[i + 2];
                    triangles[k++] = a;
                    triangles[k++] = mirrored ? c : b;
                    triangles[k++] = mirrored ? b : c;
                    colours[a] = colours[b] = colours[c] = colour;
                }
            }
            start += pv.Length;
        }
        var mesh = new Mesh { Name = name, Vertices = vertices, Normals = normals, UV = uv, Colors = colours };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Choose(Mesh part, bool plain) => plain ? part.Coarser ?? part : part;

    private static int TriangleIndices(Mesh part)
    {
        int n = 0;
        for (int s = 0; s < part.SubMeshCount; s++) n += part.GetTriangles(s).Length / 3 * 3;
        return n;
    }
}
