/*
 * Checks that what happens to a racer sets off the right particles, in the right amount and place.
 * EffectRig adds the effect manager to a LevelRig, whose SlideAt puts the racer where an event is
 * about to happen. An event shows on the racer in one frame and its particles are counted over the
 * next, so tests read the Emitted totals once the event is seen, run a frame and compare. Emitted
 * only ever serves as a difference or a zero check, while AliveCount and Bounds describe the
 * particles present now.
 */
using Engine.Particles;

namespace SlideRush.Tests.RaceContent;

/// <summary>The race's particles, played by what happens to the racers on the real levels.</summary>
public class RaceEffectTests
{
    /// <summary>A level with the race's effects, and the counts of what each system has emitted so far.</summary>
    private sealed class EffectRig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the level and its world exist by
        /// the time the effect manager is loaded.
        /// </summary>
        public readonly LevelRig Level = new(1);
        public readonly RaceEffects Effects;

        public EffectRig()
        {
            var manager = GameObject.Instantiate(World.Resources.Load(GameplayController.PATH_EFFECT_MANAGER)!);
            Effects = manager.GetComponent<RaceEffects>()!;
            World.Frame();
        }

        public World World => Level.World;
        public GUser Racer => Level.Racer;
        public void Dispose() => Level.Dispose();

