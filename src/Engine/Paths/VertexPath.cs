using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>
/// A Bezier path turned into evenly spaced vertices in the local space of a transform, with arc length,
/// tangents, normals and times; queries answer in world space, through the transform's pose at the
/// moment of the query (the transform may move every frame).
/// </summary>
/// <remarks>
/// Normals: in full 3D and in the XZ plane each normal is the direction perpendicular to the tangent
/// that is closest to <see cref="Up"/>, so a downhill path has its normals pointing up and across
/// (tangent x normal) horizontal; where the tangent runs along Up the previous normal is carried on.
/// In the XY plane the normal is the tangent turned a quarter turn within the plane.
/// Distances are along the path in its own units; under a non-uniform scale the closest-point query
/// is exact in the path's space, not in world space.
/// </remarks>
public sealed class VertexPath : ICloneRemappable
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly Vector3[] _normals;
    private readonly float[] _times;
    private readonly float _length;
    private readonly float _step;
    private readonly bool _closed;
    private readonly PathSpace _space;
    private readonly Vector3 _up;
    private readonly SegmentTree _tree;
    private readonly Transform? _transform;

    public VertexPath(BezierPath bezier, Transform? transform, float spacing = 0.1f, Vector3? up = null)
    {
        ArgumentNullException.ThrowIfNull(bezier);
        if (!(spacing > 0) || float.IsInfinity(spacing)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Vertex spacing must be a positive number.");
        int segs = bezier.NumSegments;
        if (segs == 0) throw new ArgumentException("A Bezier path needs at least one segment.", nameof(bezier));

        _transform = transform;
        _closed = bezier.IsClosed;
        _space = bezier.Space;
        _up = up is { } u && u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : Vector3.UnitY;

        var ctrl = new Vector3[segs * 4];
        for (int s = 0; s < segs; s++)
        {
            var (p0, p1, p2, p3) = bezier.GetSegment(s);
            ctrl[s * 4] = PathSpaces.Flatten(p0, _space);
            ctrl[s * 4 + 1] = PathSpaces.Flatten(p1, _space);
            ctrl[s * 4 + 2] = PathSpaces.Flatten(p2, _space);
            ctrl[s * 4 + 3] = PathSpaces.Flatten(p3, _space);
        }

        // Arc length from dense chords: about eight per vertex spacing.
        var samples = new int[segs];
        double total = 0;
        for (int s = 0; s < segs; s++)
        {
            ref var p0 = ref ctrl[s * 4];
            float est = (Vector3.Distance(p0, ctrl[s * 4 + 3]) + Vector3.Distance(p0, ctrl[s * 4 + 1])
                + Vector3.Distance(ctrl[s * 4 + 1], ctrl[s * 4 + 2]) + Vector3.Distance(ctrl[s * 4 + 2], ctrl[s * 4 + 3])) * 0.5f;
            samples[s] = (int)Math.Clamp(MathF.Ceiling(est / (spacing * 0.125f)), 8, 1_000_000);
            var prev = p0;
            for (int j = 1; j <= samples[s]; j++)
            {
                var cur = Eval(ctrl, s, (float)j / samples[s]);
                total += Vector3.Distance(prev, cur);
                prev = cur;
            }
        }
        _length = (float)total;

        int n;
        if (_length <= 1e-6f)
        {
            n = _closed ? 3 : 2;
            _length = 0;
        }
        else
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(_length / spacing - 1e-4f));
            n = _closed ? Math.Max(3, steps) : steps + 1;
        }
        _step = _length / (_closed ? n : n - 1);

        _points = new Vector3[n];
        _tangents = new Vector3[n];
        _normals = new Vector3[n];
        _times = new float[n];
        var rolls = new float[n];
        bool hasRoll = bezier.AnchorAngles.Count >= bezier.NumAnchors;

        int k = 0;
        double acc = 0;
        void Emit(int s, float t)
        {
            _points[k] = Eval(ctrl, s, t);
            _tangents[k] = MathX.SafeNormalize(PathSpaces.Flatten(Deriv(ctrl, s, t), _space));
            _times[k] = _closed ? (float)k / n : (float)k / (n - 1);
            if (hasRoll)
            {
                float a0 = bezier.AnchorAngles[s], a1 = bezier.AnchorAngles[(s + 1) % bezier.NumAnchors];
                rolls[k] = a0 + (a1 - a0) * t;
            }
            k++;
        }

        Emit(0, 0);
        if (_length > 0)
        {
            for (int s = 0; s < segs && k < n; s++)
            {
                var prev = ctrl[s * 4];
                float tPrev = 0;
                for (int j = 1; j <= samples[s] && k < n; j++)
                {
                    float t = (float)j / samples[s];
                    var cur = Eval(ctrl, s, t);
                    double d = Vector3.Distance(prev, cur);
                    while (k < n && d > 0 && acc + d >= (double)k * _step)
                    {
                        float frac = (float)(((double)k * _step - acc) / d);
                        Emit(s, tPrev + (t - tPrev) * frac);
                    }
                    acc += d;
                    prev = cur;
                    tPrev = t;
                }
            }
        }
        // Rounding can leave the last vertex or two short of the end.
        while (k < n)
        {
            if (_length > 0) Emit(segs - 1, 1f);
            else Emit(0, 0);
        }
        if (!_closed && _length > 0) _points[n - 1] = ctrl[segs * 4 - 1];

        FixTangents();
        BuildNormals(rolls, hasRoll, bezier.FlipNormals);
        _tree = new SegmentTree(_points, _closed);
    }

    private VertexPath(VertexPath source, Transform? transform)
    {
        _points = source._points;
        _tangents = source._tangents;
        _normals = source._normals;
        _times = source._times;
        _length = source._length;
        _step = source._step;
        _closed = source._closed;
        _space = source._space;
        _up = source._up;
        _tree = source._tree;
        _transform = transform;
    }

    /// <summary>Whether both are one path's vertices (a copy's, or the same seen through another transform).</summary>
    public bool SharesVerticesWith(VertexPath other) => ReferenceEquals(_points, other._points) && ReferenceEquals(_normals, other._normals);

    /// <summary>The same vertices, seen through another transform.</summary>
    public VertexPath WithTransform(Transform? transform) => new(this, transform);

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) =>
        new VertexPath(this, (Transform?)remap(_transform));

    public float Length => _length;
    public int NumPoints => _points.Length;
    public bool IsClosedLoop => _closed;
    public PathSpace Space => _space;
    public Vector3 Up => _up;
    /// <summary>Distance along the path between two neighbouring vertices.</summary>
    public float Spacing => _step;
    public Transform? Transform => _transform;

    /// <summary>The vertices in the path's own space.</summary>
    public ReadOnlySpan<Vector3> LocalPoints => _points;
    public ReadOnlySpan<Vector3> LocalTangents => _tangents;
    public ReadOnlySpan<Vector3> LocalNormals => _normals;

    /// <summary>Vertex i in world space.</summary>
    public Vector3 GetPoint(int i) => ToWorldPoint(_points[i]);
    public Vector3 GetTangent(int i) => ToWorldDirection(_tangents[i]);
    public Vector3 GetNormal(int i) => ToWorldDirection(_normals[i]);
    /// <summary>Normalised distance along the path of vertex i: 0 at the start, 1 at the end.</summary>
    public float GetTime(int i) => _times[i];

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(distance, end, out int i0, out int i1, out float f);
        return ToWorldPoint(Vector3.Lerp(_points[i0], _points[i1], f));
    }

    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(distance, end, out int i0, out int i1, out float f);
        return ToWorldDirection(LerpDirection(_tangents, i0, i1, f));
    }

    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(distance, end, out int i0, out int i1, out float f);
        return ToWorldDirection(LerpDirection(_normals, i0, i1, f));
    }

    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        Locate(distance, end, out int i0, out int i1, out float f);
        var local = MathX.LookRotation(LerpDirection(_tangents, i0, i1, f), LerpDirection(_normals, i0, i1, f));
        return _transform == null ? local : Quaternion.Normalize(_transform.Rotation * local);
    }

    /// <summary>The distance along the path of the path point closest to a world point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        if (!_tree.FindClosest(ToLocalPoint(worldPoint), out int seg, out float t)) return 0;
        return MathF.Min(_length, (seg + t) * _step);
    }

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint)
    {
        if (!_tree.FindClosest(ToLocalPoint(worldPoint), out int seg, out float t)) return GetPoint(0);
        return ToWorldPoint(Vector3.Lerp(_points[seg], _points[(seg + 1) % _points.Length], t));
    }

    /// <summary>Applies the end-of-path rule: the result lies in 0 .. Length.</summary>
    public float WrapDistance(float distance, EndOfPathInstruction end)
    {
        float len = _length;
        if (float.IsNaN(distance) || len <= 0) return 0;
        switch (end)
        {
            case EndOfPathInstruction.Stop:
                return Math.Clamp(distance, 0, len);
            case EndOfPathInstruction.Loop:
                if (distance >= 0 && distance <= len) return distance;
                distance %= len;
                if (distance < 0) distance += len;
                break;
            default:
                if (distance >= 0 && distance <= len) return distance;
                distance %= 2 * len;
                if (distance < 0) distance += 2 * len;
                if (distance > len) distance = 2 * len - distance;
                break;
        }
        // Infinite input wraps to NaN; a huge one can round onto the far end.
        return float.IsNaN(distance) ? 0 : Math.Clamp(distance, 0, len);
    }

    private void Locate(float distance, EndOfPathInstruction end, out int i0, out int i1, out float frac)
    {
        int n = _points.Length;
        int segs = _closed ? n : n - 1;
        if (_length <= 0)
        {
            i0 = i1 = 0;
            frac = 0;
            return;
        }
        float f = WrapDistance(distance, end) / _step;
        int i = (int)f;
        if (i >= segs)
        {
            i = segs - 1;
            frac = 1;
        }
        else frac = f - i;
        i0 = i;
        i1 = i + 1 == n ? 0 : i + 1;
    }

    private static Vector3 LerpDirection(Vector3[] dirs, int i0, int i1, float f)
    {
        var d = Vector3.Lerp(dirs[i0], dirs[i1], f);
        float len = d.Length();
        // Opposite neighbours (a cusp) cancel out; keep the nearer one.
        return len > 1e-6f ? d / len : (f < 0.5f ? dirs[i0] : dirs[i1]);
    }

    private Vector3 ToWorldPoint(Vector3 p) => _transform == null ? p : Vector3.Transform(p, _transform.LocalToWorldMatrix);
    private Vector3 ToWorldDirection(Vector3 d) => _transform == null ? d : Vector3.Transform(d, _transform.Rotation);
    private Vector3 ToLocalPoint(Vector3 p) => _transform == null ? p : _transform.InverseTransformPoint(p);

    private static Vector3 Eval(Vector3[] c, int s, float t) => BezierPath.Evaluate(c[s * 4], c[s * 4 + 1], c[s * 4 + 2], c[s * 4 + 3], t);
    private static Vector3 Deriv(Vector3[] c, int s, float t) => BezierPath.EvaluateDerivative(c[s * 4], c[s * 4 + 1], c[s * 4 + 2], c[s * 4 + 3], t);

    private void FixTangents()
    {
        // A control point on its anchor gives no derivative there; use the chord instead.
        int n = _points.Length;
        for (int i = 0; i < n; i++)
        {
            if (_tangents[i] != Vector3.Zero) continue;
            int a = i == n - 1 && !_closed ? i - 1 : i;
            int b = i == n - 1 && !_closed ? i : (i + 1) % n;
            var chord = MathX.SafeNormalize(_points[b] - _points[a]);
            _tangents[i] = chord != Vector3.Zero ? chord : (i > 0 ? _tangents[i - 1] : Vector3.UnitZ);
        }
        if (_tangents[0] == Vector3.Zero)
            for (int i = 0; i < n; i++) _tangents[i] = Vector3.UnitZ;
    }

    private void BuildNormals(float[] rolls, bool hasRoll, bool flip)
    {
        var prev = Vector3.Zero;
        for (int i = 0; i < _points.Length; i++)
        {
            var t = _tangents[i];
            Vector3 n;
            if (_space == PathSpace.Xy) n = new Vector3(-t.Y, t.X, 0);
            else
            {
                n = _up - Vector3.Dot(_up, t) * t;
                if (n.LengthSquared() < 1e-8f)
                {
                    // Tangent along Up: carry the last normal on, or pick any perpendicular.
                    var basis = prev != Vector3.Zero ? prev : (MathF.Abs(t.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
                    n = basis - Vector3.Dot(basis, t) * t;
                }
            }
            n = MathX.SafeNormalize(n);
            if (hasRoll && rolls[i] != 0) n = Vector3.Transform(n, Quaternion.CreateFromAxisAngle(t, rolls[i] * MathX.Deg2Rad));
            prev = n;
            _normals[i] = flip ? -n : n;
        }
    }
}
