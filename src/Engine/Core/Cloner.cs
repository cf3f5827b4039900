using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Objects that know how to copy themselves when the tree that holds them is cloned.</summary>
public interface ICloneRemappable
{
    /// <summary>A copy whose references are passed through <paramref name="remap"/>.</summary>
    object CloneRemapped(Func<object?, object?> remap);
}

/// <summary>
/// Clones object trees. Every component is copied field by field; a field that refers to an object or
/// component inside the tree is pointed at its copy, lists and arrays are copied with their elements
/// remapped, and delegates bound to components of the tree are bound to the copies.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();
    private static readonly MethodInfo _memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, World? world)
    {
        var copy = Copy(original);
        Place(copy, original, parent, worldPositionStays, world);
        return copy;
    }

    /// <summary>The tree copied with its references remapped, in no world and under no parent: nothing of it has run.</summary>
    public static GameObject Copy(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        var remap = MakeRemap(map);
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is Component && src is not Transform) FixFields((Component)dst, remap);
        }
        copy.Name = original.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? original.Name : original.Name + "(Clone)";
        return copy;
    }

    /// <summary>Puts a copy from <see cref="Copy"/> under its parent and into the world, where its Awake and OnEnable run.</summary>
    public static void Place(GameObject copy, GameObject original, Transform? parent, bool worldPositionStays, World? world)
    {
        if (parent != null)
        {
            copy.Transform.SetParentRaw(parent);
            parent._children.Add(copy.Transform);
            if (worldPositionStays)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
        }
        if (world != null) Attach(copy, world, parent == null);
    }

    public static T FindCounterpart<T>(T original, GameObject copyRoot) where T : Component
    {
        // Instantiate<T> clones the component's own object, so the counterpart sits on the copy's root.
        int index = original.GameObject._components.IndexOf(original);
        return (T)copyRoot._components[index];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name, null, src.Transform is UI.RectTransform)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        dst.Transform.CopyFrom(src.Transform);
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var cc = (Component)_memberwiseClone.Invoke(c, null)!;
            cc.GameObject = dst;
            cc._awoken = false;
            cc._started = false;
            cc._enabledCalled = false;
            cc._pendingStart = false;
            cc._destroyed = false;
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform._children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.SetParentRaw(dst.Transform);
            dst.Transform._children.Add(childCopy.Transform);
        }
        return dst;
    }

    private static void Attach(GameObject root, World world, bool isRoot)
    {
        SetWorld(root, world);
        if (isRoot) world.AddRoot(root);
        var all = root.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var c in all)
            if (c is not Transform) world.Register(c);
        // Awake and OnEnable run once the whole tree exists, so they can see each other.
        foreach (var c in all)
            if (c is not Transform && c.GameObject.ActiveInHierarchy) world.Activate(c);
    }

    private static void SetWorld(GameObject o, World world)
    {
        o.SetWorld(world);
        foreach (var c in o.Transform._children) SetWorld(c.GameObject, world);
    }

    private static Func<object?, object?> MakeRemap(Dictionary<object, object> map)
    {
        object? Remap(object? value)
        {
            if (value == null) return null;
            if (map.TryGetValue(value, out var mapped)) return mapped;
            switch (value)
            {
                case string: return value;
                case Delegate d: return RemapDelegate(d, map);
                case ICloneRemappable r: return r.CloneRemapped(Remap);
                // Each copy owns its arrays, as it owns its lists: a clone must not write into its template.
                case Array arr when !IsRemappableElement(arr.GetType().GetElementType()!):
                    return arr.Clone();
                case Array arr:
                    {
                        var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                        for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i)), i);
                        return copy;
                    }
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    {
                        var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                        foreach (var e in list) copy.Add(Remap(e));
                        return copy;
                    }
                case IDictionary dict when value.GetType().IsGenericType:
                    {
                        var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                        foreach (DictionaryEntry e in dict) copy[Remap(e.Key)!] = Remap(e.Value);
                        return copy;
                    }
                default: return value;
            }
        }
        return Remap;
    }

    private static bool IsRemappableElement(Type t) => !t.IsValueType && t != typeof(string);

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var newTarget))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                changed = true;
            }
            else result[i] = p;
        }
        return changed ? Delegate.Combine(result)! : d;
    }

    private static void FixFields(Component c, Func<object?, object?> remap)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = remap(v);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => _fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                if (f.IsInitOnly && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                {
                    list.Add(f); // readonly lists still need a copy of their own
                    continue;
                }
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
