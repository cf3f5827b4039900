/*
 * Pins down how a racer slides, jumps, lands, bumps, collects items and finishes, without a race
 * controller around it. The tests put a racer on a straight main path, bring it into the wanted
 * situation by setting fields such as _state and _subRatioPath, call a trigger method or step the
 * world, and then read state, speed and position. The clock advances 1/60 second per frame unless
 * a test changes it, so frame counts stand for times: 60 frames are one second. A
 * RecordingController collects what the racer reports.
 */
namespace SlideRush.Tests.Race;

public class RacerTests
{
    /// <summary>
    /// The path starts at the origin, so distance along it equals the coordinate along the
    /// direction. The direction must have length 1, or the path would not be as long as asked.
    /// </summary>
    private static (World World, PathCreator Main) Slide(Vector3 direction, float length = 100f)
    {
        var world = RaceBuild.NewWorld();
        return (world, RaceBuild.StraightPath(world, Vector3.Zero, direction * length));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(-0.2f, true)]
    [InlineData(1.3f, true)]
    [InlineData(0.001f, false)]
    [InlineData(0.999f, false)]
    [InlineData(0.5f, false)]
    public void A_sliding_racer_jumps_out_only_at_or_beyond_the_edges(float ratio, bool jumps)
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        racer._subRatioPath = ratio;

        world.Frame();

