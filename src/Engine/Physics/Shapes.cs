/*
 * Geometric overlap and ray tests on spheres, oriented boxes and triangles, all computed from the
 * arguments with no stored state. Obb carries a box and turns world points into its own axes,
 * where the box simply spans -Extents to +Extents; most box tests start with that step. The
 * box-triangle and box-box tests try a fixed set of axes and return false at the first one that
 * separates the shapes. The ray tests return a bool and write the hit through out parameters,
 * which have meaning only when the result is true.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>An oriented box in world space: unit axes and half sizes along them.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Extents;

    /// <summary>
    /// Half size of the world-aligned box that encloses this one. With extents (1, 1, 1) and a 45
    /// degree turn about Z, X becomes 0.707 + 0.707 = 1.414.
    /// </summary>
    public readonly Vector3 HalfSpan =>
        Vector3.Abs(AxisX) * Extents.X + Vector3.Abs(AxisY) * Extents.Y + Vector3.Abs(AxisZ) * Extents.Z;

    /// <summary>
    /// The three dot products undo the box's rotation only while the axes are unit length and
    /// perpendicular to each other. Distances are then the same in both spaces.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }
}

/// <summary>Overlap and ray tests between the collider shapes. Touching counts as overlapping.</summary>
internal static class Shapes
{
    // Keeps near-parallel edge pairs from producing a zero axis that separates nothing.
    private const float PARALLEL_EPSILON = 1e-6f;

    public static bool SphereSphere(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool SphereObb(Vector3 c, float r, in Obb box)
    {
        // The nearest point of the box is the centre clamped to the extents. With extents of 1 and
        // a local centre of (3, 0, 0) it is (1, 0, 0), so the squared distance is 4 and a radius
        // of 2 just touches. A centre inside the box clamps to itself and gives 0.
        var local = box.ToLocal(c);
        var clamped = Vector3.Clamp(local, -box.Extents, box.Extents);
        return Vector3.DistanceSquared(local, clamped) <= r * r;
    }

    /// <summary>
    /// Here c is the sphere's centre, so the triangle's third corner is t.
    /// </summary>
    public static bool SphereTriangle(Vector3 c, float r, Vector3 a, Vector3 b, Vector3 t) =>
        Vector3.DistanceSquared(ClosestPointOnTriangle(c, a, b, t), c) <= r * r;

    /// <summary>
    /// Finds which region of the triangle p projects into, trying the corners and edges first and
    /// the face last. The order matters: each later case relies on the earlier ones having been
    /// ruled out.
    /// </summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Edge ab: d1 - d3 equals the squared length of ab, so the quotient is the fraction along
        // it. For a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-2,0), d1 = 4, d3 = -12 and vc
        // = -128, giving 4 / 16 and the point (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = va + vb + vc;
        // Written as a negated comparison so that a NaN sum also ends here instead of reaching the
        // division.
        if (!(MathF.Abs(denom) > 0)) return a; // degenerate triangle
        float v = vb / denom, w = vc / denom;
        return a + ab * v + ac * w;
    }

    /// <summary>Separating-axis test of a box and a triangle: box faces, triangle normal, nine edge crosses.</summary>
    public static bool ObbTriangle(in Obb box, Vector3 a, Vector3 b, Vector3 c)
    {
        // In the box's axes its three face normals are X, Y and Z, so the face tests reduce to
        // comparing minimum and maximum coordinates with the extents.
        var v0 = box.ToLocal(a);
        var v1 = box.ToLocal(b);
        var v2 = box.ToLocal(c);
        var e = box.Extents;

        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -e.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > e.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -e.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > e.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -e.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > e.Z) return false;

        var f0 = v1 - v0;
        var f1 = v2 - v1;
        var f2 = v0 - v2;
        var n = Vector3.Cross(f0, f1);
        // Without area there is no normal to test, and the other axes decide.
        if (n.LengthSquared() > 0)
        {
            // All three corners project to the same value on n, so one is enough. Both sides of
            // the comparison scale with the length of n, which is why it is not normalised.
            float r = Vector3.Dot(e, Vector3.Abs(n));
            if (MathF.Abs(Vector3.Dot(n, v0)) > r) return false;
        }

        // Each axis is a box axis crossed with a triangle edge, written out: X x f is (0, -f.Z,
        // f.Y), Y x f is (f.Z, 0, -f.X) and Z x f is (-f.Y, f.X, 0).
        return EdgeAxis(new Vector3(0, -f0.Z, f0.Y), v0, v1, v2, e)
            && EdgeAxis(new Vector3(0, -f1.Z, f1.Y), v0, v1, v2, e)
            && EdgeAxis(new Vector3(0, -f2.Z, f2.Y), v0, v1, v2, e)
            && EdgeAxis(new Vector3(f0.Z, 0, -f0.X), v0, v1, v2, e)
            && EdgeAxis(new Vector3(f1.Z, 0, -f1.X), v0, v1, v2, e)
            && EdgeAxis(new Vector3(f2.Z, 0, -f2.X), v0, v1, v2, e)
            && EdgeAxis(new Vector3(-f0.Y, f0.X, 0), v0, v1, v2, e)
            && EdgeAxis(new Vector3(-f1.Y, f1.X, 0), v0, v1, v2, e)
            && EdgeAxis(new Vector3(-f2.Y, f2.X, 0), v0, v1, v2, e);
    }

    /// <summary>False when the axis separates the triangle from the box.</summary>
    private static bool EdgeAxis(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 e)
    {
        // The edge runs along the box axis, so the cross product is almost zero and gives no
        // usable direction. True means "not separated", leaving the decision to the other axes.
        if (axis.LengthSquared() < 1e-12f) return true;
        float p0 = Vector3.Dot(axis, v0), p1 = Vector3.Dot(axis, v1), p2 = Vector3.Dot(axis, v2);
        float r = Vector3.Dot(e, Vector3.Abs(axis));
        return !(MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r);
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool ObbObb(in Obb a, in Obb b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        return ObbObbCore(a, b, r, ar);
    }

    /// <summary>
    /// Works in the axes of a: column j of r is axis j of b seen from a. The signed r serves to
    /// project the centre offset, the absolute ar to add up the half widths.
    /// </summary>
    private static bool ObbObbCore(in Obb a, in Obb b, Span<float> r, Span<float> ar)
    {
        var ea = a.Extents;
        var eb = b.Extents;
        // r[i*3+j] = a.axis(i) . b.axis(j)
        r[0] = Vector3.Dot(a.AxisX, b.AxisX); r[1] = Vector3.Dot(a.AxisX, b.AxisY); r[2] = Vector3.Dot(a.AxisX, b.AxisZ);
        r[3] = Vector3.Dot(a.AxisY, b.AxisX); r[4] = Vector3.Dot(a.AxisY, b.AxisY); r[5] = Vector3.Dot(a.AxisY, b.AxisZ);
        r[6] = Vector3.Dot(a.AxisZ, b.AxisX); r[7] = Vector3.Dot(a.AxisZ, b.AxisY); r[8] = Vector3.Dot(a.AxisZ, b.AxisZ);
        // The added epsilon widens the half widths slightly, so borderline cases come out as
        // overlapping.
        for (int i = 0; i < 9; i++) ar[i] = MathF.Abs(r[i]) + PARALLEL_EPSILON;
        var d = b.Center - a.Center;
        // Centre offset in the axes of a. For two aligned boxes with extents of 1, an offset of 3
        // along X exceeds a combined half width of just over 2 and separates them; an offset of 2
        // does not.
        float t0 = Vector3.Dot(d, a.AxisX), t1 = Vector3.Dot(d, a.AxisY), t2 = Vector3.Dot(d, a.AxisZ);
        float ra, rb;

        // Axes of a.
        if (MathF.Abs(t0) > ea.X + eb.X * ar[0] + eb.Y * ar[1] + eb.Z * ar[2]) return false;
        if (MathF.Abs(t1) > ea.Y + eb.X * ar[3] + eb.Y * ar[4] + eb.Z * ar[5]) return false;
        if (MathF.Abs(t2) > ea.Z + eb.X * ar[6] + eb.Y * ar[7] + eb.Z * ar[8]) return false;
        // Axes of b.
        for (int j = 0; j < 3; j++)
        {
            ra = ea.X * ar[j] + ea.Y * ar[3 + j] + ea.Z * ar[6 + j];
            rb = j == 0 ? eb.X : j == 1 ? eb.Y : eb.Z;
            if (MathF.Abs(t0 * r[j] + t1 * r[3 + j] + t2 * r[6 + j]) > ra + rb) return false;
        }
        // a.X x b.j
        ra = ea.Y * ar[6] + ea.Z * ar[3]; rb = eb.Y * ar[2] + eb.Z * ar[1];
        // In the axes of a, a.X x b.X is (0, -r[6], r[3]), so its dot product with the offset
        // leaves these two terms. The other eight cross axes follow the same pattern.
        if (MathF.Abs(t2 * r[3] - t1 * r[6]) > ra + rb) return false;
        ra = ea.Y * ar[7] + ea.Z * ar[4]; rb = eb.X * ar[2] + eb.Z * ar[0];
        if (MathF.Abs(t2 * r[4] - t1 * r[7]) > ra + rb) return false;
        ra = ea.Y * ar[8] + ea.Z * ar[5]; rb = eb.X * ar[1] + eb.Y * ar[0];
        if (MathF.Abs(t2 * r[5] - t1 * r[8]) > ra + rb) return false;
        // a.Y x b.j
        ra = ea.X * ar[6] + ea.Z * ar[0]; rb = eb.Y * ar[5] + eb.Z * ar[4];
        if (MathF.Abs(t0 * r[6] - t2 * r[0]) > ra + rb) return false;
        ra = ea.X * ar[7] + ea.Z * ar[1]; rb = eb.X * ar[5] + eb.Z * ar[3];
        if (MathF.Abs(t0 * r[7] - t2 * r[1]) > ra + rb) return false;
        ra = ea.X * ar[8] + ea.Z * ar[2]; rb = eb.X * ar[4] + eb.Y * ar[3];
        if (MathF.Abs(t0 * r[8] - t2 * r[2]) > ra + rb) return false;
        // a.Z x b.j
        ra = ea.X * ar[3] + ea.Y * ar[0]; rb = eb.Y * ar[8] + eb.Z * ar[7];
        if (MathF.Abs(t1 * r[0] - t0 * r[3]) > ra + rb) return false;
        ra = ea.X * ar[4] + ea.Y * ar[1]; rb = eb.X * ar[8] + eb.Z * ar[6];
        if (MathF.Abs(t1 * r[1] - t0 * r[4]) > ra + rb) return false;
        ra = ea.X * ar[5] + ea.Y * ar[2]; rb = eb.X * ar[7] + eb.Y * ar[6];
        if (MathF.Abs(t1 * r[2] - t0 * r[5]) > ra + rb) return false;
        return true;
    }

    /// <summary>Distance along a unit ray to a sphere's surface; a ray starting inside does not hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, float maxDist, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        // Negative when the origin is inside the sphere, zero on its surface.
        float cc = m.LengthSquared() - r * r;
        if (cc < 0) return false;
        // From outside, heading away from the centre means the sphere lies behind the ray.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point. From (0,0,-5) along +Z to a unit sphere at the
        // origin: b = -5, cc = 24, disc = 1, t = 4. The formula needs d to be unit length.
        t = -b - MathF.Sqrt(disc);
        return t <= maxDist;
    }

    /// <summary>Slab test against a box; a ray starting inside does not hit.</summary>
    public static bool RayObb(Vector3 o, Vector3 d, float maxDist, in Obb box, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var lo = box.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var e = box.Extents;
        if (MathF.Abs(lo.X) <= e.X && MathF.Abs(lo.Y) <= e.Y && MathF.Abs(lo.Z) <= e.Z) return false;
        // The ray is inside the box where its intervals for all three slabs overlap. Starting at 0
        // and maxDist keeps out crossings behind the origin or beyond the range.
        float enter = 0, exit = maxDist;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float p = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float v = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float ext = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            // Parallel to this pair of faces: the ray is between them for its whole length or not
            // at all, and dividing by v must be avoided.
            if (MathF.Abs(v) < 1e-12f)
            {
                if (p < -ext || p > ext) return false;
                continue;
            }
            float t1 = (-ext - p) / v, t2 = (ext - p) / v;
            float s = -1;
            // A ray moving in the negative direction meets the positive face first, so the
            // interval is swapped and the normal's sign turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            // The slab entered last holds the face that is hit. From local (-5,0,0) along +X with
            // extents of 1, t1 = 4 and t2 = 6, giving t = 4 and the normal -AxisX.
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (axis < 0) return false;
        t = enter;
        normal = (axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ) * sign;
        return true;
    }

    /// <summary>Two-sided ray-triangle test (Moller-Trumbore); t is in units of d.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray is parallel to the triangle's plane or the triangle has no area.
        // Taking the absolute value accepts hits from both sides.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of b and c at the hit; the point is inside when neither is
        // negative and their sum is at most 1.
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= maxT;
    }
}
