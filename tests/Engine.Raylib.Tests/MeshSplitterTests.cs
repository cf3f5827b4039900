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
}
