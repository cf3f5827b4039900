using Engine.Core;

namespace Engine.Particles;

/// <summary>
/// Emits into a particle system at a steady rate from where it stands, the start velocity turned with
/// it (spray that trails behind whatever carries it). Fractions of a particle carry over to the next frame.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private float _owed;

    public ParticleSystem? System { get; set; }
    public ParticleEmission Emission;
    /// <summary>Particles a second.</summary>
    public float Rate { get; set; }
    public bool Emitting { get; set; } = true;

    protected internal override void Update() => Tick(World.Time.DeltaTime);

    /// <summary>Emits what the rate owes for <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (!Emitting || System == null || Rate <= 0f || dt <= 0f)
        {
            _owed = 0f;
            return;
        }
        _owed += Rate * dt;
        int n = (int)_owed;
        if (n == 0) return;
        _owed -= n;
        System.Emit(Transform.Position, Emission, n, Transform.Rotation);
    }
}
