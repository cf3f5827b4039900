/// <summary>
/// What a player needs to steer a flight: the racer's shadow on whatever lies below it, and a marker
/// where the flight will come down, a ring on the slide or a cross on the ground. Both show only
/// while the racer is in the air.
/// </summary>
public sealed class FlightMarks : Component
{
    // The landing is foreseen every few frames, sampling the flight a few frames apart.
    private const int PREDICT_EVERY = 3;
    private const int STEP_FRAMES = 4;
    private const int MAX_SAMPLES = 120;
    private const float SHADOW_REACH = 30f;
    private const float LIFT = 0.03f;
    /// <summary>The slide catches a flight only this long after the take-off (the racer's landing delay).</summary>
    private const float LANDING_DELAY = 0.5f;
    private const float FLIGHT_TIME_RATE = 0.32f;

    internal GCharacter _racer = null!;
    internal Transform _shadow = null!;
    internal Transform _slideMarker = null!;
    internal Transform _groundMarker = null!;
    private int _frame;

    /// <summary>Where the flight is foreseen to come down, once one is found.</summary>
    public bool HasLanding { get; private set; }
    public Vector3 Landing { get; private set; }
    public bool LandsOnSlide { get; private set; }
    public bool ShadowShown => _shadow.GameObject.ActiveSelf;

    protected override void LateUpdate()
    {
        if (_racer.State != PlayerState.Flying)
        {
            Show(_shadow, false);
            Show(_slideMarker, false);
            Show(_groundMarker, false);
            HasLanding = false;
            _frame = 0;
            return;
        }

        var physics = World.Physics;
        var at = _racer.Transform.Position;
        if (physics.Raycast(at, -Vector3.UnitY, SHADOW_REACH, out var below))
        {
            Show(_shadow, true);
            _shadow.Position = below.Point + below.Normal * LIFT;
            // Smaller and fainter the higher the racer flies.
            float size = MathF.Max(0.45f, 1f - below.Distance * 0.12f);
            _shadow.LocalScale = new Vector3(size, 1f, size);
        }
        else Show(_shadow, false);

        if (_frame++ % PREDICT_EVERY == 0) Predict(physics);
        Show(_slideMarker, HasLanding && LandsOnSlide);
        Show(_groundMarker, HasLanding && !LandsOnSlide);
        var marker = LandsOnSlide ? _slideMarker : _groundMarker;
        if (HasLanding) marker.Position = Landing + Vector3.UnitY * LIFT;
    }

    /// <summary>Follows the flight ahead the way the racer will fly it, to the first surface that will catch it.</summary>
    private void Predict(PhysicsWorld physics)
    {
        float dt = World.Time.DeltaTime > 0f ? World.Time.DeltaTime : 1f / 60f;
        var dir = _racer._directionFly;
        float step = C.GameConfig.SpeedFlying * STEP_FRAMES;
        float t = _racer._timeFlying;
        var p = _racer.Transform.Position;
        for (int i = 0; i < MAX_SAMPLES; i++)
        {
            float nt = t + dt * FLIGHT_TIME_RATE * STEP_FRAMES;
            var next = new Vector3(p.X + dir.X * step, _racer._posHeightY + 2.3f * nt - 4.9f * nt * nt, p.Z + dir.Z * step);
            var segment = next - p;
            float length = segment.Length();
            if (length > 1e-5f && physics.Raycast(p, segment, length, out var hit))
            {
                string tag = hit.Collider.GameObject.Tag;
                bool road = tag.Contains("Road", StringComparison.Ordinal);
                bool ground = tag.Contains("Ground", StringComparison.Ordinal);
                // The slide lets a flight through until the landing delay is over.
                if (ground || (road && nt / FLIGHT_TIME_RATE >= LANDING_DELAY))
                {
                    HasLanding = true;
                    LandsOnSlide = road;
                    Landing = hit.Point;
                    return;
                }
            }
            p = next;
            t = nt;
        }
        HasLanding = false;
    }

    private static void Show(Transform mark, bool shown)
    {
        if (mark.GameObject.ActiveSelf != shown) mark.GameObject.SetActive(shown);
    }
}
