/*
 * Checks how drags, touches and held keys steer the user's racer, on the slide and in the air. The
 * first tests call MoveLeftRight directly on a racer placed on a bare straight path; the later
 * ones drive a whole race through world.Input, one frame at a time, so the path from input to
 * racer is covered too. Both read _subRatioPath, the place across the slide: 0.5 is the middle, a
 * drag to the right lowers it, and beyond either edge the racer flies. Input set between frames is
 * looked at after the next Frame call.
 */
namespace SlideRush.Tests.Race;

public class SteeringTests
{
    private static (World World, GUser User) SlidingUser()
    {
        // The path is straight and level, 200 units along Z, so a change of heading or of place
        // across comes from steering and not from a bend.
        var world = RaceBuild.NewWorld();
        var main = RaceBuild.StraightPath(world, Vector3.Zero, new Vector3(0, 0, 200));
        var user = RaceBuild.SlidingRacer<GUser>(world, main, at: 10f);
        return (world, user);
    }

    [Fact]
    public void Half_a_screen_dragged_right_takes_the_racer_from_the_middle_over_the_edge()
    {
        var (world, user) = SlidingUser();
        user._hasControl = true;

        // Half a screen width is 0.5, and a drag right is subtracted: 0.5 - 0.5 = 0, which is the
        // edge. The state changes only in the frame that follows.
        user.MoveLeftRight(540f / 1080f);
        Assert.Equal(0f, user._subRatioPath, 5);
        world.Frame();

        Assert.Equal(PlayerState.Flying, user.State);
        Assert.Equal(15f, user._currentAngle, 2);
    }

    [Fact]
    public void In_the_air_a_drag_turns_the_flight_100_degrees_per_screen_width()
    {
        var (world, user) = SlidingUser();
        user._hasControl = true;
        user._subRatioPath = 1f;
        world.Frame();
        Assert.Equal(PlayerState.Flying, user.State);
        // Read after take-off, because leaving the edge itself turns the heading and only the
        // drag's share is measured here.
        float before = user._currentAngle;

        user.MoveLeftRight(0.5f);
        world.Frame();

        Assert.Equal(before + 50f, user._currentAngle, 3);
        // The expected heading is wrapped to one turn, so that the running angle and the one read
        // back from the rotation are compared on the same scale.
        Assert.Equal(MathX.Wrap360(before + 50f), MathX.Heading(user.Transform.Rotation), 2);
        Assert.Equal(0.5f, user._subRatioPath);
    }

    [Theory]
    [InlineData(PlayerState.Idle)]
    [InlineData(PlayerState.Finish)]
    [InlineData(PlayerState.Dead)]
    public void Drags_do_nothing_on_the_start_line_after_the_finish_or_after_a_fall(PlayerState state)
    {
        var (_, user) = SlidingUser();
        user._state = state;
        float angle = user._currentAngle;

        user.MoveLeftRight(0.3f);

        Assert.Equal(0.5f, user._subRatioPath);
        Assert.Equal(angle, user._currentAngle);
    }

    [Fact]
    public void A_real_drag_moves_the_racer_and_after_the_finger_lifts_it_glides_back_to_the_middle_in_one_second()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        race.Start(1);
        race.Play();
        var input = race.World.Input;

        input.SetPointer(new Vector2(540, 600), true);
        race.World.Frame();
        Assert.True(race.User.HasController);
        // 324 pixels of a 1080 wide screen are 0.3, so the ratio goes from 0.5 to 0.2. The earlier
        // frame with the finger at 540 gives the drag its starting point.
        input.SetPointer(new Vector2(540 + 324, 600), true);
        race.World.Frame();
        Assert.Equal(0.2f, race.User._subRatioPath, 4);

        // A resting finger makes no calls: the racer keeps its place.
        race.World.RunFrames(20);
        Assert.Equal(0.2f, race.User._subRatioPath, 4);

