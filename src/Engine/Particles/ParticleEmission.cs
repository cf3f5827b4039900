using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// How a particle starts: where about the emitting point, with what velocity, for how long, and how its
/// size and colour run from birth to death. Ranges are picked from at random for each particle.
/// </summary>
public struct ParticleEmission
{
    /// <summary>The velocity every particle starts with (turned by the emitter's rotation where one is given).</summary>
    public Vector3 Velocity;
    /// <summary>A random velocity inside a sphere of this radius, added to <see cref="Velocity"/>.</summary>
    public float Scatter;
    /// <summary>Horizontal speed away from the emitting point, in a random direction round the up axis.</summary>
    public float RadialMin, RadialMax;
    /// <summary>Start positions lie in a sphere of this radius round the emitting point.</summary>
    public float PositionJitter;
    public float LifeMin, LifeMax;
    public float SizeStart, SizeEnd;
    /// <summary>Each particle's sizes are scaled by a random factor within 1 ± this.</summary>
    public float SizeJitter;
    public Color ColorStart, ColorEnd;
}
