/// <summary>
/// The race's particles, shared by every racer: water thrown up by the rings, the splash of a landing,
/// the puff of a fall, the sparks of a bump and the streaks of a speed pad. They all draw with one soft
/// round material, so the whole lot costs one draw a frame.
/// </summary>
public sealed class RaceEffects : Component
{
    private const int SPLASH_DROPS = 30;
    private const int SPLASH_FOAM = 7;
    private const int PUFF_CLOUDS = 16;
    private const int HIT_SPARKS = 12;
    private const int PAD_SPARKS = 12;

    private static readonly Color FOAM = new(1f, 1f, 1f, 0.9f);
    private static readonly Color WATER_PALE = new(0.78f, 0.92f, 1f, 0f);

    internal ParticleSystem _water = null!;
    internal ParticleSystem _clouds = null!;
    internal ParticleSystem _sparks = null!;
    internal ParticleSystem _streaks = null!;

    public ParticleSystem Water => _water;
    public ParticleSystem Clouds => _clouds;
    public ParticleSystem Sparks => _sparks;
    public ParticleSystem Streaks => _streaks;

    /// <summary>The effects of the running race, if there is one.</summary>
    public static RaceEffects? Current => EffectManager.Instance?.GetComponent<RaceEffects>();

    private static readonly ParticleEmission SPRAY = new()
    {
        Scatter = 0.35f, PositionJitter = 0.03f,
        LifeMin = 0.2f, LifeMax = 0.34f,
        SizeStart = 0.09f, SizeEnd = 0.22f, SizeJitter = 0.35f,
        ColorStart = new Color(1f, 1f, 1f, 1f), ColorEnd = WATER_PALE,
    };

    private static readonly ParticleEmission SPLASH_DROP = new()
    {
        Velocity = new Vector3(0f, 2.4f, 0f), Scatter = 0.7f, RadialMin = 1.1f, RadialMax = 2.3f, PositionJitter = 0.08f,
        LifeMin = 0.45f, LifeMax = 0.7f,
        SizeStart = 0.2f, SizeEnd = 0.08f, SizeJitter = 0.35f,
        ColorStart = FOAM, ColorEnd = WATER_PALE,
    };

    private static readonly ParticleEmission SPLASH_RING = new()
    {
        Velocity = new Vector3(0f, 0.3f, 0f), RadialMin = 0.5f, RadialMax = 0.9f, PositionJitter = 0.05f,
        LifeMin = 0.45f, LifeMax = 0.6f,
        SizeStart = 0.3f, SizeEnd = 0.7f, SizeJitter = 0.2f,
        ColorStart = new Color(1f, 1f, 1f, 0.8f), ColorEnd = WATER_PALE,
    };

    private static readonly ParticleEmission PUFF = new()
    {
        Velocity = new Vector3(0f, 0.7f, 0f), Scatter = 0.3f, RadialMin = 1.2f, RadialMax = 2.4f, PositionJitter = 0.15f,
        LifeMin = 0.6f, LifeMax = 0.95f,
        SizeStart = 0.45f, SizeEnd = 1.1f, SizeJitter = 0.3f,
        ColorStart = new Color(1f, 1f, 0.96f, 0.95f), ColorEnd = new Color(0.97f, 0.95f, 0.9f, 0f),
    };

    private static readonly ParticleEmission HIT_SPARK = new()
    {
        Velocity = new Vector3(0f, 1.2f, 0f), Scatter = 3.6f,
        LifeMin = 0.22f, LifeMax = 0.38f,
        SizeStart = 0.1f, SizeEnd = 0.03f, SizeJitter = 0.3f,
        ColorStart = new Color(1f, 0.96f, 0.45f, 1f), ColorEnd = new Color(1f, 0.55f, 0.2f, 0f),
    };

