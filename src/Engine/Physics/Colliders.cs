using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A trigger volume. Contacts begin when two volumes start to overlap.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;
    /// <summary>World-space bounds, for the broad phase.</summary>
    public abstract Bounds WorldBounds { get; }
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The radius in world units (the largest axis of the object's scale).</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector3(WorldRadius);
            return new Bounds(c - r, c + r);
        }
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var h = Size * 0.5f;
            Span<Vector3> pts = stackalloc Vector3[8];
            int i = 0;
            for (int x = -1; x <= 1; x += 2)
                for (int y = -1; y <= 1; y += 2)
                    for (int z = -1; z <= 1; z += 2)
                        pts[i++] = Vector3.Transform(Center + new Vector3(h.X * x, h.Y * y, h.Z * z), m);
            return Bounds.FromPoints(pts);
        }
    }
}

/// <summary>A collider made of a mesh's triangles, kept in a bounding-volume tree.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = -1;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _builtVersion = -1; }
    }

    internal TriangleTree? Tree
    {
        get
        {
            if (_mesh == null) return null;
            if (_builtVersion != _mesh.Version || _tree == null)
            {
                _tree = TriangleTree.Build(_mesh);
                _builtVersion = _mesh.Version;
            }
            return _tree;
        }
    }

    private TriangleTree? _tree;

    public override Bounds WorldBounds
    {
        get
        {
            var t = Tree;
            if (t == null) return default;
            var b = t.RootBounds;
            var m = Transform.LocalToWorldMatrix;
            Span<Vector3> pts = stackalloc Vector3[8];
            int i = 0;
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    for (int z = 0; z < 2; z++)
                        pts[i++] = Vector3.Transform(new Vector3(x == 0 ? b.Min.X : b.Max.X, y == 0 ? b.Min.Y : b.Max.Y, z == 0 ? b.Min.Z : b.Max.Z), m);
            return Bounds.FromPoints(pts);
        }
    }
}
