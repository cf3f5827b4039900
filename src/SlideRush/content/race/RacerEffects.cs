/// <summary>
/// Watches one racer and plays its effects: spray from the ring while it slides, a splash where it lands
/// on the slide, a puff where it hits the ground, sparks where it bumps another racer, and a burst and
/// speed lines after a speed pad.
/// </summary>
public sealed class RacerEffects : Component
{
    /// <summary>Spray a second from each side of the ring at the racer's top speed; slower, less.</summary>
    private const float SPRAY_RATE = 40f;
    private const float SPRAY_FULL_SPEED = 6f;
    /// <summary>The share of the racer's motion its spray keeps: the water trails, but not far.</summary>
    private const float SPRAY_CARRY = 0.7f;
    private const float SPEED_LINE_SECONDS = 0.9f;
    private const float SPEED_LINE_RATE = 150f;
    private static readonly Vector3 RING_BACK = new(0.12f, 0.03f, -0.1f);
    private static readonly Vector3 SPRAY_THROW = new(0.55f, 1.2f, -0.9f);
    private static readonly Vector3 HIT_LIFT = new(0f, 0.18f, 0f);

    internal GCharacter _racer = null!;
    /// <summary>Speed lines are the user's: for a computer racer the pad's burst says enough.</summary>
    internal bool _speedLines;

    private PlayerState _lastState = PlayerState.Idle;
    private int _lastPads;
    private int _lastBumps;
    private float _sprayOwed;
    private float _linesOwed;
    private float _linesLeft;

    /// <summary>Seconds of speed lines still to come.</summary>
    public float SpeedLinesLeft => _linesLeft;

    protected override void LateUpdate()
    {
        var effects = RaceEffects.Current;
        var state = _racer.State;
        float dt = World.Time.DeltaTime;
        if (effects != null) Play(effects, state, dt);
        _lastState = state;
        _lastPads = _racer.PadsTaken;
        _lastBumps = _racer.Bumps;
    }

    private void Play(RaceEffects effects, PlayerState state, float dt)
    {
        var model = _racer._tfModel.Position;
        var heading = _racer.Transform.Rotation;
        if (state == PlayerState.Sliding && _lastState == PlayerState.Flying) effects.Splash(model);
        if (state == PlayerState.Dead && _lastState != PlayerState.Dead) effects.Puff(_racer.Transform.Position);
        if (_racer.Bumps != _lastBumps && _racer.LastBumped is { IsAlive: true } other)
            effects.Hit((model + other._tfModel.Position) * 0.5f + HIT_LIFT);
        if (_racer.PadsTaken != _lastPads)
        {
            effects.PadBurst(model, heading);
            if (_speedLines) _linesLeft = SPEED_LINE_SECONDS;
        }

        if (state == PlayerState.Sliding) Spray(effects, model, heading, dt);
        else _sprayOwed = 0f;

        if (_linesLeft > 0f && dt > 0f)
        {
            _linesLeft -= dt;
            _linesOwed += SPEED_LINE_RATE * dt;
            int n = (int)_linesOwed;
            _linesOwed -= n;
            if (n > 0) effects.SpeedLines(model, heading, n);
        }
    }

    private void Spray(RaceEffects effects, Vector3 model, Quaternion heading, float dt)
    {
        float speed = _racer.Speed;
        if (speed <= 0.2f || dt <= 0f) return;
        _sprayOwed += SPRAY_RATE * MathF.Min(1.5f, speed / SPRAY_FULL_SPEED) * dt;
        int n = (int)_sprayOwed;
        if (n == 0) return;
        _sprayOwed -= n;
        var carried = Vector3.Transform(Vector3.UnitZ, heading) * (speed * SPRAY_CARRY);
        for (int side = -1; side <= 1; side += 2)
        {
            var at = model + Vector3.Transform(RING_BACK with { X = RING_BACK.X * side }, heading);
            var throwOut = Vector3.Transform(SPRAY_THROW with { X = SPRAY_THROW.X * side }, heading);
            effects.Spray(at, carried + throwOut, n);
        }
    }
}
