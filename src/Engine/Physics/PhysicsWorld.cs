using System.Numerics;
using Engine.App;
using Engine.Core;

namespace Engine.Physics;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>The surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// Finds trigger contacts once per frame and reports each new one to both objects: every active,
/// enabled component of each object gets OnTriggerEnter with the other collider. A contact is
/// reported once while the overlap lasts; after the volumes part, a new overlap reports again.
/// Colliders on inactive or destroyed objects, and disabled colliders, take no part. Mesh-mesh
/// pairs are ignored, and so are pairs where neither object has a component that handles
/// OnTriggerEnter: nobody would hear them (an overlap that gains such a component reports then).
/// </summary>
/// <remarks>
/// Broad phase: sort and sweep along the axis where the colliders spread most. The list stays
/// sorted between frames, so the insertion sort costs about one pass. A pair in which neither
/// collider changed since the last step keeps its last answer instead of running the exact test.
/// </remarks>
public sealed class PhysicsWorld
{
    // Raycasts against meshes walk a finite segment.
    private const float MAX_RAY_DISTANCE = 1e6f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    // Sized for a busy race from the start, so the first crowded moment does not grow them mid-game.
    private const int CONTACTS_CAPACITY = 128;
    private HashSet<long> _overlaps = new(CONTACTS_CAPACITY);
    private HashSet<long> _nextOverlaps = new(CONTACTS_CAPACITY);
    private readonly List<(Collider A, Collider B)> _entered = new(CONTACTS_CAPACITY);
    private readonly List<Component> _hookTargets = new();
    private int _nextId = 1;
    private int _axis;
    // Bumped when a component that handles OnTriggerEnter comes or goes.
    private int _listenerEpoch;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _handlesTrigger = new();

    internal PhysicsWorld(World world) { _world = world; }

    internal World World => _world;

    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs overlapping at the last step.</summary>
    public int ContactCount => _overlaps.Count;

    internal void OnComponentAdded(Component c)
    {
        if (HandlesTrigger(c.GetType())) _listenerEpoch++;
        if (c is not Collider col) return;
        // A clone carries its original's state; it starts fresh.
        col._physicsId = _nextId++;
        col._inStep = false;
        col._listenerEpoch = -1;
        _colliders.Add(col);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (HandlesTrigger(c.GetType())) _listenerEpoch++;
        if (c is Collider col) RemoveCollider(col);
    }

