using System.Collections;
using Kelvane.Common.Utils;

/// <summary>
/// A digit-image number that counts toward a new value. A new target while counting keeps the count's
/// first start and only restarts its timing.
/// </summary>
public sealed class NumberRunBitmapText : Component
{
    internal float _duration = 0.5f;
    private BitmapNumberUI? _numberText;
    private int _currentValue, _fromValue, _toValue;
    private ActionEaseInterval? _actionRun;
    private bool _counting;

    protected override void Awake() => _numberText = GetComponent<BitmapNumberUI>();

    public int CurrentValue => _currentValue;

    public void SetCurrentValue(int value)
    {
        _currentValue = value;
        _numberText?.ShowNumber(value);
    }

    public void Run(int number)
    {
        _toValue = number;
        _actionRun ??= NumberCount.NewStep(_duration);
        _actionRun.Reset();
        if (_counting) return;
        _counting = true;
        if (StartCoroutine(Count()) == null) _counting = false;
    }

    private IEnumerator Count()
    {
        var step = _actionRun!;
        _fromValue = _currentValue;
        while (true)
        {
            if (step.IsFinished)
            {
                _counting = false;
                SetCurrentValue(_toValue);
                yield break;
            }
            int value = NumberCount.At(step.Step(World.Time.DeltaTime), _fromValue, _toValue);
            if (value != _currentValue) SetCurrentValue(value);
            yield return null;
        }
    }

    // A deactivated object's routines stop, so the next Run starts a fresh count.
    protected override void OnDisable() => _counting = false;
}
