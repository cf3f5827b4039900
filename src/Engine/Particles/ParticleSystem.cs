using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>How a particle faces the camera.</summary>
public enum ParticleRender : byte
{
    /// <summary>A square facing the camera.</summary>
    Billboard,
    /// <summary>Drawn along its velocity, longer the faster it moves: streaks and speed lines.</summary>
    Stretched,
}

/// <summary>
/// A fixed pool of particles simulated in world space: each lives for its life, moves by its velocity
/// under gravity and drag, and runs its size and colour from start to end. The draw list draws every
/// system that shares a material as one batch of quads. Nothing is allocated once the pool exists.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, SizeStart, SizeEnd;
        public Color ColorStart, ColorEnd;
    }

    private Particle[] _particles = new Particle[64];
    private int _alive;
    // Its own generator: effects must not move the shared one, or the race would change with the look.
    private uint _random = 0x9E3779B9u;
    private Vector3 _boundsMin, _boundsMax;
    private float _maxSize;

    public Material? Material { get; set; }
    public ParticleRender Render { get; set; }
    /// <summary>A stretched particle's length is its size plus the distance it moves in this many seconds.</summary>
    public float Stretch { get; set; } = 0.05f;
    /// <summary>Acceleration of every particle, world units per second squared.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>The share of its velocity a particle loses each second (0 keeps it all).</summary>
    public float Drag { get; set; }

    /// <summary>How many particles the pool holds; an emission beyond it is dropped (and counted).</summary>
    public int Capacity
    {
        get => _particles.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A particle system holds at least one particle.");
            if (value == _particles.Length) return;
            var next = new Particle[value];
            _alive = Math.Min(_alive, value);
            Array.Copy(_particles, next, _alive);
            _particles = next;
        }
    }

    public int AliveCount => _alive;
    /// <summary>Particles asked for while the pool was full.</summary>
    public long Dropped { get; private set; }
    /// <summary>Particles emitted since the system was made.</summary>
    public long Emitted { get; private set; }

    /// <summary>A box round every live particle, with its size, in world space.</summary>
    public Bounds Bounds => new(_boundsMin - new Vector3(_maxSize), _boundsMax + new Vector3(_maxSize));

    internal ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    /// <summary>Seeds the system's own generator, so a test or a replay sees the same particles.</summary>
    public void Seed(uint seed) => _random = seed == 0 ? 1u : seed;

    public void Emit(Vector3 position, in ParticleEmission emission, int count) => Emit(position, emission, count, Quaternion.Identity);

    /// <summary>Emits <paramref name="count"/> particles at a point, their start velocity turned by <paramref name="rotation"/>.</summary>
    public void Emit(Vector3 position, in ParticleEmission emission, int count, Quaternion rotation)
    {
        var velocity = rotation.IsIdentity ? emission.Velocity : Vector3.Transform(emission.Velocity, rotation);
        for (int i = 0; i < count; i++)
        {
            if (_alive == _particles.Length)
            {
                Dropped += count - i;
                return;
            }
            ref var p = ref _particles[_alive];
            p.Position = emission.PositionJitter > 0f ? position + InSphere() * emission.PositionJitter : position;
            var v = velocity;
            if (emission.Scatter > 0f) v += InSphere() * emission.Scatter;
            if (emission.RadialMax > 0f)
            {
                float angle = Next() * MathF.Tau;
                float speed = emission.RadialMin + (emission.RadialMax - emission.RadialMin) * Next();
                v += new Vector3(MathF.Cos(angle) * speed, 0f, MathF.Sin(angle) * speed);
            }
            p.Velocity = v;
            p.Age = 0f;
            p.Life = MathF.Max(1e-3f, emission.LifeMin + (emission.LifeMax - emission.LifeMin) * Next());
            float scale = 1f + emission.SizeJitter * (Next() * 2f - 1f);
            p.SizeStart = emission.SizeStart * scale;
            p.SizeEnd = emission.SizeEnd * scale;
            p.ColorStart = emission.ColorStart;
            p.ColorEnd = emission.ColorEnd;
            Grow(p.Position, MathF.Max(p.SizeStart, p.SizeEnd));
            _alive++;
            Emitted++;
        }
    }

    /// <summary>Ends every particle at once.</summary>
    public void Clear()
    {
        _alive = 0;
        _maxSize = 0f;
    }

    /// <summary>Moves every particle by one step and drops those whose life is over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float dt)
    {
        if (_alive == 0 || dt <= 0f) return;
        var gravity = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        _maxSize = 0f;
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last one fills the gap: order means nothing to a cloud of particles.
                p = _particles[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            Grow(p.Position, MathF.Max(p.SizeStart, p.SizeEnd));
            i++;
        }
    }

    protected internal override void LateUpdate() => Step(World.Time.DeltaTime);

    protected internal override void OnDisable() => Clear();

    private void Grow(Vector3 at, float size)
    {
        if (_alive == 0 && _maxSize == 0f)
        {
            _boundsMin = _boundsMax = at;
        }
        else
        {
            _boundsMin = Vector3.Min(_boundsMin, at);
            _boundsMax = Vector3.Max(_boundsMax, at);
        }
        if (size > _maxSize) _maxSize = size;
    }

    /// <summary>A float from 0 up to 1 (xorshift).</summary>
    private float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 InSphere()
    {
        // Rejection keeps the spread round rather than boxy; it ends within a few tries.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
