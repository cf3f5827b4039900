/*
 * Checks the life, motion, emission and drawing of particles without a real graphics device. Scene
 * ties together a world, a camera and a NullRenderer, and its System method adds particle systems
 * to that world. Still describes an emission with a fixed life, which tests pass to Emit or give
 * to a ParticleEmitter. Tests of motion step the world and read Alive, AliveCount, Emitted and
 * Dropped; tests of drawing call Scene.Frame and read the commands and quads of the DrawList it
 * returns. A frame lasts 1/60 s, so frame counts stand for exact times.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>A world with a camera at the origin looking down +Z, drawn by the null renderer.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists by the time the
        /// camera's object is made.
        /// </summary>
        public readonly World World = Kit.NewWorld();
        public readonly Camera Camera;
        public readonly NullRenderer Renderer = new();

        public Scene()
        {
            World.Screen.Resize(540, 960);
            World.Renderer = Renderer;
            Camera = new GameObject("camera").AddComponent<Camera>();
        }

        /// <summary>
        /// Tests that only look at the simulation pass a null material; those that look at the
        /// drawing pass one, even if it has no shader.
        /// </summary>
        public ParticleSystem System(string name, Material? material, int capacity = 64, int layer = 0)
        {
            var go = new GameObject(name) { Layer = layer };
            var ps = go.AddComponent<ParticleSystem>();
            ps.Capacity = capacity;
            ps.Material = material;
            return ps;
        }

        /// <summary>
        /// Steps the world once and hands back what was drawn in that step. The renderer has a last
        /// frame only after a world frame has run, so reading it first would give null.
        /// </summary>
        public DrawList Frame()
        {
            World.Frame();
            return Renderer.LastFrame!;
        }
    }

    /// <summary>
    /// Equal limits for the life take chance out of it: all the particles of one emission die
    /// together. Whatever is not set here keeps its default, and tests add velocity or scatter on
    /// top.
    /// </summary>
    private static ParticleEmission Still(float life, float sizeStart = 1f, float sizeEnd = 1f) => new()
    {
        LifeMin = life, LifeMax = life,
        SizeStart = sizeStart, SizeEnd = sizeEnd,
        ColorStart = Color.White, ColorEnd = Color.White,
    };

    [Theory]
    // life in seconds, frames of 1/60 s run after the emission, particles still alive
    [InlineData(0.5f, 29, 10)]
    [InlineData(0.5f, 30, 0)]
    [InlineData(0.25f, 14, 10)]
    [InlineData(0.25f, 16, 0)]
    [InlineData(0f, 1, 0)]
    public void A_particle_lives_for_its_life_and_no_longer(float life, int frames, int alive)
    {
        var s = new Scene();
        var ps = s.System("fx", new Material((Shader?)null));
        ps.Emit(new Vector3(0, 0, 10), Still(life), 10);
        // Counted before any frame, so even particles with a life of 0 are alive here; the first
        // frame then ends them.
        Assert.Equal(10, ps.AliveCount);
        // A life of 0.5 s is 30 frames: alive after 29, gone after 30. A life of 0.25 s is 15
        // frames, checked at 14 and 16.
        for (int i = 0; i < frames; i++) s.World.Frame();
        Assert.Equal(alive, ps.AliveCount);
    }

    [Fact]
    public void Particles_move_by_their_velocity_under_gravity_and_drag()
    {
        var s = new Scene();
        var falling = s.System("falling", null);
        falling.Gravity = new Vector3(0, -10, 0);
        var e = Still(5f);
        e.Velocity = new Vector3(1, 0, 0);
        falling.Emit(Vector3.Zero, e, 1);
        var dragged = s.System("dragged", null);
        dragged.Drag = 1f;
        dragged.Emit(Vector3.Zero, e, 1);

        // Sixty frames are one second.
        for (int i = 0; i < 60; i++) s.World.Frame();

        var p = falling.Alive[0];
        Assert.Equal(1f, p.Position.X, 0.02f);
        // Half of 10 times one second squared is 5. Moving in steps is not exact: adding the speed
        // before each move gives about -5.08, which the tolerance allows.
        Assert.Equal(-5f, p.Position.Y, 0.15f);
        Assert.Equal(-10f, p.Velocity.Y, 0.01f);
        // Losing all its speed per second, a second later it keeps about 1/e of it.
        var d = dragged.Alive[0];
        Assert.InRange(d.Velocity.X, 0.33f, 0.40f);
        // The distance covered in that second is 1 - 1/e, about 0.63.
        Assert.InRange(d.Position.X, 0.6f, 0.66f);
    }

    [Fact]
    public void A_full_pool_drops_what_does_not_fit_and_is_used_again_once_its_particles_have_died()
    {
        var s = new Scene();
        var ps = s.System("fx", null, capacity: 8);
        ps.Emit(Vector3.Zero, Still(0.1f), 10);
        Assert.Equal(8, ps.AliveCount);
        Assert.Equal(2, ps.Dropped);

        // Ten frames are about 0.17 s, longer than the life of 0.1 s.
        for (int i = 0; i < 10; i++) s.World.Frame();
        Assert.Equal(0, ps.AliveCount);
        ps.Emit(Vector3.One, Still(0.1f), 8);
        Assert.Equal(8, ps.AliveCount);
        Assert.Equal(2, ps.Dropped);
        // Counts only what found room: 8 + 8, without the 2 dropped.
        Assert.Equal(16, ps.Emitted);
        // Every particle is at the new position, so none of the first burst has come back in a
        // reused slot.
        Assert.All(ps.Alive.ToArray(), p => Assert.Equal(Vector3.One, p.Position));
    }

    [Fact]
    public void An_emitter_keeps_its_rate_across_frames_and_throws_its_particles_the_way_it_faces()
    {
        var s = new Scene();
        // Room for far more than the 45 particles of one second, so none is dropped and Emitted
        // follows the rate alone.
        var ps = s.System("fx", null, capacity: 256);
        var go = new GameObject("nozzle");
        go.Transform.Position = new Vector3(2, 0, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.System = ps;
        emitter.Rate = 45f;
        // The particles outlive the test, so the first one can still be read after 60 frames.
        emitter.Emission = Still(10f);
        emitter.Emission.Velocity = new Vector3(0, 0, 1);

        for (int i = 0; i < 60; i++) s.World.Frame();
        // 45 a second at 60 frames a second is 0.75 a frame: the fractions add up, none is lost.
        Assert.InRange(ps.Emitted, 44, 45);
        var p = ps.Alive[0];
        // Facing +X after a quarter turn about up, its "forward" throw goes along +X.
        Assert.True(p.Velocity.X > 0.99f && MathF.Abs(p.Velocity.Z) < 1e-3f, $"velocity {p.Velocity}");

        emitter.Emitting = false;
        long before = ps.Emitted;
        // Half a second at the old rate would have added about 22 more.
        for (int i = 0; i < 30; i++) s.World.Frame();
        Assert.Equal(before, ps.Emitted);
    }

    [Fact]
    public void Systems_that_share_a_material_draw_as_one_command_per_camera_and_unseen_ones_not_at_all()
    {
        var s = new Scene();
        var soft = new Material((Shader?)null) { Name = "soft" };
        var sparks = new Material((Shader?)null) { Name = "sparks" };
        var a = s.System("water", soft);
        var b = s.System("clouds", soft);
        var c = s.System("sparks", sparks);
        var behind = s.System("behind", soft);
        var hidden = s.System("hidden", soft, layer: 5);
        // Every layer but 5, the one the hidden system is on.
        s.Camera.CullingMask = LayerMask.EVERYTHING & ~(1 << 5);
        a.Emit(new Vector3(0, 0, 10), Still(1f), 5);
        b.Emit(new Vector3(1, 0, 12), Still(1f), 3);
        c.Emit(new Vector3(-1, 0, 8), Still(1f), 4);
        // The camera looks along +Z, so a negative Z puts this system out of its view.
        behind.Emit(new Vector3(0, 0, -10), Still(1f), 7);
        hidden.Emit(new Vector3(0, 0, 10), Still(1f), 9);

        var list = s.Frame();

        var cmds = list.CommandsOf(list.Pass(1)).ToArray().Where(x => x.Kind == DrawCommandKind.Particles).ToArray();
        // Water and clouds share a material and merge into 5 + 3 = 8 quads. The systems behind and
        // hidden use that material too, yet add nothing to the count.
        Assert.Equal(new[] { ("soft", 8), ("sparks", 4) }, cmds.Select(x => (x.Material!.Name, x.Length)).ToArray());
        Assert.All(cmds, x => Assert.True(x.Blend));
        Assert.Equal(2, list.DrawCalls);
        // Twelve particles in view, two triangles to each quad.
        Assert.Equal(2 * 12, list.Triangles);

        // A second camera lays the same particles out again, facing it.
        var second = new GameObject("second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0, 0, 20);
        second.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The same mask keeps the hidden system out of this view as well.
        second.CullingMask = s.Camera.CullingMask;
        list = s.Frame();
        // Two materials for each of two cameras; the system now in view joins the "soft" command
        // and adds no call.
        Assert.Equal(4, list.DrawCalls);
        // Turned round, it also sees the system behind the first camera.
        Assert.Equal(12 + 12 + 7, list.ParticleQuadCount);
    }

    [Fact]
    public void A_billboard_faces_the_camera_and_runs_its_size_and_colour_over_its_life()
    {
        var s = new Scene();
        var ps = s.System("fx", new Material((Shader?)null));
        var e = Still(1f, sizeStart: 1f, sizeEnd: 3f);
        e.ColorStart = new Color(1, 0, 0, 1);
        e.ColorEnd = new Color(0, 0, 1, 0);
        ps.Emit(new Vector3(0, 0, 10), e, 1);
        // One frame short of half a second, as the call to Frame below runs the thirtieth.
        for (int i = 0; i < 29; i++) s.World.Frame();

        var list = s.Frame(); // 30 frames: half its life
        var corners = list.QuadsOf(list.CommandsOf(list.Pass(1))[0]).ToArray();

        Assert.Equal(4, corners.Length);
        // Size 2 at half life: corners one unit off the centre in x and y, all at the particle's depth.
        Assert.Equal(new Vector3(-1, -1, 10), corners[0].Position, new Vec3Near(1e-3f));
        // Corners 0 and 3 are opposite each other, lower left and upper right as this camera sees
        // them.
        Assert.Equal(new Vector3(1, 1, 10), corners[3].Position, new Vec3Near(1e-3f));
        // Red fades from 1 to 0 while blue rises from 0 to 1, so both meet at 0.5 halfway; alpha
        // falls from 1 to 0 alike.
        Assert.Equal(0.5f, corners[0].Color.R, 0.02f);
        Assert.Equal(0.5f, corners[0].Color.B, 0.02f);
        Assert.Equal(0.5f, corners[0].Color.A, 0.02f);
    }

    [Theory]
    // velocity, expected half-length along it, expected half-width across it (size 0.2, stretch 0.1)
    [InlineData(10f, 0.6f, 0.1f)]
    [InlineData(0f, 0.1f, 0.1f)]
    public void A_streak_lies_along_its_velocity_longer_the_faster_it_goes(float speed, float halfLength, float halfWidth)
    {
        var s = new Scene();
        var ps = s.System("fx", new Material((Shader?)null));
        ps.Render = ParticleRender.Stretched;
        ps.Stretch = 0.1f;
        var e = Still(1f, 0.2f, 0.2f);
        e.Velocity = new Vector3(speed, 0, 0);
        ps.Emit(new Vector3(0, 0, 10), e, 1);

        var list = s.Frame();
        var q = list.QuadsOf(list.CommandsOf(list.Pass(1))[0]).ToArray();
        // Corners 0 and 3 lie diagonally, so their midpoint is the centre; corner 2 lies along the
        // streak from corner 0, and corner 1 across it.
        var centre = (q[0].Position + q[3].Position) / 2;
        var along = (q[2].Position - q[0].Position) / 2;
        var across = (q[1].Position - q[0].Position) / 2;
        // The length is the size plus speed times stretch: (0.2 + 10 * 0.1) / 2 = 0.6. At rest
        // only the size is left, 0.2 / 2 = 0.1.
        Assert.Equal(halfLength, along.Length(), 1e-3f);
        Assert.Equal(halfWidth, across.Length(), 1e-3f);
        // A particle at rest has no direction of travel, so only its lengths are checked.
        if (speed > 0)
        {
            Assert.True(MathF.Abs(along.X) > 0.999f * along.Length(), $"along {along}");
            // Across it and across the line of sight: flat to the camera.
            Assert.True(MathF.Abs(across.Y) > 0.999f * across.Length(), $"across {across}");
        }
        Assert.Equal(10f, centre.Z, 0.05f);
    }

    [Fact]
    public void A_steady_stream_of_particles_simulated_and_drawn_allocates_nothing()
    {
        var s = new Scene();
        // At 300 a second and a life of 0.5 s about 150 are alive at once, well within the pool.
        var ps = s.System("fx", new Material((Shader?)null), capacity: 512);
        ps.Gravity = new Vector3(0, -9, 0);
        var go = new GameObject("nozzle");
        go.Transform.Position = new Vector3(0, 0, 10);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.System = ps;
        emitter.Rate = 300f;
        emitter.Emission = Still(0.5f, 0.1f, 0.3f);
        emitter.Emission.Scatter = 2f;
        emitter.Emission.RadialMax = 1f;
        // Two seconds are four lifetimes: the number alive has levelled off, and what is allocated
        // on first use is already made.
        for (int i = 0; i < 120; i++) s.World.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) s.World.Frame();
        // Taken before the assertions, so that whatever they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(ps.AliveCount, 140, 160);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_first_burst_after_quiet_frames_finds_its_room_in_the_list_already_made()
    {
        var s = new Scene();
        var spray = s.System("spray", new Material((Shader?)null), capacity: 32);
        var sparks = s.System("sparks", new Material((Shader?)null), capacity: 1024);
        // A life of 100 s keeps the spray in every frame below, so the list is built and drawn
        // while the sparks have none to show.
        spray.Emit(new Vector3(0, 0, 10), Still(100f), 32);
        for (int i = 0; i < 10; i++) s.Frame();

        // The sparks fly for the first time: the list made room for all of them while they idled.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Fills the whole pool at once, the largest jump in quads that this system can cause.
        sparks.Emit(new Vector3(0, 0, 10), Still(100f), 1024);
        var list = s.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(32 + 1024, list.ParticleQuadCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_disabled_system_ends_its_particles_and_a_pool_of_none_is_refused()
    {
        var s = new Scene();
        var ps = s.System("fx", new Material((Shader?)null));
        ps.Emit(new Vector3(0, 0, 10), Still(1f), 5);
        // Clears the particles at once: no frame runs before the count is read.
        ps.Enabled = false;
        Assert.Equal(0, ps.AliveCount);
        var list = s.Frame();
        Assert.Equal(0, list.DrawCalls);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Capacity = 0);
    }

    [Fact]
    public void Particles_leave_the_shared_random_numbers_alone_so_a_seeded_race_stays_the_same()
    {
        // The same seed starts both worlds on the same sequence of random numbers.
        var withEffects = Kit.NewWorld(seed: 7);
        var without = Kit.NewWorld(seed: 7);
        // Two worlds exist here and the other was made last, so the object is told which one it
        // belongs to.
        var ps = new GameObject("fx", withEffects).AddComponent<ParticleSystem>();
        var e = Still(1f);
        // These four settings ask for random variation, so the emission really does need random
        // numbers.
        e.Scatter = 1f;
        e.RadialMax = 2f;
        e.PositionJitter = 0.5f;
        e.SizeJitter = 0.5f;
        ps.Emit(Vector3.Zero, e, 50);
        withEffects.RunFrames(10);
        without.RunFrames(10);

        // A single number drawn from the world by the particles would put the two sequences out of
        // step, and the next values would differ.
        Assert.Equal(without.Random.NextDouble(), withEffects.Random.NextDouble());
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; one constant
        /// for all of them guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