    private static readonly ParticleEmission HIT_FLASH = new()
    {
        LifeMin = 0.16f, LifeMax = 0.16f,
        SizeStart = 0.3f, SizeEnd = 0.95f,
        ColorStart = new Color(1f, 1f, 0.85f, 0.95f), ColorEnd = new Color(1f, 0.9f, 0.5f, 0f),
    };

    private static readonly ParticleEmission PAD_SPARK = new()
    {
        Velocity = new Vector3(0f, 2.6f, 1.5f), Scatter = 1.3f, PositionJitter = 0.12f,
        LifeMin = 0.25f, LifeMax = 0.4f,
        SizeStart = 0.08f, SizeEnd = 0.04f, SizeJitter = 0.3f,
        ColorStart = new Color(0.7f, 1f, 1f, 1f), ColorEnd = new Color(0.35f, 0.8f, 1f, 0f),
    };

    private static readonly ParticleEmission SPEED_LINE = new()
    {
        Velocity = new Vector3(0f, 0f, -9f),
        LifeMin = 0.2f, LifeMax = 0.32f,
        SizeStart = 0.05f, SizeEnd = 0.035f, SizeJitter = 0.3f,
        ColorStart = new Color(1f, 1f, 1f, 0.9f), ColorEnd = new Color(0.85f, 0.95f, 1f, 0f),
    };

    /// <summary>Water thrown up behind a sliding ring at <paramref name="at"/>; it keeps part of the racer's own motion.</summary>
    public void Spray(Vector3 at, Vector3 velocity, int count)
    {
        var e = SPRAY;
        e.Velocity = velocity;
        _water.Emit(at, e, count);
    }

    /// <summary>A landing on the slide: drops flung up and out, and a ring of foam.</summary>
    public void Splash(Vector3 at)
    {
        _water.Emit(at, SPLASH_DROP, SPLASH_DROPS);
        _clouds.Emit(at, SPLASH_RING, SPLASH_FOAM);
    }

    /// <summary>A racer hitting the ground: soft round clouds rolling out low.</summary>
    public void Puff(Vector3 at) => _clouds.Emit(at + PUFF_LIFT, PUFF, PUFF_CLOUDS);

    // Clouds centred on the ground would be half buried in it.
    private static readonly Vector3 PUFF_LIFT = new(0f, 0.25f, 0f);

    /// <summary>Two racers knocking together: a flash and sparks flying from where they met.</summary>
    public void Hit(Vector3 at)
    {
        // Two computer racers both feel the same bump; it is one knock, not two.
        int frame = World.Time.FrameCount;
        if (frame == _lastHitFrame && Vector3.DistanceSquared(at, _lastHitAt) < SAME_HIT * SAME_HIT) return;
        _lastHitFrame = frame;
        _lastHitAt = at;
        _clouds.Emit(at, HIT_FLASH, 1);
        _sparks.Emit(at, HIT_SPARK, HIT_SPARKS);
    }

    private const float SAME_HIT = 0.5f;
    private int _lastHitFrame = -1;
    private Vector3 _lastHitAt;

    /// <summary>A speed pad taken: sparks shooting up off the pad, turned with the racer.</summary>
    public void PadBurst(Vector3 at, Quaternion heading) => _streaks.Emit(at, PAD_SPARK, PAD_SPARKS, heading);

    /// <summary>Speed lines rushing past a racer, to each side of it and above.</summary>
    public void SpeedLines(Vector3 racer, Quaternion heading, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Kept off the racer itself, so the lines frame it rather than cover it.
            _lineSide = !_lineSide;
            var local = new Vector3((_lineSide ? -1f : 1f) * Range(0.45f, 1.4f), Range(0.05f, 1.5f), Range(0.6f, 3.2f));
            _streaks.Emit(racer + Vector3.Transform(local, heading), SPEED_LINE, 1, heading);
        }
    }

    private bool _lineSide;
    // Its own generator, so the look never moves the race's random numbers.
    private uint _random = 0x2545F491u;

    private float Range(float min, float max)
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return min + (max - min) * ((x >> 8) * (1f / 16777216f));
    }
}
