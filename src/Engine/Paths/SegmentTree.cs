/*
 * Boxes each segment of a polyline, has BvhBuilder arrange the boxes into a tree, and copies the
 * endpoints into the tree's order. FindClosest then walks that tree with a small stack, skipping
 * nodes whose box lies farther than the best hit so far. Results are given as the polyline's own
 * segment numbers, which VertexPath turns into a distance or a point. The endpoints are copies, so
 * a change to the points afterwards would need a new tree.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Paths;

/// <summary>A bounding-volume tree over the segments of a polyline, for closest-point queries.</summary>
internal sealed class SegmentTree
{
    private const int LEAF_SIZE = 4;

    private readonly BvhNode[] _nodes;
    // Segment endpoints in tree order, so a leaf reads contiguous memory.
    private readonly Vector3[] _a;
    private readonly Vector3[] _b;
    /// <summary>
    /// Maps a slot in _a and _b back to the segment's number in the polyline.
    /// </summary>
    private readonly int[] _segment;

    public SegmentTree(Vector3[] points, bool closed)
    {
        int n = points.Length;
        int segs = closed ? n : n - 1;
        if (n < 2) segs = 0;
        var mins = new Vector3[segs];
        var maxs = new Vector3[segs];
        for (int i = 0; i < segs; i++)
        {
            var a = points[i];
            // The wrap matters only when closed: with 4 points, segment 3 runs from point 3 back
            // to point 0.
            var b = points[(i + 1) % n];
            mins[i] = Vector3.Min(a, b);
            maxs[i] = Vector3.Max(a, b);
        }
        _nodes = BvhBuilder.Build(mins, maxs, LEAF_SIZE, out var order);
        _a = new Vector3[segs];
        _b = new Vector3[segs];
        _segment = order;
        for (int k = 0; k < segs; k++)
        {
            _a[k] = points[order[k]];
            _b[k] = points[(order[k] + 1) % n];
        }
    }

    public int SegmentCount => _segment.Length;

    /// <summary>The segment nearest to p and the parameter (0..1) of the nearest point on it; ties go to the lower segment.</summary>
    public bool FindClosest(Vector3 p, out int segment, out float t)
    {
        segment = -1;
        t = 0;
        if (_segment.Length == 0) return false;
        float best = float.PositiveInfinity;
        Span<int> stack = stackalloc int[BvhBuilder.MAX_DEPTH + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            // Strictly greater, so a box at exactly the best distance is still searched and a
            // lower-numbered segment can win the tie.
            if (node.DistanceSquaredTo(p) > best) continue;
            if (node.IsLeaf)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    var a = _a[k];
                    var ab = _b[k] - a;
                    float len2 = ab.LengthSquared();
                    // With a = (0,0,0), b = (4,0,0) and p = (1,2,0), u is 4 / 16 = 0.25. A segment
                    // of no length takes u = 0, avoiding a division by zero.
                    float u = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                    float d2 = Vector3.DistanceSquared(a + ab * u, p);
                    int s = _segment[k];
                    if (d2 < best || (d2 == best && s < segment))
                    {
                        best = d2;
                        segment = s;
                        t = u;
                    }
                }
                continue;
            }
            int l = node.First, r = node.First + 1;
            float dl = _nodes[l].DistanceSquaredTo(p), dr = _nodes[r].DistanceSquaredTo(p);
            // Nearer child on top of the stack, so the bound tightens early.
            if (dl <= dr)
            {
                if (dr <= best) stack[sp++] = r;
                if (dl <= best) stack[sp++] = l;
            }
            else
            {
                if (dl <= best) stack[sp++] = l;
                if (dr <= best) stack[sp++] = r;
            }
        }
        // Still -1 if no distance was finite, as with a NaN point.
        return segment >= 0;
    }
}