    // By reference: List.Remove would build the type's equality comparer on the first collider gone, mid-race.
    private void RemoveCollider(Collider col)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (!ReferenceEquals(_colliders[i], col)) continue;
            _colliders.RemoveAt(i);
            return;
        }
    }

    private static bool HandlesTrigger(Type type) => _handlesTrigger.GetOrAdd(type, static t =>
        t.GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic, new[] { typeof(Collider) })?.DeclaringType != typeof(Component));

    /// <summary>Whether any component of the collider's object handles OnTriggerEnter.</summary>
    private static bool AnyListener(Collider c)
    {
        var comps = c.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not Transform && HandlesTrigger(comps[i].GetType())) return true;
        return false;
    }

    internal void Step()
    {
        var list = _colliders;
        int active = RefreshAll(list, _listenerEpoch);
        ChooseAxis(list);
        SortByKey(list);

        _nextOverlaps.Clear();
        _entered.Clear();
        int axis = _axis;
        for (int i = 0; i < active; i++)
        {
            var a = list[i];
            float aMax = Axis(a._max, axis);
            for (int j = i + 1; j < active; j++)
            {
                var b = list[j];
                if (b._key > aMax) break;
                if (a._min.X > b._max.X || a._max.X < b._min.X || a._min.Y > b._max.Y || a._max.Y < b._min.Y
                    || a._min.Z > b._max.Z || a._max.Z < b._min.Z) continue;
                if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a is MeshCollider && b is MeshCollider) continue;
                if (!a._hasListener && !b._hasListener) continue;
                long key = PairKey(a, b);
                bool was = _overlaps.Contains(key);
                bool now = a._moved || b._moved ? Overlaps(a, b) : was;
                if (!now) continue;
                _nextOverlaps.Add(key);
                if (!was) _entered.Add(a._physicsId < b._physicsId ? (a, b) : (b, a));
            }
        }
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);

        for (int i = 0; i < _entered.Count; i++)
        {
            var (a, b) = _entered[i];
            // An earlier handler may have switched one of them off.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Notify(a.GameObject, b);
            if (b.IsActiveAndEnabled && a.IsActiveAndEnabled) Notify(b.GameObject, a);
        }
        _entered.Clear();
    }

    private static int RefreshAll(List<Collider> list, int listenerEpoch)
    {
        int active = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.Refresh())
            {
                bool changed = c.ChangedSinceLastStep();
                if (c._listenerEpoch != listenerEpoch)
                {
                    bool listens = AnyListener(c);
                    // Its pairs were skipped or heard until now: test them afresh.
                    changed |= listens != c._hasListener;
                    c._hasListener = listens;
                    c._listenerEpoch = listenerEpoch;
                }
                c._moved = changed || !c._inStep;
                c._inStep = true;
                active++;
            }
            else c._inStep = false;
        }
        return active;
    }

    private void ChooseAxis(List<Collider> list)
    {
        Vector3 sum = default, sumSq = default;
        int n = 0;
        foreach (var c in list)
        {
            if (!c._inStep) continue;
            var m = (c._min + c._max) * 0.5f;
            sum += m;
            sumSq += m * m;
            n++;
        }
        if (n >= 2)
        {
            var mean = sum / n;
            var variance = sumSq / n - mean * mean;
            int best = variance.X >= variance.Y && variance.X >= variance.Z ? 0 : variance.Y >= variance.Z ? 1 : 2;
            // Switching axes scrambles the order; only do it for a clear gain.
            if (best != _axis && Axis(variance, best) > 1.5f * Axis(variance, _axis)) _axis = best;
        }
        foreach (var c in list) c._key = c._inStep ? Axis(c._min, _axis) : float.PositiveInfinity;
    }

    private static void SortByKey(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float k = c._key;
            int j = i - 1;
            if (!(list[j]._key > k)) continue;
            while (j >= 0 && list[j]._key > k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a._physicsId, b._physicsId), hi = Math.Max(a._physicsId, b._physicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>The exact test for a pair whose boxes meet.</summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        if (b is SphereCollider && a is not SphereCollider) (a, b) = (b, a);
        else if (a is MeshCollider) (a, b) = (b, a);
        switch (a)
        {
            case SphereCollider s:
                return b switch
                {
                    SphereCollider s2 => Shapes.SphereSphere(s._worldCenter, s._worldRadius, s2._worldCenter, s2._worldRadius),
                    BoxCollider box => Shapes.SphereObb(s._worldCenter, s._worldRadius, box._box),
                    MeshCollider mesh => mesh.Tree!.OverlapsSphere(s._worldCenter, s._worldRadius, mesh._pose),
                    _ => false,
                };
            case BoxCollider box:
                return b switch
                {
                    BoxCollider box2 => Shapes.ObbObb(box._box, box2._box),
                    MeshCollider mesh => mesh.Tree!.OverlapsBox(box._box, mesh._pose),
                    _ => false,
                };
            default:
                return false;
        }
    }

    private void Notify(GameObject target, Collider other)
    {
        // Handlers may add or remove components; walk a copy.
        _hookTargets.Clear();
        _hookTargets.AddRange(target.Components);
        foreach (var c in _hookTargets)
        {
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on \"{target.Name}\" failed in OnTriggerEnter: {e}"); }
        }
        _hookTargets.Clear();
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, LayerMask.EVERYTHING, out hit);

    /// <summary>
    /// The nearest collider surface along a ray, among active colliders on the layers of the mask.
    /// A ray that starts inside a sphere or a box does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        float best = MathF.Min(maxDistance, MAX_RAY_DISTANCE);
        bool found = false;
        foreach (var c in _colliders)
        {
            if (((layerMask >> (c.GameObject.Layer & 31)) & 1) == 0) continue;
            if (!c.IsActiveAndEnabled || !c.Refresh()) continue;
            float t;
            Vector3 normal;
            switch (c)
            {
                case SphereCollider s:
                    if (!Shapes.RaySphere(origin, dir, best, s._worldCenter, s._worldRadius, out t)) continue;
                    normal = MathX.SafeNormalize(origin + dir * t - s._worldCenter);
                    break;
                case BoxCollider b:
                    if (!Shapes.RayObb(origin, dir, best, b._box, out t, out normal)) continue;
                    break;
                case MeshCollider m:
                    if (!m.Tree!.Raycast(origin, dir, best, m._pose, out t, out normal)) continue;
                    break;
                default:
                    continue;
            }
            if (t > best || (found && t == best)) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Collider = c, Point = origin + dir * t, Normal = normal, Distance = t };
        }
        return found;
    }
}
