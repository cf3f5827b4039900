/*
 * Checks that one race leaves nothing behind for the next, and what the controller reports about
 * place and standstill. The tests register levels on a RaceScene, call Start to set the controller
 * up and Play to run the countdown out, then drive the race frame by frame. FallAndRetry stops at
 * the new countdown, so Play or RunUntil must follow before the racers move. The readout tests
 * write racer fields directly or send focus and pause notices.
 */
namespace SlideRush.Tests.Race;

/// <summary>What one race may leave behind for the next in the same visit: nothing.</summary>
public class RaceRestartTests
{
    private static RaceScene Race(int bots = 2, string items = "")
    {
        var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots, items));
        race.AddLevel(2, RaceBuild.LevelJson(2, bots, items));
        race.Start(1);
        return race;
    }

    /// <summary>Ends the running race with a fall and starts the same level again up to its countdown.</summary>
    private static void FallAndRetry(RaceScene race)
    {
        // The ground contact is what ends the race and adds to Failed. Assert.Single counts over
        // the whole scene, so this helper can run once per RaceScene.
        race.User.OnTriggerGround();
        Assert.Single(race.Failed);
        race.Controller.OnReplay();
    }

    [Fact]
    public void A_press_held_through_the_countdown_steers_from_where_it_is_not_from_the_last_race()
    {
        using var race = Race(bots: 0);
        race.Play();
        var input = race.World.Input;
        float width = race.World.Screen.Width;
        // The last touch of the first race is far to the right.
        input.SetPointer(new Vector2(width * 0.9f, 600), true);
        race.World.Frame();
        input.SetPointer(new Vector2(width * 0.9f, 600), false);
        race.World.Frame();
        FallAndRetry(race);

        // Pressed on the left during the countdown and held until after GO.
        input.SetPointer(new Vector2(width * 0.2f, 600), true);
        race.World.Frame();
        Assert.True(race.World.RunUntil(() => race.Controller.IsPlaying, 600));
        // The ratio moves by the share of the screen width dragged. Measured from the old touch at
        // 0.9 it would become 0.5 + 0.69, and from the press at 0.2 it would be 0.49. Staying at
        // 0.5 shows that the first touch read after GO becomes the starting point.
        input.SetPointer(new Vector2(width * 0.21f, 600), true);
        race.World.Frame();
        Assert.Equal(PlayerState.Sliding, race.User.State);
        Assert.Equal(0.5f, race.User._subRatioPath, 4);
        Assert.True(race.User.HasController);

        input.SetPointer(new Vector2(width * 0.31f, 600), true);
        race.World.Frame();
        // A drag to the right lowers the ratio.
        Assert.Equal(0.4f, race.User._subRatioPath, 3);
    }

    [Fact]
    public void A_retry_after_a_fall_starts_in_the_sliding_pose()
    {
        using var race = Race();
        race.Play();
        var animator = race.User.Animator!;
        FallAndRetry(race);
        race.Play();

        Assert.False(animator.GetBool("Finish"));
        Assert.False(animator.GetBool("Fall"));
        Assert.All(race.Controller.Npcs, n => Assert.False(n.Animator!.GetBool("Finish")));
    }

    [Theory]
    [InlineData("after a clean run")]
    [InlineData("after a bump left a speed change running")]
    public void Every_race_starts_every_racer_from_standstill_over_the_same_two_seconds(string how)
    {
        using var race = Race(bots: 2);
        race.Play();
        race.World.RunFrames(240);
        // The case label doubles as the switch: without the word bump in it, the second case would
        // repeat the first.
        if (how.Contains("bump")) race.User.OnTriggerNPC(race.Controller.Npcs[0]);
        FallAndRetry(race);
        race.Play();

        Assert.InRange(race.User.Speed, 0f, 0.3f);
        race.World.RunFrames(60);
        var npcs = race.Controller.Npcs;
        float share = race.User.Speed / C.GameConfig.MaxSpeed;
        Assert.InRange(share, 0.2f, 0.8f);
        // Top speeds differ, so shares are compared: halfway through the ramp, a bot with speed 5
        // must have reached the same fraction of its own maximum as the user.
        foreach (var npc in npcs) Assert.Equal(share, npc.Speed / npc.PlayerData.Speed, 2);
        // 60 + 61 frames is one more than the 120 that two seconds take at 60 frames a second, so
        // the ramp has ended.
        race.World.RunFrames(61);
        Assert.Equal(C.GameConfig.MaxSpeed, race.User.Speed, 2);
    }

    [Fact]
    public void A_level_that_fails_half_way_through_building_leaves_the_last_level_whole()
    {
        using var race = Race(bots: 2);
        race.AddLevel(2, RaceBuild.LevelJson(2, bots: 3, "{ \"Type\": \"Block\", \"Position\": 30, \"Data\": [-3] }"));
        var items = race.Controller._itemController;
        // Level 2 holds a Block, so taking the Block template away makes its build fail. Setup
        // runs again after the list has been shortened.
        items._items.RemoveAll(c => c.Type == ItemType.Block);
        items.Setup();
        var oldMap = race.Controller.LevelMap!;
        // A copy, because comparing the live list with itself would prove nothing.
        var oldNpcs = race.Controller.Npcs.ToList();
        int objects = race.World.ObjectsAlive;

        var e = Assert.Throws<LevelLoadException>(() => race.Controller.PrepareLevel(2));
        race.World.Frame();

        Assert.Contains("Level_2", e.Message);
        Assert.Contains("Block", e.Message);
        Assert.Same(oldMap, race.Controller.LevelMap);
        Assert.True(oldMap.IsAlive);
        Assert.Equal(oldNpcs, race.Controller.Npcs);
        Assert.All(oldNpcs, n => Assert.True(n.IsAlive));
        Assert.Equal(objects, race.World.ObjectsAlive);
        // The race that was prepared still counts down and runs.
        race.Play();
    }
}

