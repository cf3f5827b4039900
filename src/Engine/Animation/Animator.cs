using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// An animation controller: boolean parameters that procedural poses blend towards, and named timed
/// states (such as a screen's "Hide") whose end runs a callback.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _weights = new(StringComparer.Ordinal);
    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private string? _current;
    private float _stateTime;

    /// <summary>How fast a parameter's weight follows its value, in full swings per second.</summary>
    public float BlendSpeed { get; set; } = 6f;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (!_weights.ContainsKey(name)) _weights[name] = 0f;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>The smoothed weight (0..1) of a parameter, for blending poses.</summary>
    public float GetWeight(string name) => _weights.TryGetValue(name, out var w) ? w : 0f;

    /// <summary>Declares a named state of a given length; <paramref name="onEnd"/> runs when a play of it ends.</summary>
    public void AddState(string name, float duration, Action? onEnd = null) => _states[name] = new State(duration, onEnd);

    public bool HasState(string name) => _states.ContainsKey(name);

    public string? CurrentState => _current;

    /// <summary>Progress (0..1) of the current state.</summary>
    public float NormalizedTime => _current != null && _states.TryGetValue(_current, out var s) && s.Duration > 0 ? Math.Min(1f, _stateTime / s.Duration) : 1f;

    public void Play(string state)
    {
        if (!_states.ContainsKey(state)) throw new ArgumentException($"Animator on \"{GameObject.Name}\" has no state \"{state}\".");
        _current = state;
        _stateTime = 0f;
    }

    protected internal override void Update()
    {
        float dt = World.Time.DeltaTime;
        foreach (var key in _bools.Keys)
        {
            float target = _bools[key] ? 1f : 0f;
            float w = _weights[key];
            float step = BlendSpeed * dt;
            _weights[key] = w < target ? Math.Min(target, w + step) : Math.Max(target, w - step);
        }
        if (_current == null) return;
        _stateTime += dt;
        var state = _states[_current];
        if (_stateTime >= state.Duration)
        {
            _current = null;
            state.OnEnd?.Invoke();
        }
    }

    /// <summary>A timed state; a class of its own so a cloned animator's callbacks point at the copies.</summary>
    private sealed class State : ICloneRemappable
    {
        public State(float duration, Action? onEnd)
        {
            Duration = duration;
            OnEnd = onEnd;
        }

        public float Duration { get; }
        public Action? OnEnd { get; }

        public object CloneRemapped(Func<object?, object?> remap) => new State(Duration, (Action?)remap(OnEnd));
    }
}
