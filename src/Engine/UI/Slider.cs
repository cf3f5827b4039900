using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A horizontal slider: a press or a drag on it sets the value from where the finger is, left to right
/// between <see cref="MinValue"/> and <see cref="MaxValue"/>. The fill grows from the left and the handle
/// follows the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value, its anchors pinned there.</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Where the value sits between the ends, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    protected internal override void Start() => UpdateVisuals();

    private void SetFromPointer(Vector2 screenPoint)
    {
        var rt = GameObject.EnsureRectTransform();
        var local = rt.InverseTransformPoint(new Vector3(screenPoint, 0));
        var rect = rt.Rect;
        if (rect.Width <= 0) return;
        NormalizedValue = (local.X - rect.XMin) / rect.Width;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(t, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0);
            HandleRect.AnchorMax = new Vector2(t, 1);
        }
    }
}
