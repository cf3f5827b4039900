using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// A piecewise cubic Bezier curve: anchors with two control points between each pair
/// (points = anchor, control, control, anchor, control, control, anchor, ...). A closed path has
/// one more segment, from the last anchor through the last two points back to the first anchor.
/// </summary>
public sealed class BezierPath : ICloneRemappable
{
    // Handle length as a share of the distance to the neighbouring anchor; a third matches a
    // Catmull-Rom curve through evenly spaced anchors.
    private const float AUTO_HANDLE = 1f / 3f;

    public BezierPath(IReadOnlyList<Vector3> points, bool isClosed = false, PathSpace space = PathSpace.Xyz)
    {
        Points = new List<Vector3>(points);
        IsClosed = isClosed;
        Space = space;
    }

    public List<Vector3> Points { get; }
    public bool IsClosed { get; set; }
    public PathSpace Space { get; set; }
    /// <summary>Extra roll per anchor in degrees, interpolated along the path (may be empty).</summary>
    public List<float> AnchorAngles { get; } = new();
    public bool FlipNormals { get; set; }

    public int NumSegments => Math.Max(0, IsClosed ? Points.Count / 3 : (Points.Count - 1) / 3);
    public int NumAnchors => IsClosed ? NumSegments : NumSegments + 1;

    /// <summary>Builds a path through anchor points with smooth automatic control points.</summary>
    public static BezierPath FromAnchors(IReadOnlyList<Vector3> anchors, bool isClosed = false, PathSpace space = PathSpace.Xyz)
    {
        if (anchors.Count < 2) throw new ArgumentException("A path needs at least two anchors.", nameof(anchors));
        int n = anchors.Count;
        var a = new Vector3[n];
        for (int i = 0; i < n; i++) a[i] = PathSpaces.Flatten(anchors[i], space);

        var handleIn = new Vector3[n];
        var handleOut = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = isClosed || i > 0;
            bool hasNext = isClosed || i < n - 1;
            if (!hasPrev || !hasNext) continue;
            var p = a[i];
            var toPrev = a[(i - 1 + n) % n] - p;
            var toNext = a[(i + 1) % n] - p;
            float dPrev = toPrev.Length(), dNext = toNext.Length();
            var dir = MathX.SafeNormalize(MathX.SafeNormalize(toNext) - MathX.SafeNormalize(toPrev));
            handleIn[i] = p - dir * dPrev * AUTO_HANDLE;
            handleOut[i] = p + dir * dNext * AUTO_HANDLE;
        }
        if (!isClosed)
        {
            // An open end aims at its neighbour's handle, which keeps the end segment round.
            handleOut[0] = n == 2 ? a[0] + (a[1] - a[0]) * AUTO_HANDLE : a[0] + (handleIn[1] - a[0]) * 0.5f;
            handleIn[n - 1] = n == 2 ? a[1] + (a[0] - a[1]) * AUTO_HANDLE : a[n - 1] + (handleOut[n - 2] - a[n - 1]) * 0.5f;
        }

        var pts = new List<Vector3>(n * 3 + 1);
        for (int i = 0; i < n; i++)
        {
            pts.Add(a[i]);
            if (!isClosed && i == n - 1) break;
            pts.Add(handleOut[i]);
            pts.Add(handleIn[(i + 1) % n]);
        }
        return new BezierPath(pts, isClosed, space);
    }

    /// <summary>The four points of segment i: anchor, control, control, anchor.</summary>
    public (Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3) GetSegment(int i)
    {
        if ((uint)i >= (uint)NumSegments) throw new ArgumentOutOfRangeException(nameof(i));
        int b = i * 3;
        return (Points[b], Points[b + 1], Points[b + 2], Points[(b + 3) % Points.Count]);
    }

    public static Vector3 Evaluate(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 EvaluateDerivative(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3, float t)
    {
        float u = 1 - t;
        return 3 * u * u * (p1 - p0) + 6 * u * t * (p2 - p1) + 3 * t * t * (p3 - p2);
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap)
    {
        // Clones of a template must not edit the template's curve.
        var copy = new BezierPath(Points, IsClosed, Space) { FlipNormals = FlipNormals };
        copy.AnchorAngles.AddRange(AnchorAngles);
        return copy;
    }
}
