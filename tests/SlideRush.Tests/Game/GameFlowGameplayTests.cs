/*
 * Runs the whole way from the home screen through a race to its result and back, with the real
 * state machine, screen fades and race controller. Tests press the screens' buttons, then run
 * frames until the director reports no transition, because states change while the screen is
 * faded. One group covers normal play, memory and copies made ahead; the other two cover levels
 * that cannot be read or built. Those must end at home with a message, no controller left and the
 * screens usable again.
 */
using Kelvane.Common.UI;
using SlideRush.Tests.Race;

namespace SlideRush.Tests.Game;

/// <summary>The game flow driving a real race controller over small levels.</summary>
public class GameFlowGameplayTests
{
    /// <summary>
    /// Builds a race scene standing at the home screen with seven small levels, of which 7 is the
    /// last. The reset position is a known value, so a test can tell whether the camera was put
    /// back.
    /// </summary>
    private static RaceScene Race(int level, int bots = 1)
    {
        var race = new RaceScene();
        race.Game.Flow.Enabled = true; // the race fixture holds the state machine back; here it runs
        for (int id = 1; id <= 7; id++) race.AddLevel(id, RaceBuild.LevelJson(id, bots));
        race.Game.Flow.CurrentLevel = level;
        var reset = race.Game.Flow.CameraGameplay.AddComponent<ResetCamera>();
        reset._position = new Vector3(0f, 5f, -8f);
        race.Game.StartToHome();
        return race;
    }

    /// <summary>
    /// Null when no race exists, which is how the tests check that one was removed.
    /// </summary>
    private static GameplayController? Controller(RaceScene race) =>
        race.World.FindFirst<GameplayController>();

