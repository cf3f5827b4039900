namespace UI;

/// <summary>
/// A switch over the engine's toggle that shows one of two state objects and tells its handlers the
/// held value; all handlers added through <see cref="OnChange"/> can be removed at once.
/// </summary>
public class UIToggleState : Component
{
    internal Toggle _toggle = null!;
    internal GameObject? _stateOn;
    internal GameObject? _stateOff;

    private bool _isOn;
    private Action<bool>? _realOnChanged;
    private readonly List<Action<bool>> _delegates = new();

    /// <summary>Setting a different value tells the handlers twice: once through the toggle, once directly.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            _toggle.IsOn = value;
            onChange(_isOn);
        }
    }

    public event Action<bool> OnChange
    {
        add
        {
            _realOnChanged += value;
            _delegates.Add(value);
        }
        remove
        {
            _realOnChanged -= value;
            _delegates.Remove(value);
        }
    }

    protected override void Awake()
    {
        if (_toggle == null)
            throw new InvalidOperationException($"UIToggleState on \"{GameObject.Name}\" has no toggle.");
        _toggle.OnValueChanged.AddListener(onChange);
        _isOn = _toggle.IsOn;
        ShowState();
    }

    /// <summary>Sets the shown value and tells the handlers once more with it.</summary>
    public void SetInitValue(bool isOn)
    {
        _isOn = isOn;
        _toggle.IsOn = isOn;
        ShowState();
        _realOnChanged?.Invoke(_isOn);
    }

    public void RemoveAllListeners()
    {
        foreach (var d in _delegates) _realOnChanged -= d;
        _delegates.Clear();
    }

    private void onChange(bool isOn)
    {
        _isOn = isOn;
        ShowState();
        _realOnChanged?.Invoke(_isOn);
    }

    private void ShowState()
    {
        _stateOn?.SetActive(_isOn);
        _stateOff?.SetActive(!_isOn);
    }
}
