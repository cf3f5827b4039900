namespace Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a render layer, components and children. A template is an object
/// tree that belongs to no world; it only serves as the source of clones.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public World? World { get; private set; }
    public bool IsTemplate => World == null;
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;
    /// <summary>True for objects kept across scene changes.</summary>
    public bool IsPersistent { get; internal set; }
    internal bool PendingDestroy { get; set; }

    /// <summary>A live object in the current world, at the scene's root.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, rect: false) { }

    /// <summary>A live object in a given world (null makes a template).</summary>
    public GameObject(string name, World? world, bool rect = false)
    {
        Name = name;
        World = world;
        Transform = rect ? new UI.RectTransform() : new Transform();
        Transform.GameObject = this;
        _components.Add(Transform);
        world?.AddRoot(this);
    }

    /// <summary>Starts a template: an object tree that is never updated or drawn, only cloned.</summary>
    public static GameObject CreateTemplate(string name, bool rect = false) => new(name, null, rect);

    /// <summary>Makes a child that shares this object's world (or template-ness).</summary>
    public GameObject CreateChild(string name, bool rect = false)
    {
        var child = new GameObject(name, null, rect);
        child.World = World;
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public int RootIndex => World?.RootIndexOf(this) ?? 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (World != null && wasActive != isActive) World.OnHierarchyActiveChanged(this, isActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(UI.RectTransform) || typeof(T) == typeof(Transform))
            return (T)(Component)EnsureRectTransform();
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        World?.OnComponentAdded(c);
    }

    /// <summary>Turns a plain transform into a rectangle transform, keeping its place and children.</summary>
    public UI.RectTransform EnsureRectTransform()
    {
        if (Transform is UI.RectTransform rt) return rt;
        var old = Transform;
        rt = new UI.RectTransform { GameObject = this };
        rt.CopyLocalFrom(old);
        var parent = old.Parent;
        int index = old.GetSiblingIndex();
        foreach (var child in old._children.ToArray()) child.SetParent(rt, false);
        _components[_components.IndexOf(old)] = rt;
        Transform = rt;
        if (parent != null)
        {
            parent._children[index] = rt;
            rt.SetParentRaw(parent);
        }
        return rt;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public IReadOnlyList<Component> Components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of this object and its descendants to a list the caller keeps.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform._children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object alive across scene changes.</summary>
    public void DontDestroyOnLoad()
    {
        Transform.Root.GameObject.IsPersistent = true;
    }

    internal void OnParentChanging(Transform? newParent)
    {
        if (Transform.Parent == null && newParent != null) World?.RemoveRoot(this);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent == null) World?.AddRoot(this);
    }

    internal void SetWorld(World? world) => World = world;

    /// <summary>Destroys an object at the end of the frame (a template is destroyed at once).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World == null) { obj.IsDestroyed = true; return; }
        obj.World.DestroyLater(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component._destroyed) return;
        if (component is Transform) { Destroy(component.GameObject); return; }
        var w = component.GameObject.World;
        if (w == null) { component._destroyed = true; component.GameObject._components.Remove(component); return; }
        w.DestroyLater(component);
    }

    /// <summary>Destroys an object and its children now, not at the end of the frame.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World == null) { obj.IsDestroyed = true; obj.Transform.SetParent(null, false); return; }
        obj.World.DestroyNow(obj);
    }

    /// <summary>Clones an object tree; references inside the tree point to the copies.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        // A copy made under a template parent is part of that template, not a live object.
        => Cloner.Clone(original, parent, worldPositionStays, parent != null ? parent.GameObject.World : original.World ?? World.Current);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        return Cloner.FindCounterpart(original, copy);
    }

    public static GameObject? Find(string name) => World.Current.Find(name);

    public override string ToString() => Name;
}
