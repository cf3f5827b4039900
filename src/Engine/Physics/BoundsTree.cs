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

/// <summary>
/// Builds a tree over item bounds by splitting at the median centroid along the widest axis, so
/// the depth stays near log2(items / leaf size) whatever the shape of the data.
/// </summary>
internal static class BvhBuilder
{
    public const int MAX_DEPTH = 64;

    public static BvhNode[] Build(Vector3[] mins, Vector3[] maxs, int leafSize, out int[] order)
    {
        int n = mins.Length;
        order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return new[] { new BvhNode { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 } };

        var centroids = new Vector3[n];
        for (int i = 0; i < n; i++) centroids[i] = (mins[i] + maxs[i]) * 0.5f;
        var nodes = new BvhNode[Math.Max(1, 2 * n)];
        int used = 1;
        var ctx = new Context(mins, maxs, centroids, order, nodes, Math.Max(1, leafSize));
        BuildNode(ref ctx, 0, 0, n, 0, ref used);
        Array.Resize(ref nodes, used);
        return nodes;
    }

    private ref struct Context
    {
        public readonly Vector3[] Mins, Maxs, Centroids;
        public readonly int[] Order;
        public readonly BvhNode[] Nodes;
        public readonly int LeafSize;

        public Context(Vector3[] mins, Vector3[] maxs, Vector3[] centroids, int[] order, BvhNode[] nodes, int leafSize)
        {
            Mins = mins; Maxs = maxs; Centroids = centroids; Order = order; Nodes = nodes; LeafSize = leafSize;
        }
    }

    private static void BuildNode(ref Context c, int node, int start, int count, int depth, ref int used)
    {
        var cMin = new Vector3(float.MaxValue);
        var cMax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            var p = c.Centroids[c.Order[i]];
            cMin = Vector3.Min(cMin, p);
            cMax = Vector3.Max(cMax, p);
        }
        var ext = cMax - cMin;
        bool flat = ext.X <= 0 && ext.Y <= 0 && ext.Z <= 0;
        if (count <= c.LeafSize || flat || depth >= MAX_DEPTH - 2)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                min = Vector3.Min(min, c.Mins[c.Order[i]]);
                max = Vector3.Max(max, c.Maxs[c.Order[i]]);
            }
            c.Nodes[node] = new BvhNode { Min = min, Max = max, First = start, Count = count };
            return;
        }
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int mid = start + count / 2;
        Select(c.Order, c.Centroids, start, start + count - 1, mid, axis);
        int left = used;
        used += 2;
        BuildNode(ref c, left, start, mid - start, depth + 1, ref used);
        BuildNode(ref c, left + 1, mid, start + count - mid, depth + 1, ref used);
        ref var l = ref c.Nodes[left];
        ref var r = ref c.Nodes[left + 1];
        c.Nodes[node] = new BvhNode { Min = Vector3.Min(l.Min, r.Min), Max = Vector3.Max(l.Max, r.Max), First = left, Count = 0 };
    }

    private static float Key(Vector3[] centroids, int item, int axis) => axis switch
    {
        0 => centroids[item].X,
        1 => centroids[item].Y,
        _ => centroids[item].Z,
    };

    /// <summary>Quickselect: puts the k-th smallest key at k, smaller ones before it, larger ones after.</summary>
    private static void Select(int[] order, Vector3[] centroids, int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            int m = lo + (hi - lo) / 2;
            // Median of three as the pivot keeps sorted input (a path's segments) linear.
            float a = Key(centroids, order[lo], axis), b = Key(centroids, order[m], axis), d = Key(centroids, order[hi], axis);
            float pivot = a < b ? (b < d ? b : a < d ? d : a) : (a < d ? a : b < d ? d : b);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(centroids, order[i], axis) < pivot) i++;
                while (Key(centroids, order[j], axis) > pivot) j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }
}
