using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public GameObject? PointerPress;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
/// <summary>A widget that takes keyboard focus (a text input).</summary>
public interface ISelectHandler { void OnSelect(); void OnDeselect(); }

/// <summary>
/// Sends pointer down, up, click and exit to the topmost UI element under the first touch that accepts
/// them. Switching its object off switches all UI input off.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<Graphic> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData _data = new();
    private GameObject? _pressed;
    private GameObject? _dragTarget;
    private bool _exited;
    private bool _dragging;

    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels a finger must travel before a press becomes a drag (and no longer clicks).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The element with keyboard focus, if any.</summary>
    public ISelectHandler? Selected { get; private set; }

    protected internal override void OnEnable()
    {
        Current = this;
        World.AfterInput += Dispatch;
    }

    protected internal override void OnDisable()
    {
        World.AfterInput -= Dispatch;
        CancelPress();
        SetSelected(null);
        if (Current == this) Current = null;
    }

    public void SetSelected(ISelectHandler? target)
    {
        if (Selected == target) return;
        var old = Selected;
        Selected = target;
        old?.OnDeselect();
        target?.OnSelect();
    }

    private void CancelPress()
    {
        if (_pressed != null && _pressed.IsAlive)
        {
            _data.PointerPress = _pressed;
            Send<IPointerUpHandler>(_pressed, static (h, d) => h.OnPointerUp(d));
        }
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
    }

    private void Dispatch()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        _data.Position = touch.Position;
        _data.Delta = touch.DeltaPosition;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                {
                    var hit = RaycastTop(touch.Position);
                    _data.PressPosition = touch.Position;
                    _exited = false;
                    _dragging = false;
                    var down = hit == null ? null : FindObject<IPointerDownHandler>(hit);
                    var click = hit == null ? null : FindObject<IPointerClickHandler>(hit);
                    _pressed = click ?? down;
                    _dragTarget = hit == null ? null : FindObject<IDragHandler>(hit);
                    _data.PointerPress = _pressed;
                    var select = hit == null ? null : Find<ISelectHandler>(hit);
                    SetSelected(select);
                    if (down != null) Send<IPointerDownHandler>(down, static (h, d) => h.OnPointerDown(d));
                    break;
                }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_dragTarget != null && _dragTarget.IsAlive && touch.Phase == TouchPhase.Moved)
                {
                    if (!_dragging && Vector2.Distance(touch.Position, _data.PressPosition) >= DragThreshold) _dragging = true;
                    if (_dragging) Send<IDragHandler>(_dragTarget, static (h, d) => h.OnDrag(d));
                }
                if (_pressed != null && !_exited && _pressed.IsAlive && !IsOver(_pressed, touch.Position))
                {
                    _exited = true;
                    Send<IPointerExitHandler>(_pressed, static (h, d) => h.OnPointerExit(d));
                }
                break;
            case TouchPhase.Ended:
                {
                    var pressed = _pressed;
                    bool dragged = _dragging;
                    _pressed = null;
                    _dragTarget = null;
                    _dragging = false;
                    if (pressed == null || !pressed.IsAlive) break;
                    _data.PointerPress = pressed;
                    Send<IPointerUpHandler>(pressed, static (h, d) => h.OnPointerUp(d));
                    var hit = RaycastTop(touch.Position);
                    // A press that turned into a drag (scrolling a list) is not a click on a row.
                    if (!dragged && hit != null && FindObject<IPointerClickHandler>(hit) == pressed && Accepts(pressed))
                        Send<IPointerClickHandler>(pressed, static (h, d) => h.OnPointerClick(d));
                    break;
                }
            case TouchPhase.Canceled:
                CancelPress();
                break;
        }
    }

    private static bool IsOver(GameObject target, Vector2 p)
    {
        var g = target.GetComponent<Graphic>();
        return g != null ? g.Raycast(p) : ((RectTransform)target.Transform).ContainsScreenPoint(p);
    }

    /// <summary>The topmost graphic under a screen point that catches touches, or null.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0].GameObject : null;
    }

    /// <summary>Every graphic under a point that catches touches, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        _canvases.Clear();
        foreach (var c in World.FindAll<Canvas>())
            if (c.IsRootCanvas) _canvases.Add(c);
        // Drawn last is on top: higher camera depth, then higher sorting order.
        _canvases.Sort((a, b) =>
        {
            int d = (b.WorldCamera?.Depth ?? float.MaxValue).CompareTo(a.WorldCamera?.Depth ?? float.MaxValue);
            return d != 0 ? d : b.SortingOrder.CompareTo(a.SortingOrder);
        });
        foreach (var canvas in _canvases)
        {
            if (canvas.WorldCamera != null && (!canvas.WorldCamera.IsActiveAndEnabled || (canvas.WorldCamera.CullingMask & (1 << canvas.GameObject.Layer)) == 0)) continue;
            canvas.UpdateLayout();
            int start = results.Count;
            Collect(canvas.Transform, screenPoint, results, true);
            results.Reverse(start, results.Count - start);
        }
    }

    private static void Collect(Transform t, Vector2 p, List<Graphic> results, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var raycaster = go.GetComponent<GraphicRaycaster>();
        if (raycaster != null && !raycaster.Enabled) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) blocks = false;
        if (blocks)
        {
            var g = go.GetComponent<Graphic>();
            if (g != null && g.Enabled && g.RaycastTarget && g.Raycast(p)) results.Add(g);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), p, results, blocks);
    }

    /// <summary>Whether a widget may react: no canvas group above it says otherwise.</summary>
    public static bool Accepts(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    private static GameObject? FindObject<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } && t.GameObject.GetComponent<T>() == null) return null;
            var c = t.GameObject.GetComponent<T>();
            if (c is Component comp && comp.IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Gives the event to every enabled handler on the object that owns it, in component order: a
    /// button and the component that animates it both hear the same press.
    /// </summary>
    private void Send<T>(GameObject from, Action<T, PointerEventData> call) where T : class
    {
        var owner = FindObject<T>(from);
        if (owner == null) return;
        var components = owner.Components;
        // A handler may add or remove components; the count taken first keeps the walk in bounds.
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i] is T handler && components[i].IsActiveAndEnabled) call(handler, _data);
    }

    private static T? Find<T>(GameObject from) where T : class
    {
        var owner = FindObject<T>(from);
        return owner?.GetComponent<T>();
    }
}
