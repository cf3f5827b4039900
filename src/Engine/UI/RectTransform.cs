using System.Numerics;
using Engine.App;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, a pivot and offsets. UI world space
/// is screen pixels (origin bottom-left), so a rectangle's world corners are where it shows on screen.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Rect _rect;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); InvalidateLayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); InvalidateLayout(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); InvalidateLayout(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); InvalidateLayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); InvalidateLayout(); } }

    /// <summary>The lower-left offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            MarkDirty();
            InvalidateLayout();
        }
    }

    /// <summary>The upper-right offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            MarkDirty();
            InvalidateLayout();
        }
    }

    /// <summary>Stretches over the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        MarkDirty();
        InvalidateLayout();
    }

    /// <summary>Anchored at one point of the parent (anchor and pivot the same), with a size and an offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _sizeDelta = size;
        _anchoredPosition = offset;
        MarkDirty();
        InvalidateLayout();
    }

    /// <summary>The rectangle in local space (relative to the pivot), as of the last layout.</summary>
    public Rect Rect => _rect;

    /// <summary>Lays this rectangle out inside a parent rectangle given in the parent's local space.</summary>
    public void Layout(Rect parentRect)
    {
        var aMin = parentRect.Min + parentRect.Size * _anchorMin;
        var aMax = parentRect.Min + parentRect.Size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var lp = LocalPosition;
        if (lp.X != pivotPos.X || lp.Y != pivotPos.Y) LocalPosition = new Vector3(pivotPos.X, pivotPos.Y, lp.Z);
    }

    /// <summary>Sets the rectangle directly (the root of a canvas).</summary>
    internal void SetRootRect(Rect rect) => _rect = rect;

    /// <summary>Lays out this rectangle's subtree, top-down.</summary>
    public void LayoutChildren()
    {
        // Indexing the list itself: this runs for every rectangle every frame and must not allocate.
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i] is RectTransform rt)
            {
                rt.Layout(_rect);
                rt.LayoutChildren();
            }
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMin, 0), m);
    }

    /// <summary>The screen-space bounding box of this rectangle.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Whether a screen point falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return _rect.Contains(new Vector2(local.X, local.Y));
    }

    internal override void CopyFrom(Transform other)
    {
        CopyLocalFrom(other);
        if (other is RectTransform o)
        {
            _anchorMin = o._anchorMin;
            _anchorMax = o._anchorMax;
            _pivot = o._pivot;
            _anchoredPosition = o._anchoredPosition;
            _sizeDelta = o._sizeDelta;
            _rect = o._rect;
            InvalidateLayout();
        }
    }
}
