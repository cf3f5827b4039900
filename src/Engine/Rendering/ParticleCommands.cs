/*
 * Turns the particle systems in _particles into draw commands for one camera. ParticleCommands
 * first rules out the systems that Sees rejects, then gathers the rest by material, and WriteQuads
 * appends four world-space corners for each live particle. A command refers to its quads by start
 * and length, so all quads of one material must be written before those of the next.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Particles;

namespace Engine.Rendering;

public sealed partial class DrawListBuilder
{
    /// <summary>
    /// Parallel to _particles by index and refilled on each call; true means the system is unseen
    /// or its quads are already in the list.
    /// </summary>
    private readonly List<bool> _particlesWritten = new();

    /// <summary>
    /// The particles a camera sees, after its meshes (they blend over the scene): one command per material,
    /// holding the quads of every system drawn with it, laid out to face this camera.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ParticleCommands(DrawList list, Camera cam, in Matrix4x4 viewProjection, int mask)
    {
        if (_particles.Count == 0) return;
        _particlesWritten.Clear();
        for (int i = 0; i < _particles.Count; i++) _particlesWritten.Add(!Sees(_particles[i], viewProjection, mask));
        var rotation = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = cam.Transform.Position;
        for (int i = 0; i < _particles.Count; i++)
        {
            if (_particlesWritten[i]) continue;
            // Not null here, since Sees turns down a system without a material.
            var material = _particles[i].Material!;
            int first = list.ParticleQuadCount;
            // Starting at i is enough, as earlier systems are all marked. With materials A, B, A,
            // the first pass writes systems 0 and 2, the second only 1.
            for (int j = i; j < _particles.Count; j++)
            {
                if (_particlesWritten[j] || !ReferenceEquals(_particles[j].Material, material)) continue;
                _particlesWritten[j] = true;
                WriteQuads(list, _particles[j], right, up, eye);
            }
            ref var c = ref list.Add(DrawCommandKind.Particles);
            c.Material = material;
            c.Blend = true;
            c.Start = first;
            c.Length = list.ParticleQuadCount - first;
            // The corners are already in world space.
            c.Model = Matrix4x4.Identity;
        }
    }

    private static bool Sees(ParticleSystem system, in Matrix4x4 viewProjection, int mask)
    {
        if (system.Material == null || (mask & (1 << system.GameObject.Layer)) == 0) return false;
        var bounds = system.Bounds;
        return !IsOutside(viewProjection, bounds.Min, bounds.Max, depth: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteQuads(DrawList list, ParticleSystem system, Vector3 right, Vector3 up, Vector3 eye)
    {
        bool stretched = system.Render == ParticleRender.Stretched;
        float stretch = system.Stretch;
        foreach (ref readonly var p in system.Alive)
        {
            float t = p.Age / p.Life;
            // Half the current size: from 2 to 4 at t = 0.5, the size is 3 and half is 1.5.
            float half = (p.SizeStart + (p.SizeEnd - p.SizeStart) * t) * 0.5f;
            var color = Color.Lerp(p.ColorStart, p.ColorEnd, t);
            var along = up * half;
            var across = right * half;
            if (stretched)
            {
                float speed = p.Velocity.Length();
                var toEye = eye - p.Position;
                // Perpendicular to both the motion and the line to the eye, so the streak turns
                // its broad side to the viewer. Its length is speed times distance times the sine
                // of the angle between them, so the test below compares that sine with 1e-6 and
                // also keeps the divisions from zero.
                var side = Vector3.Cross(p.Velocity, toEye);
                float sideLength = side.Length();
                // Seen end on, or standing still, a streak is just a dot.
                if (speed > 1e-4f && sideLength > 1e-6f * speed * toEye.Length())
                {
                    // With half 0.5, speed 10 and stretch 0.1 this is 1 long, so the streak
                    // measures 2 by 1.
                    along = p.Velocity / speed * (half + speed * stretch * 0.5f);
                    across = side / sideLength * half;
                }
            }
            var q = list.AddParticleQuad();
            // Corners run in two rows, not around the edge, so triangles 0-1-2 and 2-1-3 cover the
            // quad.
            q[0] = new ParticleVertex { Position = p.Position - across - along, Color = color };
            q[1] = new ParticleVertex { Position = p.Position + across - along, Color = color };
            q[2] = new ParticleVertex { Position = p.Position - across + along, Color = color };
            q[3] = new ParticleVertex { Position = p.Position + across + along, Color = color };
        }
    }
}
