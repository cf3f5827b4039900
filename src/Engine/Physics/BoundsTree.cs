using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A node of a bounding-volume tree. A leaf (Count &gt; 0) holds items First .. First + Count - 1 of the
/// tree's item order; an inner node (Count == 0) has its two children at First and First + 1.
/// </summary>
internal struct BvhNode
{
    public Vector3 Min;
    public int First;
    public Vector3 Max;
    public int Count;

    public readonly bool IsLeaf => Count > 0;

    public readonly float DistanceSquaredTo(Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.LengthSquared();
    }

    public readonly bool Overlaps(in Vector3 min, in Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    /// <summary>Slab test: whether the ray enters the box before maxT.</summary>
    public readonly bool RayHits(in Vector3 origin, in Vector3 invDir, float maxT)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxT));
        return enter <= exit;
    }
}

/// <summary>Bounds of item k in the sorted order, read while the tree's nodes are made.</summary>
internal interface IItemBounds
{
    void Get(int sortedIndex, out Vector3 min, out Vector3 max);
}

/// <summary>
/// Builds a tree over item bounds in near-linear time: items are sorted along a Morton (Z-order)
/// curve of their centres, and each node splits its run where the curve crosses into the next cell
/// of the highest level that still separates the run, like an octree. Items in one cell keep their
/// input order and are halved by count.
/// </summary>
internal static class BvhBuilder
{
    public const int MAX_DEPTH = 64;
    private const int BITS_PER_AXIS = 16;
    // Below this depth runs are halved by count, so no tree gets deeper than MAX_DEPTH.
    private const int CURVE_SPLIT_DEPTH = 36;

    /// <summary>The grid of the curve: cubic cells over a box that holds every item centre.</summary>
    public static float CurveScale(Vector3 min, Vector3 max)
    {
        var ext = max - min;
        float size = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
        return size > 0 && float.IsFinite(size) ? ((1 << BITS_PER_AXIS) - 1) / size : 0;
    }

    public static ulong CurveKey(Vector3 centre, Vector3 origin, float scale)
    {
        var q = Vector3.Max((centre - origin) * scale, Vector3.Zero);
        return Spread((uint)q.X) | (Spread((uint)q.Y) << 1) | (Spread((uint)q.Z) << 2);
    }

