/// <summary>A row of tabs of which one is selected.</summary>
public class RadioGroupUI : Component
{
    internal RadioButtonUI[] _radioBtns = Array.Empty<RadioButtonUI>();

    public Action<int>? OnChanged;
    private int _currentIndex;

    protected override void Awake()
    {
        _currentIndex = 0;
        foreach (var button in _radioBtns)
        {
            button.Setup(TouchedItem);
            // Matched by the button's own Index, not its place in the array.
            button.EnableButton(button.Index == _currentIndex);
        }
    }

    /// <summary>
    /// Selects without raising OnChanged; a page equal to no button's Index draws every tab off.
    /// </summary>
    public void Setup(int page)
    {
        _currentIndex = page;
        Redraw();
    }

    public void TouchedItem(int index)
    {
        if (index == _currentIndex) return;
        _currentIndex = index;
        // Raised with the new index already stored but before the redraw, so a page set by the
        // handler through Setup is the one drawn.
        OnChanged?.Invoke(_currentIndex);
        Redraw();
    }

    private void Redraw()
    {
        foreach (var button in _radioBtns) button.EnableButton(button.Index == _currentIndex);
    }
}
