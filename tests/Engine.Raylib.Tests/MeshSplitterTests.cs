using System.Numerics;
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

public class MeshSplitterTests
{
    /// <summary>A grid of quads, as the slide mesh is built: rows of <paramref name="across"/> points.</summary>
    private static int[] Grid(int rows, int across)
    {
        var t = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int k = 0; k + 1 < across; k++)
            {
                int a = r * across + k, m = across;
                t.AddRange(new[] { a, a + m, a + 1, a + 1, a + m, a + m + 1 });
            }
        return t.ToArray();
    }

    private static List<(int, int, int)> Reassemble(List<MeshChunk> chunks)
    {
        var list = new List<(int, int, int)>();
        foreach (var c in chunks)
            for (int i = 0; i < c.Indices.Length; i += 3)
                list.Add((c.VertexMap[c.Indices[i]], c.VertexMap[c.Indices[i + 1]], c.VertexMap[c.Indices[i + 2]]));
        return list;
    }

    private static List<(int, int, int)> Triples(int[] t)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i + 2 < t.Length; i += 3) list.Add((t[i], t[i + 1], t[i + 2]));
        return list;
    }

    [Theory]
    [InlineData(6400, 11, MeshSplitter.MAX_VERTICES)]   // a 70 000-vertex slide, raylib's 16-bit limit
    [InlineData(6400, 11, 4096)]                      // the renderer's chunk size
    [InlineData(50, 11, 5)]                           // chunks barely larger than a triangle
    public void Every_triangle_survives_in_order_and_no_chunk_overflows(int rows, int across, int max)
    {
        var tris = Grid(rows, across);
        var chunks = MeshSplitter.Split(tris, rows * across, max);

        Assert.Equal(Triples(tris), Reassemble(chunks));
        Assert.All(chunks, c =>
        {
            Assert.InRange(c.VertexMap.Length, 3, max);
            Assert.All(c.Indices, i => Assert.True(i < c.VertexMap.Length));
            Assert.Equal(c.VertexMap.Length, c.VertexMap.Distinct().Count());
        });
        if (rows * across > max) Assert.True(chunks.Count > 1);
    }

    [Fact]
    public void A_small_mesh_stays_one_chunk_with_only_the_vertices_it_uses()
    {
        // Vertex 3 is not used by any triangle.
        var chunks = MeshSplitter.Split(new[] { 0, 1, 2, 2, 1, 4 }, 5);
        var chunk = Assert.Single(chunks);
        Assert.Equal(new[] { 0, 1, 2, 4 }, chunk.VertexMap);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3 }, chunk.Indices);
    }

    [Fact]
    public void Bad_triangles_are_dropped_and_the_rest_kept()
    {
        // One triangle names a vertex past the end, one a negative index, and a partial one trails.
        var tris = new[] { 0, 1, 2, 0, 9, 1, -1, 0, 1, 1, 2, 3, 3, 2 };
        var chunks = MeshSplitter.Split(tris, 4);
        Assert.Equal(new List<(int, int, int)> { (0, 1, 2), (1, 2, 3) }, Reassemble(chunks));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Nothing_to_draw_gives_no_chunks(int triangleIndices)
    {
        Assert.Empty(MeshSplitter.Split(new int[triangleIndices], 3));
        Assert.Empty(MeshSplitter.Split(new[] { 0, 1, 2 }, 0));
    }

    [Fact]
    public void A_chunk_must_hold_a_triangle()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSplitter.Split(new[] { 0, 1, 2 }, 3, 2));
    }

    /// <summary>The grid's points laid out flat, one unit apart.</summary>
    private static Vector3[] GridPoints(int rows, int across, Func<int, int, Vector3>? at = null)
    {
        var v = new Vector3[rows * across];
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < across; k++) v[r * across + k] = at?.Invoke(r, k) ?? new Vector3(k, 0, r);
        return v;
    }

    public static TheoryData<string, Vector3[], int[], int> SpatialCases()
    {
        var data = new TheoryData<string, Vector3[], int[], int>();
        // A long strip like the slide, and a square like the ground.
        data.Add("strip", GridPoints(400, 11), Grid(400, 11), 256);
        data.Add("square", GridPoints(90, 90), Grid(90, 90), 512);
        // Every vertex in one spot: nothing can be cut, yet nothing may be lost.
        data.Add("one spot", GridPoints(40, 40, (_, _) => Vector3.One), Grid(40, 40), 100);
        // Half the triangles stacked in one row: cuts must not loop on equal centres.
        data.Add("pile", GridPoints(60, 60, (r, k) => r < 30 ? new Vector3(k, 0, 0) : new Vector3(k, 0, r)), Grid(60, 60), 64);
        // A vertex that is not a number still keeps its triangles (and the cuts around it stop).
        data.Add("a NaN vertex", GridPoints(40, 40, (r, k) => r == 20 && k == 7 ? new Vector3(float.NaN) : new Vector3(k, 0, r)), Grid(40, 40), 64);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpatialCases))]
    public void Spatial_pieces_hold_every_triangle_once_in_their_original_order(string name, Vector3[] points, int[] tris, int piece)
    {
        var chunks = MeshSplitter.SplitSpatial(tris, points, 4096, piece);

        var all = Reassemble(chunks);
        Assert.Equal(Triples(tris).OrderBy(t => t).ToList(), all.OrderBy(t => t).ToList());
        var position = Triples(tris).Select((t, i) => (t, i)).ToDictionary(p => p.t, p => p.i);
        foreach (var c in chunks)
        {
            var order = Reassemble(new List<MeshChunk> { c }).Select(t => position[t]).ToList();
            Assert.True(order.SequenceEqual(order.OrderBy(i => i)), $"{name}: a piece reordered its triangles");
            Assert.InRange(c.VertexMap.Length, 3, 4096);
        }
    }

    [Fact]
    public void Spatial_pieces_of_a_flat_square_are_compact()
    {
        const int N = 90;
        var points = GridPoints(N, N);
        var chunks = MeshSplitter.SplitSpatial(Grid(N, N), points, 4096, 512);

        // About 16 000 triangles in pieces of at most 512: each piece covers a small patch, not a row across.
        Assert.InRange(chunks.Count, 16000 / 512, 16000 / 128);
        foreach (var c in chunks)
        {
            Assert.True(c.Indices.Length / 3 <= 512, "a piece is larger than asked");
            float spanX = c.VertexMap.Max(v => points[v].X) - c.VertexMap.Min(v => points[v].X);
            float spanZ = c.VertexMap.Max(v => points[v].Z) - c.VertexMap.Min(v => points[v].Z);
            Assert.True(spanX < N / 2f && spanZ < N / 2f, $"a piece spans {spanX} x {spanZ}");
        }
    }

    [Fact]
    public void A_small_list_splits_as_before_and_bad_triangles_are_still_dropped()
    {
        var points = GridPoints(6, 11);
        var tris = Grid(6, 11);
        Assert.Equal(Reassemble(MeshSplitter.Split(tris, points.Length, 4096)), Reassemble(MeshSplitter.SplitSpatial(tris, points, 4096, 512)));

        var bad = tris.Concat(new[] { 0, 1, 999, -3, 1, 2, 5, 6 }).ToArray();
        var big = MeshSplitter.SplitSpatial(bad, points, 4096, 16);
        Assert.Equal(Triples(tris).OrderBy(t => t).ToList(), Reassemble(big).OrderBy(t => t).ToList());
    }
}
