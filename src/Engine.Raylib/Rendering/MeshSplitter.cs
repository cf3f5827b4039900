using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<MeshChunk> Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices = MAX_VERTICES)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk needs room for one triangle.");
        var chunks = new List<MeshChunk>();
        if (vertexCount <= 0 || triangles.Length < 3) return chunks;
        new Scratch(vertexCount, maxVertices).Split(triangles, maxVertices, chunks);
        return chunks;
    }

    /// <summary>
    /// What one split works in: the chunk's local number of each source vertex (-1 for none) and the chunk's
    /// vertices and triangles so far. A mesh cut into many pieces splits them all in one, not one each.
    /// </summary>
    private sealed class Scratch
    {
        private readonly int[] _local;
        private readonly List<int> _map;
        private readonly List<ushort> _indices;

        public Scratch(int vertexCount, int maxVertices)
        {
            _local = new int[vertexCount];
            Array.Fill(_local, -1);
            _map = new List<int>(Math.Min(vertexCount, maxVertices));
            _indices = new List<ushort>();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Split(ReadOnlySpan<int> triangles, int maxVertices, List<MeshChunk> chunks)
        {
            int vertexCount = _local.Length;
            var local = _local;
            var map = _map;
            var indices = _indices;
            indices.EnsureCapacity(Math.Min(triangles.Length, maxVertices * 6));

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

    /// <summary>
    /// As <see cref="Split"/>, but a list of more than <paramref name="pieceTriangles"/> triangles is first cut
    /// into compact pieces, halving the longest side of the triangles' centres each time, so that pieces out
    /// of view can be skipped whole. Triangles keep their order within a piece.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<MeshChunk> SplitSpatial(ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> vertices, int maxVertices = MAX_VERTICES, int pieceTriangles = 1024)
    {
        if (pieceTriangles < 1) throw new ArgumentOutOfRangeException(nameof(pieceTriangles), "A piece needs room for one triangle.");
        int vertexCount = vertices.Length;
        int whole = triangles.Length - triangles.Length % 3;
        var valid = new List<int>(whole / 3);
        for (int t = 0; t < whole; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a < (uint)vertexCount && (uint)b < (uint)vertexCount && (uint)c < (uint)vertexCount) valid.Add(t);
        }
        if (valid.Count <= pieceTriangles) return Split(triangles, vertexCount, maxVertices);
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk needs room for one triangle.");

        // order holds triangle starts; Cut rearranges it into consecutive pieces.
        var order = valid.ToArray();
        var centres = new Vector3[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            int t = order[i];
            centres[i] = (vertices[triangles[t]] + vertices[triangles[t + 1]] + vertices[triangles[t + 2]]) / 3f;
        }
        var slots = new int[order.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = i;
        var pieces = new List<(int Start, int Length)>();
        Cut(slots, 0, slots.Length, centres, pieceTriangles, new int[slots.Length], new float[slots.Length], new float[slots.Length], pieces);

        var chunks = new List<MeshChunk>(pieces.Count);
        var piece = new List<int>(pieceTriangles * 3);
        var scratch = new Scratch(vertexCount, maxVertices);
        foreach (var (start, length) in pieces)
        {
            Array.Sort(slots, start, length);
            piece.Clear();
            for (int i = start; i < start + length; i++)
            {
                int t = order[slots[i]];
                piece.Add(triangles[t]);
                piece.Add(triangles[t + 1]);
                piece.Add(triangles[t + 2]);
            }
            scratch.Split(CollectionsMarshal.AsSpan(piece), maxVertices, chunks);
        }
        return chunks;
    }

    /// <summary>
    /// Splits items[start..start+length) in two at the median of its longest side, again and again until the
    /// pieces are small. Centres equal along the cut go to the same side; a side with no spread is not cut.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Cut(int[] items, int start, int length, Vector3[] centres, int pieceSize, int[] scratch, float[] keys, float[] select, List<(int, int)> pieces)
    {
        if (length > pieceSize)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = start; i < start + length; i++)
            {
                min = Vector3.Min(min, centres[items[i]]);
                max = Vector3.Max(max, centres[items[i]]);
            }
            var size = max - min;
            Span<int> axes = stackalloc int[] { 0, 1, 2 };
            axes.Sort((a, b) => size[b].CompareTo(size[a]));
            foreach (int axis in axes)
            {
                if (!(size[axis] > 0f)) continue;
                float lowest = float.MaxValue;
                bool nan = false;
                for (int i = 0; i < length; i++)
                {
                    float k = centres[items[start + i]][axis];
                    keys[i] = k;
                    if (float.IsNaN(k)) nan = true;
                    else if (k < lowest) lowest = k;
                }
                float pivot = nan ? SortedPivot(keys, length) : Pivot(keys, select, length, lowest);
                if (float.IsNaN(pivot)) continue;
                int left = 0, right = 0;
                for (int i = 0; i < length; i++)
                {
                    if (keys[i] < pivot) items[start + left++] = items[start + i];
                    else scratch[right++] = items[start + i];
                }
                Array.Copy(scratch, 0, items, start + left, right);
                if (left == 0 || right == 0) continue;
                Cut(items, start, left, centres, pieceSize, scratch, keys, select, pieces);
                Cut(items, start + left, right, centres, pieceSize, scratch, keys, select, pieces);
                return;
            }
        }
        pieces.Add((start, length));
    }

    /// <summary>
    /// The median key, or the smallest key above the lowest when at least half are the lowest: at least the
    /// lowest lies below it and it itself not. Found by selection, as a sort would give it, without sorting.
    /// </summary>
    private static float Pivot(float[] keys, float[] select, int length, float lowest)
    {
        Array.Copy(keys, select, length);
        float median = Select(select, length, length / 2);
        if (median > lowest) return median;
        float above = float.NaN;
        for (int i = 0; i < length; i++)
            if (keys[i] > lowest && !(keys[i] >= above)) above = keys[i];
        return above;
    }

    /// <summary>The same pivot from a sorted copy, for keys that hold a NaN (a sort puts those first).</summary>
    private static float SortedPivot(float[] keys, int length)
    {
        var sorted = keys.AsSpan(0, length).ToArray();
        Array.Sort(sorted);
        return sorted[length / 2] > sorted[0] ? sorted[length / 2] : FirstAbove(sorted, sorted[0]);
    }

    /// <summary>The k-th smallest of a[0..n) (none of them NaN), rearranging them: Hoare's selection, linear on average.</summary>
    private static float Select(float[] a, int n, int k)
    {
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            // Median of three keeps sorted and reversed runs (a strip of slide) from the worst case.
            int mid = lo + (hi - lo) / 2;
            float x = a[lo], y = a[mid], z = a[hi];
            float pivot = x < y ? (y < z ? y : x < z ? z : x) : (x < z ? x : y < z ? z : y);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return a[k];
        }
        return a[k];
    }

    private static float FirstAbove(float[] sorted, float value)
    {
        foreach (float v in sorted) if (v > value) return v;
        return float.NaN;
    }
}
