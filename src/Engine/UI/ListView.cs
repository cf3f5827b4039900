using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>A row view of a <see cref="ListView"/>. The row shows or hides its own object.</summary>
public interface IListItem
{
    /// <summary>Fills the row with one entry of the list's data (and shows it).</summary>
    void UpdateItemData(object data);
    /// <summary>The list does not need this row for now.</summary>
    void Hide();
}

/// <summary>
/// A vertical scrolling list that recycles its rows: it makes only as many rows as fit the viewport
/// plus one, lays them out top to bottom, and hands each visible row its entry as the list scrolls.
/// Sits on the viewport; dragging scrolls it, and a flick keeps going and slows down.
/// </summary>
public sealed class ListView : Component, IPointerDownHandler, IDragHandler
{
    private readonly List<GameObject> _rows = new();
    private readonly List<IListItem?> _items = new();
    // The entry each row shows: -1 hidden, -2 not told anything yet.
    private readonly List<int> _shown = new();
    private IList<object> _data = Array.Empty<object>();
    private float _scroll;
    private float _velocity;
    private float _dragDelta;
    private bool _dragging;
    private bool _dirty;

    /// <summary>The row to copy: a template, or a child of the viewport (switched off and never shown itself).</summary>
    public GameObject? RowTemplate { get; set; }
    /// <summary>Height of one row, in canvas units.</summary>
    public float RowHeight { get; set; } = 100f;
    /// <summary>Gap between two rows, in canvas units.</summary>
    public float Spacing { get; set; }
    /// <summary>The share of the speed a flick keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public RectTransform RectTransform => GameObject.EnsureRectTransform();
    public int ItemCount => _data.Count;
    /// <summary>The row objects made so far.</summary>
    public IReadOnlyList<GameObject> Rows => _rows;
    /// <summary>Canvas units scrolled from the top (0 shows the first entry at the top).</summary>
    public float ScrollPosition
    {
        get => _scroll;
        set
        {
            float v = Math.Clamp(value, 0f, MaxScroll);
            if (v == _scroll) return;
            _scroll = v;
            _dirty = true;
        }
    }
    /// <summary>Scrolling speed in canvas units per second (positive moves towards the end).</summary>
    public float Velocity => _velocity;
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewportHeight);
    public float ContentHeight => _data.Count == 0 ? 0f : _data.Count * RowHeight + (_data.Count - 1) * Spacing;
    private float Stride => RowHeight + Spacing;
    private float ViewportHeight => RectTransform.Rect.Height;

    protected internal override void Awake()
    {
        var rt = GameObject.EnsureRectTransform();
        if (GetComponent<RectMask>() == null) AddComponent<RectMask>();
        // Touches between rows must reach the viewport, so it needs something that catches them.
        if (GetComponent<Graphic>() == null) AddComponent<Image>().Color = Rendering.Color.Clear;
        if (RowTemplate != null && RowTemplate.Transform.IsChildOf(rt)) RowTemplate.SetActive(false);
    }

    /// <summary>Shows a new list from the top. The list is kept by reference, not copied.</summary>
    public void SetData(IList<object> items)
    {
        _data = items ?? Array.Empty<object>();
        _scroll = 0f;
        _velocity = 0f;
        Refresh();
    }

    /// <summary>Lays the rows out again and tells every row its entry, even one it already shows.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _shown.Count; i++) _shown[i] = -2;
        _scroll = Math.Clamp(_scroll, 0f, MaxScroll);
        Layout();
    }

    public void OnPointerDown(PointerEventData e) => _velocity = 0f;

    protected internal override void OnDisable()
    {
        // A list switched off mid-flick comes back at rest.
        _dragging = false;
        _dragDelta = 0f;
        _velocity = 0f;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) _velocity = 0f;
        _dragging = true;
        float scale = Transform.LossyScale.Y;
        // Screen y grows upwards; pulling the content up shows later entries.
        _dragDelta += e.Delta.Y / (MathF.Abs(scale) < 1e-6f ? 1f : scale);
    }

    protected internal override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        var input = World.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began && RectTransform.ContainsScreenPoint(input.GetTouch(0).Position))
            _velocity = 0f; // a finger on the list stops a flick, even when it lands on a row's button

        if (_dragging)
        {
            ScrollPosition = _scroll + _dragDelta;
            if (dt > 0f)
            {
                float now = _dragDelta / dt;
                _velocity += (now - _velocity) * MathF.Min(1f, dt * 10f);
            }
            _dragDelta = 0f;
            if (!input.PointerHeld) _dragging = false;
        }
        else if (_velocity != 0f && dt > 0f)
        {
            float before = _scroll;
            ScrollPosition = _scroll + _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            // An edge or a crawl ends the flick.
            if (_scroll == before || MathF.Abs(_velocity) < 1f) _velocity = 0f;
        }
        if (!_dirty && _data.Count > 0 && WantedRows() > _rows.Count) _dirty = true; // the viewport grew
        if (_dirty) Layout();
    }

    private void Layout()
    {
        _dirty = false;
        EnsureViewportLaidOut();
        EnsureRows();
        int rowCount = _rows.Count;
        if (rowCount == 0) return;
        int first = Stride > 0 ? Math.Max(0, (int)MathF.Floor(_scroll / Stride)) : 0;
        // Entry i always lives in row i % rowCount, so rows that stay in view keep their entry untouched.
        for (int k = 0; k < rowCount; k++)
        {
            int index = first + ((k - first % rowCount) + rowCount) % rowCount;
            var rt = (RectTransform)_rows[k].Transform;
            var item = _items[k];
            if (index >= _data.Count)
            {
                if (_shown[k] != -1)
                {
                    _shown[k] = -1;
                    item?.Hide();
                }
                continue;
            }
            PlaceRow(rt, index);
            if (_shown[k] != index)
            {
                _shown[k] = index;
                item?.UpdateItemData(_data[index]);
            }
        }
    }

    private void PlaceRow(RectTransform rt, int index)
    {
        var aMin = rt.AnchorMin;
        var aMax = rt.AnchorMax;
        if (aMin.Y != 1f || aMax.Y != 1f) { rt.AnchorMin = new Vector2(aMin.X, 1f); rt.AnchorMax = new Vector2(aMax.X, 1f); }
        if (rt.Pivot.Y != 1f) rt.Pivot = new Vector2(rt.Pivot.X, 1f);
        if (rt.SizeDelta.Y != RowHeight) rt.SizeDelta = new Vector2(rt.SizeDelta.X, RowHeight);
        float y = -(index * Stride) + _scroll;
        if (rt.AnchoredPosition.Y != y) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }

    private void EnsureRows()
    {
        if (RowTemplate == null || RowHeight <= 0f) return;
        if (RowTemplate.ActiveSelf && RowTemplate.Transform.IsChildOf(Transform)) RowTemplate.SetActive(false);
        int wanted = WantedRows();
        while (_rows.Count < wanted)
        {
            var row = GameObject.Instantiate(RowTemplate, Transform);
            row.EnsureRectTransform();
            _rows.Add(row);
            _items.Add(row.GetComponentInChildren<IListItem>(includeInactive: true));
            _shown.Add(-2);
        }
    }

    private int WantedRows() => RowHeight <= 0f ? 0 : (int)MathF.Ceiling(ViewportHeight / Stride) + 1;

    private void EnsureViewportLaidOut()
    {
        if (ViewportHeight > 0f) return;
        Canvas? root = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) root = c;
        }
        root?.UpdateLayout();
    }
}
