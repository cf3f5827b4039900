/*
 * Finds the triangles of a mesh that a box, sphere or ray meets without testing them all. Build
 * filters the triangles, sorts them along a space-filling key, copies their corners in that order
 * and has BvhBuilder make nodes over them, so a leaf is a range of the corner arrays. Queries walk
 * down from node 0 with a small stack, skip nodes whose bounds miss, and test the triangles in the
 * leaves reached. MeshPose links the two spaces: nodes are always compared in the mesh's space,
 * while the exact sphere and box tests use world-space corners.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>Where a mesh sits in the world, for queries against its tree.</summary>
internal struct MeshPose
{
    public Matrix4x4 ToWorld;
    public Matrix4x4 ToLocal;
    /// <summary>
    /// Lets the queries skip the transforms when mesh space and world space are the same.
    /// </summary>
    public bool Identity;

    public static MeshPose From(in Matrix4x4 toWorld)
    {
        var pose = new MeshPose { ToWorld = toWorld, Identity = toWorld.IsIdentity };
        // A matrix without an inverse, such as one with a zero scale, gets the identity here.
        if (!Matrix4x4.Invert(toWorld, out pose.ToLocal)) pose.ToLocal = Matrix4x4.Identity;
        return pose;
    }

    /// <summary>A box around a world box, in the mesh's space.</summary>
    public readonly void WorldToLocalBounds(Vector3 min, Vector3 max, out Vector3 lmin, out Vector3 lmax)
    {
        if (Identity)
        {
            lmin = min;
            lmax = max;
            return;
        }
        // The centre takes the full transform, the half size only the absolute 3x3 part, without
        // translation. For a mesh scaled by 2, ToLocal scales by 0.5: a world box 0..4 has centre
        // 2 and half size 2, which become 1 and 1, so the local box is 0..2.
        var c = Vector3.Transform((min + max) * 0.5f, ToLocal);
        var h = (max - min) * 0.5f;
        // |M| applied to the half size bounds the transformed box.
        var e = new Vector3(
            MathF.Abs(ToLocal.M11) * h.X + MathF.Abs(ToLocal.M21) * h.Y + MathF.Abs(ToLocal.M31) * h.Z,
            MathF.Abs(ToLocal.M12) * h.X + MathF.Abs(ToLocal.M22) * h.Y + MathF.Abs(ToLocal.M32) * h.Z,
            MathF.Abs(ToLocal.M13) * h.X + MathF.Abs(ToLocal.M23) * h.Y + MathF.Abs(ToLocal.M33) * h.Z);
        lmin = c - e;
        lmax = c + e;
    }
}

/// <summary>A bounding-volume tree over a mesh's triangles (all sub-meshes), in the mesh's own space.</summary>
internal sealed class TriangleTree
{
    private const int LEAF_SIZE = 4;

    /// <summary>
    /// Node 0 is the root. An inner node's children sit at First and First + 1; a leaf covers First
    /// up to First + Count in the corner arrays.
    /// </summary>
    private BvhNode[] _nodes = Array.Empty<BvhNode>();
    // Triangle corners in tree order, so a leaf reads contiguous memory.
    private Vector3[] _a = Array.Empty<Vector3>();
    private Vector3[] _b = Array.Empty<Vector3>();
    private Vector3[] _c = Array.Empty<Vector3>();
    /// <summary>
    /// The number Build gave the triangle at each tree position; Query reports these, not positions
    /// in the tree.
    /// </summary>
    private int[] _triangle = Array.Empty<int>();

    /// <summary>
    /// Stays at the default value for an empty tree, so check IsEmpty before relying on it.
    /// </summary>
    public Bounds RootBounds { get; private set; }
    public int TriangleCount => _triangle.Length;
    public bool IsEmpty => _triangle.Length == 0;

    /// <summary>
    /// Builds the tree. Triangles are numbered in sub-mesh order (sub-mesh 0 first); those with an index
    /// outside the vertex list or without area are left out, and a triangle that repeats an earlier
    /// one's corners (the back of a two-sided surface) is kept once.
    /// </summary>
    public static TriangleTree Build(Mesh mesh)
    {
        var verts = mesh.Vertices;
        int total = 0;
        // Counts the triangles before any are dropped, so the scratch arrays are large enough;
        // only their first n entries get written and read.
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length / 3;
        // Scratch made for this build and left to the collector: a shared pool would keep a level's worth of it
        // (megabytes) for the rest of the run.
        var corners = GC.AllocateUninitializedArray<int>(total * 3);
        var ids = GC.AllocateUninitializedArray<int>(total);
        var order = GC.AllocateUninitializedArray<int>(total);
        // Kept triangles by their smallest corner, to find one repeated in the other winding.
        var firstByCorner = GC.AllocateUninitializedArray<int>(verts.Length);
        // Links each kept triangle to the previous one with the same smallest corner, forming one
        // list per vertex.
        var nextByCorner = GC.AllocateUninitializedArray<int>(total);
        var keys = GC.AllocateUninitializedArray<ulong>(total);
        // -1 ends a list. The fill is required because the array was allocated without being
        // cleared.
        Array.Fill(firstByCorner, -1, 0, verts.Length);
        var vb = Bounds.FromPoints(verts);
        float scale = BvhBuilder.CurveScale(vb.Min, vb.Max);
        // n counts kept triangles, id counts all of them.
        int n = 0, id = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // id advances in the loop header so that a skipped triangle still uses up its number:
            // if the second of three is dropped, the kept ids are 0 and 2. One or two leftover
            // indexes at the end are ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3, id++)
            {
                int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
                // The cast turns a negative index into a very large one, so one comparison covers
                // both ends of the range.
                if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length) continue;
                var v0 = verts[i0];
                var v1 = verts[i1];
                var v2 = verts[i2];
                // The cross product is twice the area long, so areas up to about 5e-11 are
                // dropped.
                if (Vector3.Cross(v1 - v0, v2 - v0).LengthSquared() <= 1e-20f) continue;
                // Sorting the three indexes makes the comparison independent of winding and
                // starting corner: (7, 2, 5) gives lo 2, hi 7 and md 14 - 9 = 5.
                int lo = Math.Min(i0, Math.Min(i1, i2)), hi = Math.Max(i0, Math.Max(i1, i2)), md = i0 + i1 + i2 - lo - hi;
                if (Repeats(firstByCorner[lo], nextByCorner, corners, lo, md, hi)) continue;
                // Puts the triangle at the head of its corner's list, after the search above so
                // that it can't find itself.
                nextByCorner[n] = firstByCorner[lo];
                firstByCorner[lo] = n;
                corners[n * 3] = i0;
                corners[n * 3 + 1] = i1;
                corners[n * 3 + 2] = i2;
                ids[n] = id;
                order[n] = n;
                // The key comes from the centre of the triangle's bounds, measured from the
                // minimum of the vertex bounds, so all sub-meshes share one scale.
                keys[n] = BvhBuilder.CurveKey((Vector3.Min(v0, Vector3.Min(v1, v2)) + Vector3.Max(v0, Vector3.Max(v1, v2))) * 0.5f, vb.Min, scale);
                n++;
            }
        }
        BvhBuilder.SortByKey(keys, order, n);

        var tree = new TriangleTree
        {
            _a = new Vector3[n],
            _b = new Vector3[n],
            _c = new Vector3[n],
            _triangle = new int[n],
        };
        for (int k = 0; k < n; k++)
        {
            // After the sort, order[k] is the scratch slot of the triangle that belongs at tree
            // position k.
            int src = order[k];
            tree._a[k] = verts[corners[src * 3]];
            tree._b[k] = verts[corners[src * 3 + 1]];
            tree._c[k] = verts[corners[src * 3 + 2]];
            tree._triangle[k] = ids[src];
        }
        // Must follow the copy: the keys are sorted by now, and item k of CornerBounds has to be
        // the triangle that keys[k] belongs to.
        tree._nodes = BvhBuilder.BuildNodes(keys, n, LEAF_SIZE, new CornerBounds(tree._a, tree._b, tree._c));
        tree.RootBounds = n > 0 ? new Bounds(tree._nodes[0].Min, tree._nodes[0].Max) : default;
        return tree;
    }

    /// <summary>
    /// Gives the node builder the bounds of the triangle at a tree position. It refers to the
    /// tree's own arrays, so they must be filled before Get is called.
    /// </summary>
    private readonly struct CornerBounds : IItemBounds
    {
        private readonly Vector3[] _a, _b, _c;

        public CornerBounds(Vector3[] a, Vector3[] b, Vector3[] c)
        {
            _a = a;
            _b = b;
            _c = c;
        }

        public void Get(int k, out Vector3 min, out Vector3 max)
        {
            min = Vector3.Min(_a[k], Vector3.Min(_b[k], _c[k]));
            max = Vector3.Max(_a[k], Vector3.Max(_b[k], _c[k]));
        }
    }

    /// <summary>
    /// Walks one corner's list from slot k. Triangles match by vertex index, not position, so two
    /// with equal positions but separate vertices are both kept.
    /// </summary>
    private static bool Repeats(int k, int[] next, int[] corners, int lo, int md, int hi)
    {
        for (; k >= 0; k = next[k])
        {
            int a = corners[k * 3], b = corners[k * 3 + 1], c = corners[k * 3 + 2];
            int klo = Math.Min(a, Math.Min(b, c)), khi = Math.Max(a, Math.Max(b, c));
            if (klo == lo && khi == hi && a + b + c - klo - khi == md) return true;
        }
        return false;
    }

    /// <summary>Adds the numbers of the triangles whose bounds meet a box in the mesh's space.</summary>
    public void Query(in Bounds bounds, List<int> results)
    {
        // An empty tree must leave here, because the walk reads node 0 without checking.
        if (IsEmpty) return;
        var min = bounds.Min;
        var max = bounds.Max;
        // Each inner node takes one entry off and puts two on, so the stack grows by at most one
        // per level and its size follows from the depth limit.
        Span<int> stack = stackalloc int[BvhBuilder.MAX_DEPTH + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (!node.Overlaps(min, max)) continue;
            if (!node.IsLeaf)
            {
                stack[sp++] = node.First;
                stack[sp++] = node.First + 1;
                continue;
            }
            for (int k = node.First; k < node.First + node.Count; k++)
            {
                // A leaf's bounds enclose several triangles, so each is checked by its own box.
                // The triangle's exact shape is not tested; results are candidates, appended
                // without clearing the list.
                var tmin = Vector3.Min(_a[k], Vector3.Min(_b[k], _c[k]));
                var tmax = Vector3.Max(_a[k], Vector3.Max(_b[k], _c[k]));
                if (tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z)
                    results.Add(_triangle[k]);
            }
        }
    }

    /// <summary>
    /// True at the first triangle touched. The enclosing cube, taken into mesh space, only rules
    /// out nodes; the sphere itself is tested in world space, since a scaled pose would turn it
    /// into an ellipsoid in mesh space.
    /// </summary>
    public bool OverlapsSphere(Vector3 center, float radius, in MeshPose pose)
    {
        if (IsEmpty) return false;
        var r = new Vector3(radius);
        pose.WorldToLocalBounds(center - r, center + r, out var min, out var max);
        Span<int> stack = stackalloc int[BvhBuilder.MAX_DEPTH + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (!node.Overlaps(min, max)) continue;
            if (!node.IsLeaf)
            {
                stack[sp++] = node.First;
                stack[sp++] = node.First + 1;
                continue;
            }
            for (int k = node.First; k < node.First + node.Count; k++)
            {
                if (pose.Identity)
                {
                    if (Shapes.SphereTriangle(center, radius, _a[k], _b[k], _c[k])) return true;
                }
                else if (Shapes.SphereTriangle(center, radius,
                    Vector3.Transform(_a[k], pose.ToWorld), Vector3.Transform(_b[k], pose.ToWorld), Vector3.Transform(_c[k], pose.ToWorld)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Same walk as OverlapsSphere, with the oriented box tested against world-space corners. Its
    /// axes would not stay perpendicular under a non-uniform scale.
    /// </summary>
    public bool OverlapsBox(in Obb box, in MeshPose pose)
    {
        if (IsEmpty) return false;
        // The walk needs an axis-aligned box, so the oriented one is first enclosed in world space
        // and then again in mesh space. Both steps can only enlarge it, which costs extra node
        // visits but loses no hits.
        var h = box.HalfSpan;
        pose.WorldToLocalBounds(box.Center - h, box.Center + h, out var min, out var max);
        Span<int> stack = stackalloc int[BvhBuilder.MAX_DEPTH + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (!node.Overlaps(min, max)) continue;
            if (!node.IsLeaf)
            {
                stack[sp++] = node.First;
                stack[sp++] = node.First + 1;
                continue;
            }
            for (int k = node.First; k < node.First + node.Count; k++)
            {
                if (pose.Identity)
                {
                    if (Shapes.ObbTriangle(box, _a[k], _b[k], _c[k])) return true;
                }
                else if (Shapes.ObbTriangle(box,
                    Vector3.Transform(_a[k], pose.ToWorld), Vector3.Transform(_b[k], pose.ToWorld), Vector3.Transform(_c[k], pose.ToWorld)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>The nearest triangle hit by a world ray within maxDist; distance and world normal (facing the ray).</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDist, in MeshPose pose, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (IsEmpty) return false;
        // In the mesh's space the ray is the segment origin .. origin + dir * maxDist, parameter 0..1;
        // an affine map keeps that parameter, so it turns straight back into a world distance.
        var lo = pose.Identity ? origin : Vector3.Transform(origin, pose.ToLocal);
        // TransformNormal leaves out the translation, as a direction requires. The result is
        // deliberately not normalised: its length carries the range, so parameter 1 is the end of
        // the ray.
        var ld = pose.Identity ? dir * maxDist : Vector3.TransformNormal(dir * maxDist, pose.ToLocal);
        var inv = new Vector3(SafeInverse(ld.X), SafeInverse(ld.Y), SafeInverse(ld.Z));
        float best = 1;
        int bestK = -1;
        Span<int> stack = stackalloc int[BvhBuilder.MAX_DEPTH + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            // best shrinks with every closer hit, so nodes that begin beyond it are skipped.
            if (!node.RayHits(lo, inv, best)) continue;
            if (!node.IsLeaf)
            {
                stack[sp++] = node.First;
                stack[sp++] = node.First + 1;
                continue;
            }
            for (int k = node.First; k < node.First + node.Count; k++)
            {
                // best starts at 1, the very end of the ray, and a first hit exactly there must
                // still count; that is what bestK < 0 allows. After that only a strictly nearer
                // hit replaces it.
                if (Shapes.RayTriangle(lo, ld, _a[k], _b[k], _c[k], best, out float t) && (t < best || bestK < 0))
                {
                    best = t;
                    bestK = k;
                }
            }
        }
        if (bestK < 0) return false;
        // With maxDist 10 and best 0.25 the distance is 2.5. This is in world units when dir is
        // unit length.
        distance = best * maxDist;
        // The normal is built from world-space corners, which keeps it perpendicular to the
        // surface even under a non-uniform scale.
        var wa = pose.Identity ? _a[bestK] : Vector3.Transform(_a[bestK], pose.ToWorld);
        var wb = pose.Identity ? _b[bestK] : Vector3.Transform(_b[bestK], pose.ToWorld);
        var wc = pose.Identity ? _c[bestK] : Vector3.Transform(_c[bestK], pose.ToWorld);
        normal = Vector3.Normalize(Vector3.Cross(wb - wa, wc - wa));
        // Winding may point the normal either way, and hits count from both sides, so it is turned
        // against the ray.
        if (Vector3.Dot(normal, dir) > 0) normal = -normal;
        return true;
    }

    // A zero component would give 0 * infinity in the slab test.
    private static float SafeInverse(float v) => 1 / (MathF.Abs(v) < 1e-20f ? MathF.CopySign(1e-20f, v) : v);
}
