namespace Kelvane.Common.Utils;

/// <summary>Turns elapsed time into an eased progress from 0 to 1. The first step shows the start value.</summary>
public class ActionEaseInterval
{
    public float duration;
    public TweenType tweenType;
    public float[]? easingParam;
    internal float _elapsed;
    internal bool _firstTick = true;

    public bool IsFinished => _elapsed >= duration;

    public void Reset()
    {
        _firstTick = true;
        _elapsed = 0f;
    }

    public float Step(float dt)
    {
        if (_firstTick)
        {
            // Whatever time passed before the first frame is not shown.
            _firstTick = false;
            _elapsed = 0f;
        }
        else _elapsed += dt;
        float p = Math.Clamp(_elapsed / MathF.Max(duration, float.Epsilon), 0f, 1f);
        return TweenFunc.tweenTo(p, tweenType, easingParam);
    }
}

/// <summary>Same fields and behaviour as <see cref="ActionEaseInterval"/>; kept as its own type for callers that name it.</summary>
public class ActionRepeatForever : ActionEaseInterval
{
}
