namespace Kelvane.Common;

/// <summary>
/// A state machine with a stack. States are enumeration values chosen by the owner, compared by value;
/// the owner maps each state to its handler, which hears Enter (or EnterPop), Execute ticks and Exit.
/// </summary>
public class GSMachine
{
    public enum StateEvent
    {
        Enter = 0,
        Execute = 1,
        Exit = 2,
        EnterPop = 3,
    }

    public delegate void UpdateStateDelegate(StateEvent stateEvent);
    public delegate UpdateStateDelegate? OnStateChanged(object? state);

    private object? _state;
    private object? _newState;
    private UpdateStateDelegate? _updateStateDelegate;
    private OnStateChanged? _onStateChanged;
    private bool _initialized;
    private readonly Stack<object?> _stackStates = new();

    public object? CurrentState => _state;

    public void Init(OnStateChanged onStateChange, object initState)
    {
        if (_initialized)
        {
            Log.Error("[GSMachine] Init: only called one time!");
            return;
        }
        _onStateChanged = onStateChange;
        _initialized = true;
        _newState = initState;
        ChangeToNewState();
    }

    /// <summary>Changes state inside the call: the old state exits and the new one enters before this returns.</summary>
    public void ChangeState(object state)
    {
        _newState = state;
        StateUpdate();
    }

    public void PushState(object state)
    {
        _stackStates.Push(_state);
        _newState = state;
        StateUpdate();
    }

    public void PopState()
    {
        if (_state != null) _updateStateDelegate!(StateEvent.Exit);
        if (_stackStates.Count == 0) return;
        _state = _stackStates.Pop();
        _newState = _state;
        _updateStateDelegate = _onStateChanged!(_state);
        _updateStateDelegate!(StateEvent.EnterPop);
    }

    /// <summary>The per-frame step: an Execute tick, or the change to a requested state.</summary>
    public void StateUpdate()
    {
        if (!_initialized) return;
        if (_state != null)
        {
            if (Equals(_state, _newState))
            {
                _updateStateDelegate!(StateEvent.Execute);
                return;
            }
            _updateStateDelegate!(StateEvent.Exit);
        }
        ChangeToNewState();
    }

    public bool IsStateInStack(object state)
    {
        foreach (var s in _stackStates)
            if (Equals(s, state)) return true;
        return false;
    }

    public void Shutdown()
    {
        _state = null;
        _newState = null;
        _onStateChanged = null;
        _updateStateDelegate = null;
        _initialized = false;
    }

    private void ChangeToNewState()
    {
        _state = _newState;
        _updateStateDelegate = _onStateChanged!(_state);
        _updateStateDelegate!(StateEvent.Enter);
    }
}
