/// <summary>One tab of a <see cref="RadioGroupUI"/>.</summary>
public class RadioButtonUI : Component
{
    internal Image _icon = null!;
    internal Image _text = null!;
    internal Sprite? _iconFrameOn;
    internal Sprite? _iconFrameOff;
    internal Sprite? _textOn;
    internal Sprite? _textOff;

    public Action<int>? OnTouched;
    /// <summary>Identifies the button in its group.</summary>
    public int Index;

    public void Setup(Action<int> onTouched) => OnTouched = onTouched;

    /// <summary>
    /// Changes only the look and raises nothing. The native size is set after each sprite swap
    /// because the on and off sprites may differ in size.
    /// </summary>
    public void EnableButton(bool value)
    {
        _icon.Sprite = value ? _iconFrameOn : _iconFrameOff;
        _icon.SetNativeSize();
        _text.Sprite = value ? _textOn : _textOff;
        _text.SetNativeSize();
    }

    /// <summary>
    /// Passes Index on without redrawing itself; the group's handler decides whether the look
    /// changes.
    /// </summary>
    public void Touched()
    {
        SoundManager.Instance?.PlaySfxTapButton();
        OnTouched?.Invoke(Index);
    }
}