    /// <summary>
    /// Presses Play and waits out the fade. Reaching the Gameplay state does not mean the racers
    /// are moving, since the countdown still follows.
    /// </summary>
    private static void Play(RaceScene race)
    {
        race.Game.Shown<HomeUI>()!.TouchedPlay();
        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));
        Assert.Equal(GameFlow.GameState.Gameplay, race.Game.Flow.CurrentState);
    }

    [Fact]
    public void Play_builds_the_race_of_the_current_level_and_starts_its_countdown()
    {
        using var race = Race(level: 3);
        Play(race);
        var controller = Controller(race)!;
        Assert.Equal(3, controller.LevelMap!.Data.ID);
        Assert.Null(race.Game.Shown<HomeUI>());
        // The home decoration must go along with the home screen, or it would remain in the race.
        Assert.Null(race.Game.Flow.GetComponentInChildren<HomeDecorate>());
        Assert.True(race.Game.RunUntil(() => controller.IsPlaying, 400), "the countdown never let the racers go");
    }

    [Fact]
    public void Next_on_the_last_level_plays_it_again_in_the_same_controller()
    {
        using var race = Race(level: 7);
        Play(race);
        var controller = Controller(race)!;

        // Called directly in place of finishing the race. On level 7 the current level stays 7,
        // since there is no next one.
        race.Game.Flow.onLevelComplete(new List<RankData> { new() { Rank = 1, Name = "Player", IsUser = true } });
        Assert.Equal(7, race.Game.Flow.CurrentLevel);
        // On the level complete screen this button leads on to the next level, despite its name.
        race.Game.Shown<LevelCompleteUI>()!.TouchedRetry();
        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));

        // The controller is kept from race to race and only the level is set up again, so
        // references to it stay valid.
        Assert.Same(controller, Controller(race));
        Assert.Equal(7, controller.LevelMap!.Data.ID);
        Assert.True(race.Game.RunUntil(() => controller.IsPlaying, 400));
    }

    [Theory]
    // Another level: what the last race left goes before the new level is built beside it, then again once it is laid.
    [InlineData(3, new[] { 3, 4 })]
    // The last level again reuses its template: nothing is built, so only the give-back after the set-up runs.
    [InlineData(7, new[] { 7 })]
    public void Next_gives_back_the_last_races_memory_before_building_a_new_level_beside_it(int level, int[] levelsAtGiveBacks)
    {
        using var race = Race(level);
        Play(race);
        var controller = Controller(race)!;
        var seen = new List<int>();
        // Notes which level stands each time memory is given back. Starting from 3, the first
        // entry is still 3, before level 4 is built, and the second is 4, after it is laid.
        race.Game.World.Application.TrimNativeHeap = () => seen.Add(controller.LevelMap!.Data.ID);

        race.Game.Flow.onLevelComplete(new List<RankData> { new() { Rank = 1, Name = "Player", IsUser = true } });
        race.Game.Shown<LevelCompleteUI>()!.TouchedRetry();
        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));

        Assert.Equal(levelsAtGiveBacks, seen);
        Assert.Equal(levelsAtGiveBacks[^1], controller.LevelMap!.Data.ID);
    }

    /// <summary>
    /// Watches the race camera's pass in each frame of the fade. A covered pass is allowed only at
    /// a fade alpha of exactly 1, otherwise the player would see the difference.
    /// </summary>
    [Fact]
    public void The_race_camera_is_drawn_covered_only_while_the_fade_covers_the_screen_whole_and_as_usual_after()
    {
        using var race = Race(level: 1);
        var recorder = new NullRenderer();
        race.World.Renderer = recorder;
        var camera = race.Game.Flow.CameraGameplay;
        race.Game.Shown<HomeUI>()!.TouchedPlay();

        int covered = 0;
        // The limit of 120 frames ends the loop even if the transition never does.
        for (int i = 0; i < 120 && race.Game.Director.IsRunningTransition(); i++)
        {
            race.Game.Frames(1);
            var passes = recorder.LastFrame!.Passes.ToArray().Where(p => p.Camera == camera).ToArray();
            // The camera may have no pass in a frame, so one is required before its flag is read.
            if (passes.Length == 1 && passes[0].Covered)
            {
                covered++;
                Assert.Equal(1f, race.Game.FadeAlpha);
            }
        }
        // At least one covered frame is required, so the test cannot pass by never seeing any.
        Assert.InRange(covered, 1, GameFlow.COVERED_FRAMES);

        // One frame after the transition, both the drawn pass and the camera's own flag must be
        // back to normal.
        race.Game.Frames(1);
        var seen = recorder.LastFrame!.Passes.ToArray().Single(p => p.Camera == camera);
        Assert.False(seen.Covered);
        Assert.False(camera.DrawsCovered);
    }

    [Fact]
    public void Going_home_from_a_race_gives_the_camera_back_and_removes_the_race()
    {
        using var race = Race(level: 1);
        Play(race);
        var controller = Controller(race)!;
        var camera = race.Game.Flow.CameraGameplay;
        // During a race the camera hangs under another parent. If it were not handed back before
        // the controller is destroyed, it could be lost with the race.
        Assert.NotEqual(race.Game.Flow.Transform, camera.Transform.Parent);

        race.Game.Flow.onLevelFailed(0.25f);
        race.Game.Shown<LevelFailedUI>()!.TouchedHome();
        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));

        Assert.Equal(GameFlow.GameState.Home, race.Game.Flow.CurrentState);
        Assert.True(controller.GameObject.IsDestroyed);
        Assert.Null(Controller(race));
        Assert.Equal(race.Game.Flow.Transform, camera.Transform.Parent);
        Assert.Equal(new Vector3(0f, 5f, -8f), camera.Transform.Position);
        Assert.NotNull(race.Game.Shown<HomeUI>());
    }

    /// <summary>
    /// The parts of a race that do not depend on the level. They are copied for the first race
    /// only, since later races reuse them.
    /// </summary>
    private static readonly string[] RACE_WORLD =
        { GameplayController.PATH_GAMEPLAY, GameplayController.PATH_USER, GameplayController.PATH_EFFECT_MANAGER };

    /// <summary>
    /// Counts copies made but not yet taken: 1 means ready, 0 means none made or already used.
    /// </summary>
    private static int Copies(RaceScene race, string path) => race.World.Resources.CopiesAhead(path);

    [Fact]
    public void A_race_is_copied_ahead_while_the_screen_fades_and_its_set_up_takes_every_copy()
    {
        using var race = Race(level: 2);
        string level2 = string.Format(GameplayController.PATH_LEVEL, 2);
        race.Game.Shown<HomeUI>()!.TouchedPlay();
        // True when one copy of the level and one racer are waiting, matching the single bot these
        // levels have.
        bool Copied(string level) => Copies(race, level) == 1 && Copies(race, GameplayController.PATH_NPC) == 1;
        // Also stops when the state leaves Home, so that missing copies end the wait; the state
        // check that follows then tells the two outcomes apart.
        Assert.True(race.Game.RunUntil(() => Copied(level2) && RACE_WORLD.All(p => Copies(race, p) == 1)
            || race.Game.Flow.CurrentState != GameFlow.GameState.Home), "nothing was copied ahead");
        Assert.Equal(GameFlow.GameState.Home, race.Game.Flow.CurrentState);

        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));
        // Every copy must be used up by the set-up, as a leftover would hold memory for nothing.
        Assert.All(RACE_WORLD.Append(level2).Append(GameplayController.PATH_NPC), p => Assert.Equal(0, Copies(race, p)));
        var controller = Controller(race)!;
        Assert.Single(controller.Npcs);
        Assert.True(race.Game.RunUntil(() => controller.IsPlaying, 400));

        // Next: the race world stays, so only the next level and its racers are copied.
        race.Game.Flow.onLevelComplete(new List<RankData> { new() { Rank = 1, Name = "Player", IsUser = true } });
        string level3 = string.Format(GameplayController.PATH_LEVEL, 3);
        race.Game.Shown<LevelCompleteUI>()!.TouchedRetry();
        // The standing level, kept to prove that the next one is copied while the old one is still
        // in place.
        var before = controller.LevelMap;
        Assert.True(race.Game.RunUntil(() => Copied(level3) || controller.LevelMap != before), "the next level was not copied ahead");
        Assert.Same(before, controller.LevelMap);
        Assert.All(RACE_WORLD, p => Assert.Equal(0, Copies(race, p)));
        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));
        Assert.Equal(3, controller.LevelMap!.Data.ID);
        Assert.Equal(0, Copies(race, level3));
    }

    /// <summary>
    /// Compares exact positions, so even a small difference in the order of set-up or in the random
    /// draws would show.
    /// </summary>
    [Fact]
    public void A_race_set_up_from_copies_made_ahead_runs_as_one_cloned_when_it_is_made()
    {
        var ahead = RunRace(dropCopies: false);
        var now = RunRace(dropCopies: true);
        Assert.Equal(now, ahead);
    }

    // Where every racer is a few seconds into the race, with or without the copies the fade made.
    private static List<Vector3> RunRace(bool dropCopies)
    {
        using var race = Race(level: 1, bots: 3);
        // Seeded before Play is pressed, so both runs draw the same random numbers from there on.
        race.World.Random.Seed(7);
        race.Game.Shown<HomeUI>()!.TouchedPlay();
        while (race.Game.Flow.CurrentState == GameFlow.GameState.Home)
        {
            // Dropped before each frame while still at home, so that copies do not pile up for the
            // set-up.
            if (dropCopies) race.World.Resources.DropCopiesAhead();
            race.Game.Frames(1);
        }
        var controller = Controller(race)!;
        Assert.True(race.Game.RunUntil(() => controller.IsPlaying, 400));
        race.Game.Frames(120);
        // Bots first and the user last, in the same order for both runs, as the lists are compared
        // item by item.
        return controller.Npcs.Select(n => n.Transform.Position).Append(controller.UserPlayer.Transform.Position).ToList();
    }
}