        input.SetPointer(new Vector2(540 + 324, 600), false);
        race.World.Frame();
        Assert.False(race.User.HasController);
        // The small allowance absorbs rounding in the summed frame times. Halfway through the
        // second the ratio is halfway from 0.2 to 0.5, at 0.35; one frame moves it about 0.005,
        // hence the looser check.
        race.World.RunUntil(() => race.User._timeBackCenter >= 0.5f - 1e-4f, 60);
        race.World.Frame();
        Assert.Equal(0.35f, race.User._subRatioPath, 2);
        race.World.RunFrames(30);
        Assert.Equal(0.5f, race.User._subRatioPath, 4);
        // Another second shows that the glide stops at the middle and does not run past it.
        race.World.RunFrames(60);
        Assert.Equal(0.5f, race.User._subRatioPath, 4);
    }

    [Fact]
    public void A_cancelled_touch_ends_nothing_so_the_racer_holds_its_place_until_the_next_touch_ends()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        race.Start(1);
        race.Play();
        var input = race.World.Input;

        input.SetPointer(new Vector2(500, 600), true);
        race.World.Frame();
        // 216 pixels to the left are 0.2 of the width, which is added: 0.5 + 0.2 = 0.7.
        input.SetPointer(new Vector2(500 - 216, 600), true);
        race.World.Frame();
        input.CancelPointer();
        race.World.Frame();
        // 90 frames are a second and a half, longer than a full glide, so a racer still at 0.7 has
        // not begun one.
        race.World.RunFrames(90);
        Assert.True(race.User.HasController);
        Assert.Equal(0.7f, race.User._subRatioPath, 4);

        input.SetPointer(new Vector2(300, 600), true);
        race.World.Frame();
        input.SetPointer(new Vector2(300, 600), false);
        race.World.Frame();
        race.World.RunFrames(70);
        Assert.Equal(0.5f, race.User._subRatioPath, 4);
    }

    [Fact]
    public void Touches_before_the_countdown_has_ended_are_ignored()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        race.Start(1);
        // PlayGame only begins the countdown, so the touches below arrive while IsPlaying is still
        // false. The 400 pixel drag would otherwise shift the ratio clearly.
        race.Controller.PlayGame();
        var input = race.World.Input;

        input.SetPointer(new Vector2(500, 600), true);
        race.World.Frame();
        input.SetPointer(new Vector2(900, 600), true);
        race.World.Frame();

        Assert.False(race.Controller.IsPlaying);
        Assert.False(race.User.HasController);
        Assert.Equal(0.5f, race.User._subRatioPath);
    }

    [Theory]
    [InlineData(Key.Right, -1)]
    [InlineData(Key.D, -1)]
    [InlineData(Key.Left, 1)]
    [InlineData(Key.A, 1)]
    public void Held_arrow_keys_steer_at_0_9_screen_widths_a_second_and_letting_go_glides_back(Key key, int sign)
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        race.Start(1);
        race.Play();
        var input = race.World.Input;

        input.SetKey(key, true);
        // 20 frames of 1/60 second at 0.9 widths a second make 0.3, so right ends at 0.2 and left
        // at 0.8.
        race.World.RunFrames(20);
        Assert.True(race.User.HasController);
        Assert.Equal(0.5f + sign * 0.3f, race.User._subRatioPath, 3);

        input.SetKey(key, false);
        race.World.Frame();
        Assert.False(race.User.HasController);
        race.World.RunFrames(65);
        Assert.Equal(0.5f, race.User._subRatioPath, 4);
    }

    [Fact]
    public void Letting_go_of_a_key_while_the_finger_is_still_down_keeps_the_control()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        race.Start(1);
        race.Play();
        var input = race.World.Input;

        input.SetPointer(new Vector2(500, 600), true);
        race.World.Frame();
        input.SetKey(Key.Right, true);
        race.World.RunFrames(10);
        input.SetKey(Key.Right, false);
        // Ten frames of the key moved the ratio by 0.15 to 0.35. These 30 frames would show a
        // glide if releasing the key had ended control.
        race.World.RunFrames(30);

        Assert.True(race.User.HasController);
        Assert.Equal(0.35f, race.User._subRatioPath, 3);
    }

    [Fact]
    public void The_gameplay_camera_rides_with_the_user_at_its_offset()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        // Registered before the race starts, since the user is made from this template then and
        // brings its camera offset along.
        race.World.Resources.Register(GameplayController.PATH_USER, () =>
        {
            var root = GameObject.CreateTemplate("User");
            var user = RaceBuild.Racer<GUser>(root);
            user.cameraPos = new Vector3(0, 3, -5);
            user.cameraRotation = new Vector3(20, 0, 0);
            return root;
        });
        race.Start(1);
        var camera = race.Game.Flow.CameraGameplay.Transform;
        race.World.Frame();

        Assert.True(camera.IsChildOf(race.User.Transform));
        // The camera's place is taken into the user's own space, so the check holds wherever the
        // slide has carried and turned the racer.
        var offset = race.User.Transform.InverseTransformPoint(camera.Position);
        Assert.True(Vector3.Distance(new Vector3(0, 3, -5), offset) < 1e-3f, $"offset {offset}");
        Assert.Equal(20f, camera.EulerAngles.X, 1);
    }
}