    /// <summary>For item lists with their bounds at hand (a path's segments).</summary>
    public static BvhNode[] Build(Vector3[] mins, Vector3[] maxs, int leafSize, out int[] order)
    {
        int n = mins.Length;
        var cMin = new Vector3(float.MaxValue);
        var cMax = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var c = (mins[i] + maxs[i]) * 0.5f;
            cMin = Vector3.Min(cMin, c);
            cMax = Vector3.Max(cMax, c);
        }
        float scale = CurveScale(cMin, cMax);
        var keys = new ulong[n];
        order = new int[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = CurveKey((mins[i] + maxs[i]) * 0.5f, cMin, scale);
            order[i] = i;
        }
        SortByKey(keys, order, n);
        return BuildNodes(keys, n, leafSize, new IndirectBounds(mins, maxs, order));
    }

    private readonly struct IndirectBounds : IItemBounds
    {
        private readonly Vector3[] _mins, _maxs;
        private readonly int[] _order;

        public IndirectBounds(Vector3[] mins, Vector3[] maxs, int[] order)
        {
            _mins = mins;
            _maxs = maxs;
            _order = order;
        }

        public void Get(int k, out Vector3 min, out Vector3 max)
        {
            min = _mins[_order[k]];
            max = _maxs[_order[k]];
        }
    }

    /// <summary>Spreads the low 16 bits of v three apart (bit i goes to bit 3i).</summary>
    private static ulong Spread(uint v)
    {
        ulong x = Math.Min(v, (1u << BITS_PER_AXIS) - 1);
        x = (x | (x << 32)) & 0x001F00000000FFFFUL;
        x = (x | (x << 16)) & 0x001F0000FF0000FFUL;
        x = (x | (x << 8)) & 0x100F00F00F00F00FUL;
        x = (x | (x << 4)) & 0x10C30C30C30C30C3UL;
        x = (x | (x << 2)) & 0x1249249249249249UL;
        return x;
    }

    /// <summary>Stable least-significant-digit sort of the first n 48-bit keys, carrying the items along.</summary>
    public static void SortByKey(ulong[] keys, int[] items, int n)
    {
        // Trees are built with their level, not every frame: a shared pool would keep the largest one's scratch for good.
        var keys2 = GC.AllocateUninitializedArray<ulong>(n);
        var items2 = GC.AllocateUninitializedArray<int>(n);
        Span<int> count = stackalloc int[4096];
        ulong[] kFrom = keys, kTo = keys2;
        int[] iFrom = items, iTo = items2;
        // Four passes of twelve bits: the result lands back in the caller's arrays.
        for (int shift = 0; shift < 3 * BITS_PER_AXIS; shift += 12)
        {
            count.Clear();
            for (int i = 0; i < n; i++) count[(int)((kFrom[i] >> shift) & 4095)]++;
            int sum = 0;
            for (int b = 0; b < 4096; b++)
            {
                int c = count[b];
                count[b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
            {
                ulong k = kFrom[i];
                int dst = count[(int)((k >> shift) & 4095)]++;
                kTo[dst] = k;
                iTo[dst] = iFrom[i];
            }
            (kFrom, kTo) = (kTo, kFrom);
            (iFrom, iTo) = (iTo, iFrom);
        }
    }

    /// <summary>Makes the nodes over n items already sorted by key.</summary>
    public static BvhNode[] BuildNodes<TBounds>(ulong[] sortedKeys, int n, int leafSize, TBounds bounds) where TBounds : struct, IItemBounds
    {
        if (n == 0) return new[] { new BvhNode() };
        // Single-item leaves would need 2n - 1 nodes; real trees use far fewer, so build in scratch and keep an
        // exact copy.
        var scratch = GC.AllocateUninitializedArray<BvhNode>(2 * n - 1);
        int used = 1;
        var ctx = new Context<TBounds>(sortedKeys, scratch, Math.Max(1, leafSize), bounds);
        BuildNode(ref ctx, 0, 0, n, 0, ref used);
        return scratch.AsSpan(0, used).ToArray();
    }

    private ref struct Context<TBounds> where TBounds : struct, IItemBounds
    {
        public readonly ulong[] Keys;
        public readonly BvhNode[] Nodes;
        public readonly int LeafSize;
        public TBounds Bounds;

        public Context(ulong[] keys, BvhNode[] nodes, int leafSize, TBounds bounds)
        {
            Keys = keys; Nodes = nodes; LeafSize = leafSize; Bounds = bounds;
        }
    }

    private static void BuildNode<TBounds>(ref Context<TBounds> c, int node, int start, int count, int depth, ref int used)
        where TBounds : struct, IItemBounds
    {
        if (count <= c.LeafSize || depth >= MAX_DEPTH - 2)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                c.Bounds.Get(i, out var imin, out var imax);
                min = Vector3.Min(min, imin);
                max = Vector3.Max(max, imax);
            }
            c.Nodes[node] = new BvhNode { Min = min, Max = max, First = start, Count = count };
            return;
        }
        int split = start + count / 2;
        ulong first = c.Keys[start], last = c.Keys[start + count - 1];
        if (first != last && depth < CURVE_SPLIT_DEPTH)
        {
            // The first item whose key has the highest differing bit set.
            ulong bit = 1UL << (63 - BitOperations.LeadingZeroCount(first ^ last));
            ulong prefix = last & ~(bit - 1);
            int lo = start + 1, hi = start + count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (c.Keys[mid] >= prefix) hi = mid;
                else lo = mid + 1;
            }
            split = lo;
        }
        int left = used;
        used += 2;
        BuildNode(ref c, left, start, split - start, depth + 1, ref used);
        BuildNode(ref c, left + 1, split, start + count - split, depth + 1, ref used);
        ref var l = ref c.Nodes[left];
        ref var r = ref c.Nodes[left + 1];
        c.Nodes[node] = new BvhNode { Min = Vector3.Min(l.Min, r.Min), Max = Vector3.Max(l.Max, r.Max), First = left, Count = 0 };
    }
}
