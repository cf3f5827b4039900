namespace Kelvane.Common.UI;

/// <summary>Handlers of a slider's value at the moment the finger lets go.</summary>
public sealed class EndSliderDragEventHandler : ICloneRemappable
{
    private readonly UIEvent<float> _event = new();

    public void AddListener(Action<float> listener) => _event.AddListener(listener);
    public void RemoveListener(Action<float> listener) => _event.RemoveListener(listener);
    public int ListenerCount => _event.ListenerCount;
    public void Invoke(float value) => _event.Invoke(value);

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) => new EndSliderDragEventHandler(((ICloneRemappable)_event).CloneRemapped(remap));

    public EndSliderDragEventHandler() { }

    private EndSliderDragEventHandler(object cloned) => _event = (UIEvent<float>)cloned;
}

/// <summary>Reports a slider's value once, when the finger is lifted from it.</summary>
public sealed class SliderDrag : Component, IPointerUpHandler
{
    public EndSliderDragEventHandler EndDrag = new();

    public void OnPointerUp(PointerEventData e)
    {
        if (EndDrag.ListenerCount == 0) return;
        var slider = GetComponent<Slider>();
        if (slider != null) EndDrag.Invoke(slider.Value);
    }
}
