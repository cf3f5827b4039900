using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

/// <summary>A running value change. Kill stops it without (or with) completing it.</summary>
public class Tween
{
    public bool IsActive => throw new NotImplementedException();
    public float Duration => throw new NotImplementedException();
    public float Elapsed => throw new NotImplementedException();
    public Tween SetEase(Ease ease) => throw new NotImplementedException();
    public Tween SetDelay(float seconds) => throw new NotImplementedException();
    public Tween OnComplete(Action action) => throw new NotImplementedException();
    /// <summary>Stops the tween; its completion action runs only when <paramref name="complete"/> is set.</summary>
    public void Kill(bool complete = false) => throw new NotImplementedException();
}

/// <summary>Tweens in order, with joins, intervals and callbacks.</summary>
public sealed class Sequence : Tween
{
    public Sequence Append(Tween t) => throw new NotImplementedException();
    public Sequence Join(Tween t) => throw new NotImplementedException();
    public Sequence AppendInterval(float seconds) => throw new NotImplementedException();
    public Sequence AppendCallback(Action a) => throw new NotImplementedException();
}

/// <summary>Creates tweens and advances them once per frame.</summary>
public sealed class TweenManager
{
    private readonly World _world;
    internal TweenManager(World world) { _world = world; }

    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    public int ActiveCount => 0;

    /// <summary>Tweens a float from its current value (read through the getter) to an end value.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => throw new NotImplementedException();
    public Tween ScaleTo(Transform target, Vector3 endValue, float duration) => throw new NotImplementedException();
    public Sequence Sequence() => throw new NotImplementedException();
    public void KillAll(bool complete = false) { }

    internal void Advance(float deltaTime) { _ = _world; }
}