/// <summary>A level that cannot be loaded sends the player home with the profile as it was.</summary>
public class GameFlowLevelFailureTests
{
    /// <summary>
    /// Three ways a level can fail to load: text that does not parse, a missing BotPlayers list,
    /// and no level at all. The message must name the part at fault as well as the level.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\": 1, \"BotPlayers\": [], \"Items\": [ {\"Type\": \"Coin\", \"Position\": oops} ]}", "Items")]
    [InlineData("{\"ID\": 1, \"Items\": []}", "BotPlayers")]
    [InlineData(null, "Level_1")]
    public void A_broken_level_returns_home_with_a_message_naming_the_level(string? levelText, string named)
    {
        var race = new RaceScene();
        using var _ = race;
        race.Game.Flow.Enabled = true;
        // With null the level is never added, so loading it finds nothing.
        if (levelText != null) race.AddLevel(1, levelText);
        var flow = race.Game.Flow;
        flow.CurrentLevel = 1;
        // An arbitrary amount, checked at the end to show that the failure neither pays nor takes
        // coins.
        flow.Coin = 42;
        race.Game.StartToHome();

        race.Game.Shown<HomeUI>()!.TouchedPlay();
        Assert.True(race.Game.RunUntil(() => !race.Game.Director.IsRunningTransition()));

        Assert.Equal(GameFlow.GameState.Home, flow.CurrentState);
        Assert.NotNull(race.Game.Shown<HomeUI>());
        var dialog = race.Game.Shown<MessageUI>();
        Assert.NotNull(dialog);
        Assert.Contains(named, dialog!.Message);
        Assert.Contains("level 1", dialog.Message);
        Assert.Null(race.World.FindFirst<GameplayController>());
        Assert.Equal(42, flow.Coin);
        Assert.Equal(1, flow.CurrentLevel);
        // If the abandoned transition left input blocked, the player could not close the message.
        Assert.True(UIManager.Instance.IsUIInteractable);
    }
}

