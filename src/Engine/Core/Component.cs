using System.Collections;
using Engine.Physics;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in this order: Awake when the object first becomes
/// active, OnEnable, Start before the first Update, Update / LateUpdate every frame, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _destroyed;
    internal bool _pendingStart;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    /// <summary>The world this component lives in; templates have none.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"\"{GameObject.Name}\" is a template, not a live object.");

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed => _destroyed;
    public bool IsAlive => !_destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && GameObject.ActiveInHierarchy && GameObject.World != null;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger volume of this object began to overlap another one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine; its first step runs inside this call. Returns null when the routine ended
    /// inside the call, otherwise a handle that stops it.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine whose handle nobody keeps: its record is reused once it ends, so something
    /// started on every event (a sound, a flying coin) leaves no garbage. It stops with its component.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => World.Routines.Start(this, routine, unheld: true);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) World.Routines.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        if (GameObject.World != null) World.Routines.StopAll(this);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
