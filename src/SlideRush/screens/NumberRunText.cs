using System.Collections;
using System.Globalization;
using Kelvane.Common.Utils;

/// <summary>A text that counts from the number it shows to a new one.</summary>
public sealed class NumberRunText : Component
{
    internal float _duration = 0.5f;
    private Text? _numberText;
    private int _currentValue, _fromValue, _toValue;
    private ActionEaseInterval? _actionRun;
    private Routine? _textRunRoutine;

    protected override void Awake() => _numberText = GetComponent<Text>();

    public int CurrentValue => _currentValue;

    public void SetCurrentValue(int value)
    {
        _currentValue = value;
        Show(value);
    }

    public void SetValueWithoutRefresh(int value) => _currentValue = value;

    public void SetText(string text)
    {
        if (_numberText != null) _numberText.Value = text;
    }

    public void Run(int number)
    {
        _toValue = number;
        _actionRun ??= NumberCount.NewStep(_duration);
        // Two routines would advance the one step twice a frame, so a running count always stops first.
        if (_textRunRoutine != null) StopCoroutine(_textRunRoutine);
        _textRunRoutine = null;
        _actionRun.Reset();
        _textRunRoutine = StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        var step = _actionRun!;
        _fromValue = _currentValue;
        while (true)
        {
            if (step.IsFinished)
            {
                _currentValue = _toValue;
                Show(_currentValue);
                _textRunRoutine = null;
                yield break;
            }
            int value = NumberCount.At(step.Step(World.Time.DeltaTime), _fromValue, _toValue);
            if (value != _currentValue)
            {
                _currentValue = value;
                Show(value);
            }
            yield return null;
        }
    }

    protected override void OnDisable() => _textRunRoutine = null;

    private void Show(int value) => SetText(Format(value));

    /// <summary>"0" for zero, else grouped thousands in the player's locale.</summary>
    public static string Format(int value) => value == 0 ? "0" : value.ToString("#,##", CultureInfo.CurrentCulture);
}