/// <summary>A level that breaks while it is being built, whichever way the player reaches it, leads home with the message.</summary>
public class GameFlowBrokenLevelTests
{
    /// <summary>
    /// The level builds once and fails only when it is built again, so these cases reach the
    /// failure through a running race and not through Play. Retry goes by way of the failed screen,
    /// while replay is asked of the controller directly.
    /// </summary>
    [Theory]
    [InlineData("retry")]
    [InlineData("replay")]
    public void A_level_whose_item_has_no_template_returns_home_with_a_message(string how)
    {
        var race = new RaceScene();
        using var _ = race;
        race.Game.Flow.Enabled = true;
        race.AddLevel(1, RaceBuild.LevelJson(1, 1, "{ \"Type\": \"Block\", \"Position\": 30, \"Data\": [-3] }"));
        var flow = race.Game.Flow;
        flow.CurrentLevel = 1;
        race.Game.StartToHome();
        race.Game.Shown<HomeUI>()!.TouchedPlay();
        Assert.True(race.Game.RunUntil(() => flow.GameController is { IsPlaying: true }, 900));
        var items = flow.GameController!._itemController;
        // Taking the Block template away after the first build breaks the level for the rebuild
        // only. Setup is run again once the list has been cut.
        items._items.RemoveAll(c => c.Type == ItemType.Block);
        items.Setup();

        if (how == "retry")
        {
            flow.GameController.UserPlayer.OnTriggerGround();
            race.Game.Shown<LevelFailedUI>()!.TouchedRetry();
        }
        else flow.GameController.OnReplay();
        // Waits for both the Home state and the end of the fade, because the state changes while
        // the transition is still running.
        Assert.True(race.Game.RunUntil(() => flow.CurrentState == GameFlow.GameState.Home && !race.Game.Director.IsRunningTransition(), 600));

        Assert.NotNull(race.Game.Shown<HomeUI>());
        var dialog = race.Game.Shown<MessageUI>();
        Assert.NotNull(dialog);
        Assert.Contains("Level_1", dialog!.Message);
        Assert.Null(race.World.FindFirst<GameplayController>());
        Assert.True(UIManager.Instance.IsUIInteractable);
    }
}