        Assert.Equal(jumps ? PlayerState.Flying : PlayerState.Sliding, racer.State);
        if (jumps) Assert.Equal(0.5f, racer._subRatioPath);
    }

    [Theory]
    [InlineData(0f, 105f)]
    [InlineData(1f, 75f)]
    public void Jumping_over_an_edge_turns_the_heading_by_15_degrees(float ratio, float heading)
    {
        var (world, main) = Slide(Vector3.UnitX);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        // One frame on the path first gives the racer the path's heading of 90, the base for the
        // turn. Ratio 0 is the right edge and adds 15 to make 105; ratio 1 is the left edge and
        // makes 75.
        world.Frame();
        Assert.Equal(90f, MathX.Heading(racer.Transform.Rotation), 2);

        racer._subRatioPath = ratio;
        world.Frame();

        Assert.Equal(PlayerState.Flying, racer.State);
        Assert.Equal(heading, racer._currentAngle, 2);
        Assert.Equal(heading, MathX.Heading(racer.Transform.Rotation), 2);
        var expected = new Vector3(MathF.Sin(heading * MathX.Deg2Rad), 0, MathF.Cos(heading * MathX.Deg2Rad));
        Assert.True(Vector3.Distance(expected, racer._directionFly) < 1e-4f, $"flies along {racer._directionFly}");
    }

    [Fact]
    public void Road_contacts_in_the_first_half_second_of_a_flight_are_ignored_then_the_racer_lands_further_on()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        racer._subRatioPath = 0f;
        world.Frame();
        Assert.Equal(PlayerState.Flying, racer.State);

        int frames = 0;
        // The road is reported as touched after each frame, and the racer takes no notice until
        // _checkBack is set half a second, or 30 frames, into the flight. The limit of 120 frames
        // keeps a racer that does not land from hanging the test.
        while (racer.State == PlayerState.Flying && frames < 120)
        {
            world.Frame();
            frames++;
            racer.OnTriggerRoad();
        }

        Assert.InRange(frames, 30, 31);
        Assert.Equal(PlayerState.Sliding, racer.State);
        Assert.False(racer._checkBack);
        // The speed is 0, so the gain comes from the flight alone: 30 steps of 0.025 at 15 degrees
        // off the path give about 0.72 along it.
        Assert.True(racer.CurrentDistance > 10.5f, $"landed at {racer.CurrentDistance}");
    }

    [Fact]
    public void The_landing_timer_is_not_cancelled_by_a_reset()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        racer._subRatioPath = 1f;
        world.Frame();
        racer.Reset();
        Assert.False(racer._checkBack);

        // The timer started at take-off still runs out after about 30 frames and sets _checkBack
        // on the reset racer, so code that resets a racer cannot rely on the flag staying false.
        world.RunFrames(31);

        Assert.True(racer._checkBack);
    }

    [Theory]
    [InlineData(PlayerState.Sliding)]
    [InlineData(PlayerState.Flying)]
    [InlineData(PlayerState.Idle)]
    public void A_racer_that_touches_the_ground_before_finishing_reports_it_once(PlayerState from)
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        var animator = racer._tfModel.GameObject.AddComponent<Animator>();
        var controller = new RecordingController();
        racer.RegisterEvents(controller);
        racer._state = from;

        racer.OnTriggerGround();
        // The first touch makes the racer Dead, and a Dead racer does not report the second.
        racer.OnTriggerGround();

        Assert.Equal(new[] { "Ground" }, controller.Calls);
        Assert.Equal(PlayerState.Dead, racer.State);
        Assert.True(animator.GetBool("Finish"));
    }

    [Fact]
    public void A_finished_racer_that_touches_the_ground_dies_without_a_report_or_a_new_pose()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        var animator = racer._tfModel.GameObject.AddComponent<Animator>();
        var controller = new RecordingController();
        racer.RegisterEvents(controller);
        racer._state = PlayerState.Finish;

        racer.OnTriggerGround();

        Assert.Empty(controller.Calls);
        Assert.Equal(PlayerState.Dead, racer.State);
        Assert.False(animator.GetBool("Finish"));
    }

    [Fact]
    public void Reaching_the_end_of_the_main_path_finishes_once_and_launches_the_racer_straight_on()
    {
        var (world, main) = Slide(Vector3.UnitZ, length: 20f);
        // At speed 6 a frame covers 0.1, more than the 0.05 left of the path, so one frame is
        // enough to finish.
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 19.95f, speed: 6f);
        var controller = new RecordingController();
        racer.RegisterEvents(controller);

        world.Frame();
        Assert.Equal(PlayerState.Finish, racer.State);
        float y0 = racer.Transform.Position.Y;
        world.RunFrames(60);

        Assert.Equal(new[] { "Finish" }, controller.Calls);
        // Folds the angle to its distance from 0 on either side: 359.99 becomes 539.99, wraps to
        // 179.99 and ends as 0.01, where a plain comparison would be off by almost 360.
        Assert.Equal(0f, MathF.Abs(MathX.Wrap360(racer._currentAngle + 180f) - 180f), 2);
        Assert.True(racer.Transform.Position.Z > 20f + 60 * 0.025f - 0.01f, $"at {racer.Transform.Position}");
        Assert.NotEqual(y0, racer.Transform.Position.Y);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_flight_steps_0_025_per_frame_and_is_back_at_take_off_height_about_1_47_seconds_later(int fps)
    {
        var (world, main) = Slide(Vector3.UnitZ);
        ((ManualClock)world.Clock).AutoStep = 1.0 / fps;
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        racer._subRatioPath = 0f;
        world.Frame();
        float takeOff = racer._posHeightY;

        var previous = racer.Transform.Position;
        float highest = 0f;
        // Stays -1 if the racer has not sunk below take-off height within three seconds, and the
        // range check at the end then fails.
        int below = -1;
        for (int frame = 1; frame <= 3 * fps && below < 0; frame++)
        {
            world.Frame();
            var p = racer.Transform.Position;
            float step = new Vector2(p.X - previous.X, p.Z - previous.Z).Length();
            // The horizontal step is per frame and does not scale with the frame rate, while the
            // height follows time: the return comes at about frame 88 at 60 frames a second and
            // frame 44 at 30.
            Assert.Equal(C.GameConfig.SpeedFlying, step, 4);
            highest = MathF.Max(highest, p.Y - takeOff);
            if (p.Y < takeOff) below = frame;
            previous = p;
        }

        Assert.Equal(0.27f, highest, 2);
        Assert.InRange(below / (float)fps, 1.44f, 1.54f);
    }

    [Fact]
    public void A_speed_item_lifts_the_speed_for_a_second_then_it_returns_to_the_maximum_over_three()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f, speed: 6f);
        // The item adds its 2 to the speed of 6. The checks fall at half a second, when it is
        // still climbing, at one second with 8 reached, at four seconds back at 6, and two seconds
        // later to show that it stays there.
        racer.OnTriggerItem(Item(world, ItemType.Speed, 2));

        world.RunFrames(30);
        Assert.InRange(racer.Speed, 6.5f, 7.99f);
        world.RunFrames(30);
        Assert.Equal(8f, racer.Speed, 1);
        world.RunFrames(180);
        Assert.Equal(6f, racer.Speed, 1);
        world.RunFrames(120);
        Assert.Equal(6f, racer.Speed, 2);
    }

    [Fact]
    public void A_block_drops_the_speed_at_once_then_it_climbs_back_over_three_seconds()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f, speed: 6f);
        racer.OnTriggerItem(Item(world, ItemType.Block, -4));

        world.Frame();
        Assert.Equal(2f, racer.Speed, 2);
        world.RunFrames(90);
        Assert.InRange(racer.Speed, 3f, 5.99f);
        world.RunFrames(90);
        Assert.Equal(6f, racer.Speed, 1);
    }

    [Fact]
    public void Collecting_an_item_removes_it_and_a_coin_leaves_the_speed_alone()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f, speed: 5f);
        var coin = Item(world, ItemType.Coin, 0);

        racer.OnTriggerItem(coin);
        world.Frame();

        Assert.True(coin.IsDestroyed);
        Assert.Null(racer._changeSpeed);
        Assert.Equal(5f, racer.Speed);
    }

    /// <summary>
    /// The boost is the detector's speed plus 3, even when the other racer is in front: in the
    /// third row the detector has 2, so the front racer goes from 7 to 5. At equal distance the
    /// detector counts as the front one.
    /// </summary>
    [Theory]
    [InlineData(50f, 6f, 40f, 6f, true, 9f)]
    [InlineData(40f, 6f, 50f, 6f, false, 9f)]
    [InlineData(40f, 2f, 50f, 7f, false, 5f)]
    [InlineData(45f, 6f, 45f, 3f, true, 9f)]
    public void In_a_bump_the_front_racer_speeds_up_by_three_from_the_detectors_speed_and_the_rear_one_drops_to_one(
        float detectorAt, float detectorSpeed, float otherAt, float otherSpeed, bool detectorInFront, float boost)
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var detector = RaceBuild.SlidingRacer<GCharacter>(world, main, detectorAt, detectorSpeed);
        var other = RaceBuild.SlidingRacer<GCharacter>(world, main, otherAt, otherSpeed);
        var front = detectorInFront ? detector : other;
        var rear = detectorInFront ? other : detector;

        detector.OnTriggerNPC(other);

        Assert.Equal(1f, rear.Speed);
        Assert.Equal(1f, rear._targetSpeed);
        Assert.Equal(boost, front._targetSpeed);
        world.RunFrames(2 * RaceBuild.FPS);
        Assert.Equal(boost, front.Speed, 1);
    }

    [Fact]
    public void Ready_starts_from_standstill_to_the_maximum_over_two_seconds_and_reset_puts_the_racer_back()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.Racer<GCharacter>(world);
        racer.Setup(new PlayerData("Bot", 7f), 5f, main);
        world.RunFrames(10);
        Assert.Equal(PlayerState.Idle, racer.State);
        Assert.Equal(5f, racer.Transform.Position.Z, 3);

        racer.Ready();
        world.RunFrames(120);
        Assert.Equal(7f, racer.Speed, 1);
        Assert.True(racer.CurrentDistance > 10f);

        racer.Reset();
        world.Frame();
        Assert.Equal(PlayerState.Idle, racer.State);
        Assert.Equal(5f, racer.CurrentDistance);
        Assert.Equal(5f, racer.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_destroyed_racer_leaves_no_speed_change_running()
    {
        var (world, main) = Slide(Vector3.UnitZ);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f, speed: 6f);
        racer.ChangeSpeed(8f, 1f);
        int before = world.Tweens.ActiveCount;

        GameObject.Destroy(racer.GameObject);
        world.RunFrames(300);

        // The earlier count includes the change just started, so one fewer means that this one is
        // gone and no follow-up took its place.
        Assert.Equal(before - 1, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// The first entry of Data is the change in speed. No collider is needed because the tests hand
    /// the item to OnTriggerItem themselves.
    /// </summary>
    private static ItemBase Item(World world, ItemType type, int change)
    {
        var item = new GameObject("Item", world).AddComponent<ItemBase>();
        item.Data = new ItemData { Type = type, Data = new List<int> { change } };
        return item;
    }
}
