using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>The common part of buttons, toggles and inputs: interactable, pressed and hover state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>True while a finger is down on the widget.</summary>
    public bool IsPressed { get; private set; }
    /// <summary>The graphic the widget tints and scales when pressed.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && EventSystem.Accepts(GameObject);

    public virtual void OnPointerDown(PointerEventData e) => IsPressed = IsInteractable;
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
    public virtual void OnPointerExit(PointerEventData e) => IsPressed = false;

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>A button: a click (down and up on it) raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>An on / off switch; a click flips it.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}

/// <summary>
/// A single-line text input. A tap focuses it; typed characters go in, Backspace removes the last one;
/// Enter or losing focus ends the edit and raises <see cref="OnEndEdit"/>; Escape cancels it, putting
/// back the text the edit began with.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler
{
    private string _text = "";

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The text element that shows the value.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Text? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Decides whether a typed character may go in; control characters never do.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }
    public bool IsFocused { get; private set; }
    private string _textBeforeEdit = "";
    private bool _cancelling;

    public string Text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "");
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string value) => Text = value;

    public void OnPointerClick(PointerEventData e) { }

    public void OnSelect()
    {
        if (!IsInteractable) return;
        IsFocused = true;
        _textBeforeEdit = _text;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (_cancelling)
        {
            _cancelling = false;
            bool changed = _text != _textBeforeEdit;
            _text = _textBeforeEdit;
            Refresh();
            if (changed) OnValueChanged.Invoke(_text);
            return;
        }
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = World.Input;
        bool changed = false;
        while (input.TryReadChar(out char c))
        {
            if (!Accept(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) continue;
            _text += c;
            changed = true;
        }
        if (input.GetKeyDownOrRepeat(Key.Backspace) && _text.Length > 0)
        {
            _text = _text[..^1];
            changed = true;
        }
        if (changed)
        {
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        bool cancel = input.GetKeyDown(Key.Escape);
        if (input.GetKeyDown(Key.Enter) || cancel)
        {
            _cancelling = cancel;
            // Focus given without the event system (or by another one) must still end here.
            var events = EventSystem.Current;
            if (events != null && events.Selected == this) events.SetSelected(null);
            else OnDeselect();
        }
    }

    private bool Accept(char c) => !char.IsControl(c) && !char.IsSurrogate(c) && (CharacterFilter?.Invoke(c) ?? true);

    private string Clean(string s)
    {
        var chars = s.Where(Accept);
        var clean = new string(chars.ToArray());
        return CharacterLimit > 0 && clean.Length > CharacterLimit ? clean[..CharacterLimit] : clean;
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.GameObject.SetActive(_text.Length == 0 && !IsFocused);
    }
}

/// <summary>Clips the drawing of its children to its rectangle.</summary>
public sealed class RectMask : Component
{
}