/// <summary>What the play screen says about the race as it runs, and a race the player has left the window of.</summary>
public class RaceReadoutTests
{
    /// <summary>
    /// 11, 12 and 13 take th although they end in 1, 2 and 3, while 21 and 22 go back to st and nd,
    /// so the last digit alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, PlayUI.Ordinal(place));

    [Fact]
    public void The_place_follows_the_order_along_the_slide_with_finished_racers_ahead_and_fallen_ones_behind()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 4));
        race.Start(1);
        race.Play();
        var npcs = race.Controller.Npcs;
        race.User._mainDistance = 50f;
        npcs[0]._mainDistance = 60f;
        npcs[1]._mainDistance = 40f;
        npcs[2]._mainDistance = 70f;
        npcs[2]._state = PlayerState.Dead;
        npcs[3]._mainDistance = 10f;
        npcs[3]._state = PlayerState.Finish;

        // Ahead of the user at 50 are the racer at 60 and the finished one at 10; the one at 70 is
        // dead and counts as behind. Two ahead gives place 3. No frame runs after the fields are
        // set, so the distances stay as written.
        Assert.Equal(3, race.Controller.UserPlace());
    }

    [Fact]
    public void A_race_stands_still_while_the_window_is_not_in_front_and_goes_on_when_it_is()
    {
        using var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 1));
        race.Start(1);
        race.Play();
        race.World.RunFrames(30);
        var app = race.World.Application;

        app.NotifyFocus(false);
        float at = race.User.CurrentDistance;
        race.World.RunFrames(60);
        Assert.True(race.Controller.IsAway);
        Assert.Equal(at, race.User.CurrentDistance);

        // Minimised as well, then back in front: only when both have ended does the race go on.
        app.NotifyPause(true);
        app.NotifyFocus(true);
        race.World.RunFrames(10);
        Assert.Equal(at, race.User.CurrentDistance);
        app.NotifyPause(false);
        race.World.RunFrames(10);
        Assert.False(race.Controller.IsAway);
        Assert.True(race.User.CurrentDistance > at);
        Assert.Equal(1f, race.World.Time.TimeScale);
    }
}
