/*
 * Tests the brain that steers a computer racer across the slide. While enabled it picks a target
 * ratio about once a second, and Ratio glides there in a straight line from the previous one; the
 * racer turns that ratio into its distance across the slide. The first tests drive a bare brain
 * frame by frame, and the last two attach it to a racer, whose Ready starts the picking and whose
 * finish stops it.
 */
namespace SlideRush.Tests.Race;

public class NpcBrainTests
{
    private static GNPCBrain Brain(World world) => new GameObject("Bot", world).AddComponent<GNPCBrain>();

    [Fact]
    public void Before_it_is_enabled_the_brain_holds_the_middle_of_the_slide()
    {
        var world = RaceBuild.NewWorld();
        var brain = Brain(world);
        Assert.Equal(0f, brain.Ratio);

        // The first frame moves Ratio from 0 to the middle, which is why other tests run one frame
        // before they use the brain.
        world.Frame();
        Assert.Equal(0.5f, brain.Ratio);
        world.RunFrames(120);
        Assert.Equal(0.5f, brain.Ratio);
    }

    [Fact]
    public void Targets_are_picked_once_a_second_from_the_tenths_0_1_to_0_8_only()
    {
        var world = RaceBuild.NewWorld(seed: 7);
        var brain = Brain(world);
        world.Frame();
        brain.EnableBrain(true);

        var seen = new HashSet<int>();
        var pickFrames = new List<int>();
        float lastTime = brain._timeAction;
        for (int frame = 1; frame <= 300 * RaceBuild.FPS; frame++)
        {
            world.Frame();
            // A glide between two allowed targets cannot leave their range, so this holds in
            // between picks too. The margin is for float error.
            Assert.InRange(brain.Ratio, 0.1f - 1e-5f, 0.8f + 1e-5f);
            // The glide timer only drops when a pick restarts it, which is how a pick is noticed
            // even if it repeats the old target.
            if (brain._timeAction < lastTime)
            {
                pickFrames.Add(frame);
                seen.Add((int)MathF.Round(brain._targetRatio * 10));
            }
            lastTime = brain._timeAction;
        }

        Assert.True(pickFrames.Count > 250);
        // A second is 60 frames, and rounding in the summed time can cost one more. Even at 61
        // frames apart, 18000 frames leave room for about 295 picks.
        for (int i = 1; i < pickFrames.Count; i++) Assert.InRange(pickFrames[i] - pickFrames[i - 1], 60, 61);
        Assert.Equal(Enumerable.Range(1, 8), seen.OrderBy(x => x));
    }

    [Fact]
    public void A_glide_is_a_straight_line_over_one_second()
    {
        var world = RaceBuild.NewWorld();
        var brain = Brain(world);
        world.Frame();
        // The brain is not enabled, so no pick overwrites these values. Halfway, after 30 frames,
        // the ratio is 0.3 + 0.4 * 0.5 = 0.5.
        brain._previousRatio = 0.3f;
        brain._targetRatio = 0.7f;
        brain._timeAction = 0f;

        world.RunFrames(30);
        Assert.Equal(0.5, brain.Ratio, 0.01);
        // That makes 61 frames, just past the full second, after which the ratio must rest on the
        // target and not overshoot.
        world.RunFrames(31);
        Assert.Equal(0.7f, brain.Ratio, 4);
        world.RunFrames(60);
        Assert.Equal(0.7f, brain.Ratio, 4);
    }

    [Fact]
    public void Disabling_the_brain_stops_the_picks_and_the_racer_stops_it_at_the_finish()
    {
        var world = RaceBuild.NewWorld();
        var main = RaceBuild.StraightPath(world, Vector3.Zero, new Vector3(0, 0, 10));
        var bot = RaceBuild.Racer<GCharacter>(world, brain: true);
        // Starts at 9.8 on a path of 10, so the finish is only a moment away.
        bot.Setup(new PlayerData("Bot", 6f), 9.8f, main);
        var brain = bot.GetComponent<GNPCBrain>()!;
        bot.Ready();
        Assert.NotNull(brain._crThinking);

        world.RunUntil(() => bot.State == PlayerState.Finish, 120);
        Assert.Equal(PlayerState.Finish, bot.State);
        Assert.Null(brain._crThinking);
        float target = brain._targetRatio;
        // Five seconds, long enough for several picks if the brain were still thinking.
        world.RunFrames(300);
        Assert.Equal(target, brain._targetRatio);
    }

    [Fact]
    public void A_computer_racer_follows_its_brain_across_the_slide_and_never_jumps_out()
    {
        var world = RaceBuild.NewWorld(seed: 3);
        // At speed 6 from distance 2, thirty seconds cover about 180 units, so a path of 400 keeps
        // the racer sliding throughout.
        var main = RaceBuild.StraightPath(world, Vector3.Zero, new Vector3(0, 0, 400));
        var bot = RaceBuild.Racer<GCharacter>(world, brain: true);
        bot.Setup(new PlayerData("Bot", 6f), 2f, main);
        var brain = bot.GetComponent<GNPCBrain>()!;
        world.Frame();
        bot.Ready();

        for (int i = 0; i < 30 * RaceBuild.FPS; i++)
        {
            world.Frame();
            Assert.Equal(PlayerState.Sliding, bot.State);
            Assert.InRange(bot._subDistance, 0.1f * RaceBuild.SUB_PATH_LENGTH - 1e-4f, 0.8f * RaceBuild.SUB_PATH_LENGTH + 1e-4f);
        }
    }
}