        public (long Water, long Clouds, long Sparks, long Streaks) Emitted() =>
            (Effects.Water.Emitted, Effects.Clouds.Emitted, Effects.Sparks.Emitted, Effects.Streaks.Emitted);
    }

    [Fact]
    public void A_sliding_ring_throws_spray_up_behind_it_and_a_racer_standing_at_the_start_throws_none()
    {
        using var rig = new EffectRig();
        // The racer has not been put on the slide yet, so half a second passes with nothing to
        // throw spray.
        rig.World.RunFrames(30);
        Assert.Equal(0, rig.Effects.Water.AliveCount);

        rig.Level.SlideAt(30f);
        rig.World.RunFrames(30);

        var water = rig.Effects.Water;
        Assert.InRange(water.AliveCount, 10, 200);
        // The spray hangs round the ring and trails behind it, not ahead of it.
        var racer = rig.Racer._tfModel.Position;
        var bounds = water.Bounds;
        Assert.True(Vector3.Distance(bounds.Center, racer) < 2.5f, $"spray at {bounds.Center}, racer at {racer}");
        // The dot product with the forward direction is the signed distance along it: a middle one
        // unit behind the racer gives -1, whatever its offset to the side.
        float ahead = Vector3.Dot(bounds.Center - racer, rig.Racer.Transform.Forward);
        Assert.True(ahead < 0f, $"the spray's middle is {ahead} ahead of the racer");
        Assert.Equal(0, rig.Effects.Clouds.Emitted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landing_on_the_slide_splashes_and_a_fall_to_the_ground_puffs_where_it_comes_down(bool shortCut)
    {
        using var rig = new EffectRig();
        var cut = LevelSet.Shipped.Shape(1).ShortCuts.Single();
        // A ratio of 0 leaves over the edge for a positive side and 1 over the other. The plain
        // fall counts as side 1, so it goes over at 20 with ratio 0.
        rig.Level.SlideAt(shortCut ? cut.TakeOff : 20f, (shortCut ? cut.Side : 1) > 0 ? 0f : 1f);
        rig.World.Frame();
        Assert.Equal(PlayerState.Flying, rig.Racer.State);
        // Only the short cut's flight is turned towards the lower leg; the other flies straight on
        // and ends on the ground, where the racer is Dead.
        if (shortCut) rig.Racer.MoveLeftRight(Steering.DragForTurn(cut.Turn));
        Assert.True(rig.World.RunUntil(() => rig.Racer.State != PlayerState.Flying, 600));
        // Taken on the frame the racer comes down, before the effect plays, so the difference
        // after one more frame is the landing's own.
        var before = rig.Emitted();
        var down = rig.Racer.Transform.Position;

        rig.World.Frame();

        var after = rig.Emitted();
        Assert.Equal(shortCut ? PlayerState.Sliding : PlayerState.Dead, rig.Racer.State);
        if (shortCut)
        {
            // Drops flung up (more than a frame of spray) and a ring of foam.
            Assert.True(after.Water - before.Water >= 20, $"{after.Water - before.Water} drops");
            Assert.True(after.Clouds - before.Clouds > 0);
        }
        else
        {
            // A racer on the ground is no longer sliding, so not one drop may be added.
            Assert.Equal(before.Water, after.Water);
            Assert.True(after.Clouds - before.Clouds >= 10, $"{after.Clouds - before.Clouds} clouds");
        }
        Assert.True(Vector3.Distance(rig.Effects.Clouds.Bounds.Center, down) < 1.5f, $"effect at {rig.Effects.Clouds.Bounds.Center}, came down at {down}");
        // One effect for one landing: the frames after it play none again.
        rig.World.RunFrames(10);
        // Only clouds are compared, since a racer that landed on the slide goes on throwing spray.
        Assert.Equal(after.Clouds, rig.Emitted().Clouds);
    }

    [Fact]
    public void A_speed_pad_bursts_and_sends_speed_lines_past_the_user_for_a_moment()
    {
        using var rig = new EffectRig();
        var items = rig.World.FindFirst<ItemController>()!;
        items.Setup();
        var path = rig.Level.Path;
        var pad = items.CreateItem(ItemType.Speed, rig.Level.Map.Transform).GetComponent<ItemBase>()!;
        pad.Setup(new ItemData { Type = ItemType.Speed, Position = 40f, Data = new() { 2 } },
            path.GetPointAtDistance(40f, EndOfPathInstruction.Stop), path.GetRotationAtDistance(40f, EndOfPathInstruction.Stop));
        // The racer starts just under 38, about two units before the pad at 40, and rides onto it
        // by itself.
        rig.Level.SlideAt(38f);

        Assert.True(rig.World.RunUntil(() => rig.Racer.PadsTaken == 1, 120), "the racer never took the pad");
        // Read once the pad is taken, so the burst of the next frame and the speed lines after it
        // are measured from the same base.
        long streaks = rig.Effects.Streaks.Emitted;
        rig.World.Frame();
        var lines = rig.Racer.GetComponent<RacerEffects>()!;
        Assert.True(rig.Effects.Streaks.Emitted - streaks >= 12, "no burst off the pad");
        Assert.True(lines.SpeedLinesLeft > 0f);
        Assert.Equal(ParticleRender.Stretched, rig.Effects.Streaks.Render);

        rig.World.RunFrames(30);
        Assert.True(rig.Effects.Streaks.Emitted - streaks > 50, "no speed lines");
        // By now 71 frames have run since the count was taken, and the lines must have stopped.
        // The 30 frames after that may add no streak and must see the last one die.
        rig.World.RunFrames(40);
        long done = rig.Effects.Streaks.Emitted;
        rig.World.RunFrames(30);
        Assert.Equal(done, rig.Effects.Streaks.Emitted);
        Assert.Equal(0, rig.Effects.Streaks.AliveCount);
    }

    [Fact]
    public void Two_racers_bumping_throw_sparks_from_between_them()
    {
        using var rig = new EffectRig();
        var npc = GameObject.Instantiate(rig.World.Resources.Load(GameplayController.PATH_NPC)!).GetComponent<GCharacter>()!;
        npc.Setup(new PlayerData("Bot", 3f), 40f, rig.Level.Map.Path);
        // The user starts at 38.4, as SlideAt steps back 0.1, and at full speed catches the racer
        // set at 40.
        rig.Level.SlideAt(38.5f);

        Assert.True(rig.World.RunUntil(() => rig.Racer.Bumps > 0, 120), "the racers never met");
        Assert.Same(npc, rig.Racer.LastBumped);
        long sparks = rig.Effects.Sparks.Emitted;
        rig.World.Frame();

        Assert.True(rig.Effects.Sparks.Emitted - sparks >= 10);
        // Sparks must gather round the midpoint of the two models, not round either racer.
        var between = (rig.Racer._tfModel.Position + npc._tfModel.Position) / 2;
        Assert.True(Vector3.Distance(rig.Effects.Sparks.Bounds.Center, between) < 1f);
    }

    [Fact]
    public void A_bump_both_computer_racers_feel_throws_one_burst_and_a_bump_elsewhere_its_own()
    {
        using var rig = new EffectRig();
        GCharacter Bot(float at)
        {
            var bot = GameObject.Instantiate(rig.World.Resources.Load(GameplayController.PATH_NPC)!).GetComponent<GCharacter>()!;
            bot.Setup(new PlayerData("Bot", 3f), at, rig.Level.Map.Path);
            return bot;
        }
        // The two in a pair stand 0.2 apart and the pairs 20 apart, so there are two separate
        // places to bump.
        var a = Bot(40f);
        var b = Bot(40.2f);
        var c = Bot(60f);
        var d = Bot(60.2f);
        // Runs before the count is read, so anything emitted while the racers are put in place is
        // left out of the difference.
        rig.World.Frame();
        long sparks = rig.Effects.Sparks.Emitted;

        // Both colliders of a pair of computer racers report the contact, in the same frame.
        a.OnTriggerNPC(b);
        b.OnTriggerNPC(a);
        c.OnTriggerNPC(d);
        d.OnTriggerNPC(c);
        rig.World.Frame();

        // Four reports make two bursts of 12, which is 24. A burst for each report would give 48,
        // and merging all the bumps of a frame would give 12.
        Assert.Equal(2 * 12, rig.Effects.Sparks.Emitted - sparks);
    }

    [Fact]
    public void Every_effect_of_the_race_draws_with_one_material()
    {
        using var rig = new EffectRig();
        var systems = rig.Effects.GameObject.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(4, systems.Count());
        // Distinct leaves one entry only if the systems share their material, rather than each
        // holding one that looks alike.
        Assert.Single(systems.Select(s => s.Material).Distinct());
        Assert.All(systems, s => Assert.Equal(GameShaders.PARTICLE, s.Material!.Shader!.Name));
    }
}
