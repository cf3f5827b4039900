/*
 * Keeps a scene object's placement relative to its parent and works out the world matrix and
 * rotation only when they are read. Setters store local values and call MarkDirty, which flags the
 * subtree; the next world read runs Refresh, which pulls clean values from the ancestors first.
 * World-space setters convert their input through the parent and then store it as local. SetParent
 * relinks the tree and tells the GameObject and the World about it, while layout changes are
 * counted on the hierarchy's root.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so identity has to be set
    /// explicitly.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order. World also walks this list and removes destroyed children from
    /// it directly.
    /// </summary>
    internal readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is set, every descendant is dirty too; MarkDirty relies on that to stop early.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform or an ancestor changes, so caches can tell.</summary>
    public int Version { get; private set; }

    /// <summary>On the root of a hierarchy: bumped when a rectangle's layout anywhere under it may have changed.</summary>
    internal int _layoutVersion;

    /// <summary>Tells the canvases of this hierarchy that their layout must be worked out again.</summary>
    internal void InvalidateLayout()
    {
        var t = this;
        while (t._parent != null) t = t._parent;
        t._layoutVersion++;
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view, not a copy: reparenting or reordering children inside a foreach over it breaks
    /// the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent == null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        // Inverted anew on each read, so keep the result in a local when converting many points.
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // Refresh computes world as parent times local, so the parent's inverse goes on the
            // left to undo it.
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            // Multiplies scales axis by axis and ignores rotations: 2 under a parent of 3 gives 6.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>
    /// Uses rotation alone, so scale and position leave a direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Moves this transform under another one; by default the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so self-parenting throws too. It runs before anything
        // is changed, so a refused call leaves the tree intact; a cycle would make the upward
        // walks endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent \"{GameObject.Name}\" under its own descendant.");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            // World values must be read while the old parent is still linked.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        bool wasActive = GameObject.ActiveInHierarchy;
        // Called here for the old root and again after relinking for the new one, since each root
        // has its own counter.
        InvalidateLayout();
        GameObject.OnParentChanging(parent);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Written straight to the field because the Rotation setter below marks the change. A
            // world scale of 6 under a parent of 3 becomes 2.
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            Rotation = rot;
            Position = pos;
        }
        // Needed when the world placement is not kept, as no setter has run and the cached
        // matrices still reflect the old parent.
        MarkDirty();
        InvalidateLayout();
        GameObject.OnParentChanged();
        // Moving under an inactive parent (or out of one) switches the object off or on.
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.World?.OnHierarchyActiveChanged(GameObject, isActive);
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, so 5 over 0 gives 5 rather than
    /// infinity.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.RootIndex;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        InvalidateLayout();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a descendant by a path such as "A/B".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match at each level without backtracking, inactive children
            // included: if two children are named A and only the second holds B, "A/B" returns
            // null.
            foreach (var c in cur!._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Sets only the upward link; the caller must put this into the parent's _children and do any
    /// notifying.
    /// </summary>
    internal void SetParentRaw(Transform parent)
    {
        _parent = parent;
        MarkDirty();
        InvalidateLayout();
    }

    /// <summary>Copies the local placement (and, for rectangles, the layout) of another transform.</summary>
    internal virtual void CopyFrom(Transform other) => CopyLocalFrom(other);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        // Descendants are already dirty here, because a child's Refresh cleans its ancestors
        // first, so the walk down can stop.
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation:
        // x = 1 with scale 2 and offset 1 lands on 3.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
