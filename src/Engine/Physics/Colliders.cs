using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A trigger volume. Contacts begin when two volumes start to overlap. A pair counts when at least
/// one of the two is a trigger (the default); two colliders on the same object never meet.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;
    /// <summary>World-space bounds, for the broad phase.</summary>
    public abstract Bounds WorldBounds { get; }

    // Broad-phase state, owned by PhysicsWorld.
    internal int _physicsId;
    internal Vector3 _min, _max;
    internal bool _inStep;
    internal bool _moved;
    internal float _key;
    internal int _listenerEpoch = -1;
    internal bool _hasListener;

    /// <summary>Computes the world shape from the transform now; false when there is nothing to collide with.</summary>
    internal abstract bool Refresh();

    /// <summary>Whether the shape differs from the one seen at the last step; remembers the current one.</summary>
    internal abstract bool ChangedSinceLastStep();
}

public sealed class SphereCollider : Collider
{
    internal Vector3 _worldCenter;
    internal float _worldRadius;
    private Vector3 _lastCenter;
    private float _lastRadius = -1;

    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The radius in world units (the largest axis of the object's scale).</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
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

    internal override bool Refresh()
    {
        _worldCenter = WorldCenter;
        _worldRadius = WorldRadius;
        var r = new Vector3(_worldRadius);
        _min = _worldCenter - r;
        _max = _worldCenter + r;
        return true;
    }

    internal override bool ChangedSinceLastStep()
    {
        bool changed = _worldCenter != _lastCenter || _worldRadius != _lastRadius;
        _lastCenter = _worldCenter;
        _lastRadius = _worldRadius;
        return changed;
    }
}

public sealed class BoxCollider : Collider
{
    internal Obb _box;
    private Obb _lastBox;
    private bool _hasLast;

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

    internal override bool Refresh()
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Vector3.Abs(Size) * 0.5f;
        // Rows of the matrix are the object's axes in the world, scaled.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        _box.Center = Vector3.Transform(Center, m);
        _box.AxisX = lx > 0 ? ax / lx : Vector3.UnitX;
        _box.AxisY = ly > 0 ? ay / ly : Vector3.UnitY;
        _box.AxisZ = lz > 0 ? az / lz : Vector3.UnitZ;
        _box.Extents = new Vector3(h.X * lx, h.Y * ly, h.Z * lz);
        var span = _box.HalfSpan;
        _min = _box.Center - span;
        _max = _box.Center + span;
        return true;
    }

    internal override bool ChangedSinceLastStep()
    {
        bool changed = !_hasLast || _box.Center != _lastBox.Center || _box.Extents != _lastBox.Extents
            || _box.AxisX != _lastBox.AxisX || _box.AxisY != _lastBox.AxisY || _box.AxisZ != _lastBox.AxisZ;
        _lastBox = _box;
        _hasLast = true;
        return changed;
    }
}

/// <summary>A collider made of a mesh's triangles, kept in a bounding-volume tree.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = -1;
    private TriangleTree? _tree;
    internal MeshPose _pose;
    private bool _hasPose;
    private TriangleTree? _poseTree;
    private Matrix4x4 _lastToWorld;
    private TriangleTree? _lastTree;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _builtVersion = -1; }
    }

    /// <summary>The tree of the mesh as it is now; rebuilt when the mesh changed.</summary>
    internal TriangleTree? Tree
    {
        get
        {
            if (_mesh == null) return null;
            if (_builtVersion != _mesh.Version || _tree == null)
            {
                _tree = SharedTree(_mesh);
                _builtVersion = _mesh.Version;
            }
            return _tree;
        }
    }

    // Every collider on one mesh (each copy of a level, race after race) shares one tree per mesh version;
    // the tree goes with the mesh.
    private sealed class BuiltTree
    {
        public int Version;
        public TriangleTree? Tree;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, BuiltTree> _trees = new();

    /// <summary>
    /// Builds the collision tree of a mesh ahead of the first query of a collider on it (building it is
    /// milliseconds for a large mesh); every collider on the mesh as it is now finds it built.
    /// </summary>
    public static void PrepareTree(Mesh mesh) => SharedTree(mesh);

    private static TriangleTree SharedTree(Mesh mesh)
    {
        var built = _trees.GetOrCreateValue(mesh);
        lock (built)
        {
            if (built.Tree == null || built.Version != mesh.Version)
            {
                built.Tree = TriangleTree.Build(mesh);
                built.Version = mesh.Version;
            }
            return built.Tree;
        }
    }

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

    internal override bool Refresh()
    {
        var tree = Tree;
        if (tree == null || tree.IsEmpty) return false;
        var m = Transform.LocalToWorldMatrix;
        // The slide never moves: skip the inverse and the bounds while the pose holds.
        if (_hasPose && tree == _poseTree && m == _pose.ToWorld) return true;
        _pose = MeshPose.From(m);
        _poseTree = tree;
        _hasPose = true;
        var wb = WorldBounds;
        _min = wb.Min;
        _max = wb.Max;
        return true;
    }

    internal override bool ChangedSinceLastStep()
    {
        bool changed = _tree != _lastTree || _pose.ToWorld != _lastToWorld;
        _lastTree = _tree;
        _lastToWorld = _pose.ToWorld;
        return changed;
    }
}
