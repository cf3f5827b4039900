namespace Engine.Raylib.Rendering;

/// <summary>One drawable piece of a sub-mesh: its own vertices (indices into the source mesh) and 16-bit triangles.</summary>
internal sealed class MeshChunk
{
    public MeshChunk(int[] vertexMap, ushort[] indices)
    {
        VertexMap = vertexMap;
        Indices = indices;
    }

    /// <summary>Source vertex index of each chunk vertex.</summary>
    public int[] VertexMap { get; }
    public ushort[] Indices { get; }
}

/// <summary>
/// Raylib draws with 16-bit indices, so a triangle list that touches more vertices than that is cut into
/// chunks, each with its own compact vertex set. Every valid triangle lands in exactly one chunk.
/// </summary>
internal static class MeshSplitter
{
    public const int MAX_VERTICES = 65535;

    /// <summary>
    /// Splits a triangle list over a mesh of <paramref name="vertexCount"/> vertices. Triangles that name a
    /// vertex outside the mesh are dropped (a driver would read past the buffer), as is a trailing partial one.
    /// </summary>
    public static List<MeshChunk> Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices = MAX_VERTICES)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk needs room for one triangle.");
        var chunks = new List<MeshChunk>();
        if (vertexCount <= 0 || triangles.Length < 3) return chunks;

        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var map = new List<int>(Math.Min(vertexCount, maxVertices));
        var indices = new List<ushort>(Math.Min(triangles.Length, maxVertices * 6));

        void Flush()
        {
            if (indices.Count == 0) return;
            chunks.Add(new MeshChunk(map.ToArray(), indices.ToArray()));
            foreach (int v in map) local[v] = -1;
            map.Clear();
            indices.Clear();
        }

        int whole = triangles.Length - triangles.Length % 3;
        for (int t = 0; t < whole; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 && b != a ? 1 : 0) + (local[c] < 0 && c != a && c != b ? 1 : 0);
            if (map.Count + fresh > maxVertices) Flush();
            indices.Add(Local(a));
            indices.Add(Local(b));
            indices.Add(Local(c));
        }
        Flush();
        return chunks;

        ushort Local(int v)
        {
            if (local[v] < 0)
            {
                local[v] = map.Count;
                map.Add(v);
            }
            return (ushort)local[v];
        }
    }
}
