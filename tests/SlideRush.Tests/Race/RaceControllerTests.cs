/*
 * Tests the race controller from preparing a level to the final ranking, a fall, a replay and the
 * exit. RaceScene supplies the world and collects what the controller reports: Completed gets the
 * ranking when the user finishes, and Failed gets the covered fraction when the user falls.
 * Finished racers are gathered in RankDatas as they arrive, and preparing a level empties it.
 * Tests prepare a level, call Play so that racers slide, then move racers by hand and run frames
 * so that the controller reacts.
 */
namespace SlideRush.Tests.Race;

public class RaceControllerTests
{
    private const float LENGTH = 120f;

    /// <summary>
    /// Both levels get the same racers, items and length, so a test can move on to level 2 without
    /// new data. Level 1 is only prepared on return; a test that needs a running race calls Play
    /// itself.
    /// </summary>
    private static RaceScene Race(int bots, string items = "", float length = LENGTH)
    {
        var race = new RaceScene();
        race.AddLevel(1, RaceBuild.LevelJson(1, bots, items), length);
        race.AddLevel(2, RaceBuild.LevelJson(2, bots, items), length);
        race.Start(1);
        return race;
    }

    /// <summary>Puts a racer at the end of the slide, so that it finishes in its next sliding frame.</summary>
    private static void NearTheEnd(GCharacter racer) => racer._mainDistance = racer._mainPath!.Path.Length;

    [Fact]
    public void The_ranking_lists_the_finishers_in_order_then_the_racers_still_on_the_slide()
    {
        using var race = Race(bots: 3);
        race.Play();
        var npcs = race.Controller.Npcs;
        // Stops a running change of speed on this racer, which could otherwise alter the Speed
        // compared with 4 below.
        npcs[2]._changeSpeed?.Kill();
        NearTheEnd(npcs[1]);
        // One frame for each finisher fixes the order: Bot1 arrives before Bot0.
        race.World.Frame();
        NearTheEnd(npcs[0]);
        race.World.Frame();
        // Computer racers crossing the line do not end the race; only the user's finish does.
        Assert.Empty(race.Completed);

        NearTheEnd(race.User);
        race.World.Frame();

        Assert.False(race.Controller.IsPlaying);
        Assert.Equal(4f, npcs[2].Speed);
        var rows = Assert.Single(race.Completed);
        // A finisher gets 100 minus ten times its place, so 90, 80 and 70. Bot2 is listed fourth
        // but never arrived, so it gets 0 and not 60.
        Assert.Equal(
            new[] { (1, "Bot1", 90, false), (2, "Bot0", 80, false), (3, "Player", 70, true), (4, "Bot2", 0, false) },
            rows.Select(r => (r.Rank, r.Name, r.Coin, r.IsUser)));
    }

    [Fact]
    public void Racers_still_on_the_slide_are_ranked_by_distance_and_fallen_ones_come_last()
    {
        using var race = Race(bots: 4);
        race.Play();
        var npcs = race.Controller.Npcs;
        // The fallen racers are put furthest ahead, at 90 and 95, so ranking by distance alone
        // would place them above those still sliding.
        npcs[0]._state = PlayerState.Dead;
        npcs[0]._mainDistance = 90f;
        npcs[1]._mainDistance = 40f;
        npcs[2]._mainDistance = 70f;
        npcs[3]._state = PlayerState.Dead;
        npcs[3]._mainDistance = 95f;

        race.Controller.OnFinishRoad(race.User);
        race.World.Frame();

        var rows = Assert.Single(race.Completed);
        // After the user come the sliders by distance, 70 before 40, then the fallen ones, also by
        // distance, 95 before 90.
        Assert.Equal(new[] { "Player", "Bot2", "Bot1", "Bot3", "Bot0" }, rows.Select(r => r.Name));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, rows.Select(r => r.Rank));
        Assert.Equal(new[] { 90, 0, 0, 0, 0 }, rows.Select(r => r.Coin));
    }

    [Fact]
    public void A_bot_that_finished_and_then_fell_to_the_ground_is_listed_once()
    {
        using var race = Race(bots: 2);
        race.Play();
        var npcs = race.Controller.Npcs;
        NearTheEnd(npcs[0]);
        race.World.Frame();
        // The racer is now both a finisher and dead. It has to keep the first place it earned and
        // not appear again among the fallen.
        npcs[0].OnTriggerGround();
        Assert.Equal(PlayerState.Dead, npcs[0].State);

        race.Controller.OnFinishRoad(race.User);
        race.World.Frame();

        var rows = Assert.Single(race.Completed);
        Assert.Equal(new[] { "Bot0", "Player", "Bot1" }, rows.Select(r => r.Name));
    }

    [Fact]
    public void Ranking_coins_fall_by_ten_a_place_and_never_below_zero()
    {
        using var race = Race(bots: LevelDataReader.MAX_BOTS);
        race.Play();
        // Calls the finish directly, which adds an entry on each call, even for a racer already
        // listed. Eight racers plus three repeats give 11 entries, enough to pass the point where
        // the coins run out.
        foreach (var npc in race.Controller.Npcs) race.Controller.OnFinishRoad(npc);
        // A level holds at most eight computer racers: the first three reported again stand in for a bigger field.
        foreach (var npc in race.Controller.Npcs.Take(3)) race.Controller.OnFinishRoad(npc);

        // Place 10 gives 100 - 100 = 0, and place 11 would give -10 without the floor at zero. The
        // list is read from the controller because the user has not finished and nothing is
        // reported yet.
        Assert.Equal(new[] { 90, 80, 70, 60, 50, 40, 30, 20, 10, 0, 0 }, race.Controller.RankDatas.Select(r => r.Coin));
    }

    [Fact]
    public void A_fall_reports_the_covered_fraction_once_and_nothing_is_ranked_afterwards()
    {
        using var race = Race(bots: 1);
        race.Play();
        // A quarter of the slide: 30 / 120 = 0.25, the fraction expected below.
        race.User._mainDistance = 30f;

        race.User.OnTriggerGround();
        // From here on come late events: a bot reaching the end, a second fall and a finish by the
        // user. With the race already lost, none of them may add to a report or to the ranking.
        NearTheEnd(race.Controller.Npcs[0]);
        race.World.RunFrames(2);
        race.Controller.OnGround(race.User);
        race.Controller.OnFinishRoad(race.User);
        race.World.RunFrames(2);

        Assert.Equal(new[] { 0.25f }, race.Failed);
        Assert.Empty(race.Completed);
        Assert.Empty(race.Controller.RankDatas);
    }

    [Fact]
    public void A_computer_racer_falling_is_not_a_failure()
    {
        using var race = Race(bots: 1);
        race.Play();

        race.Controller.Npcs[0].OnTriggerGround();
        race.World.Frame();

        Assert.Empty(race.Failed);
        Assert.True(race.Controller.IsPlaying);
    }

    [Fact]
    public void The_next_level_starts_with_an_empty_ranking()
    {
        using var race = Race(bots: 2);
        race.Play();
        NearTheEnd(race.User);
        race.World.Frame();
        race.World.Frame();
        Assert.Single(race.Completed);

        // Preparing the level must clear the ranking by itself, before the new race starts.
        race.Controller.PrepareLevel(2);
        Assert.Empty(race.Controller.RankDatas);
        race.Play();
        NearTheEnd(race.Controller.Npcs[1]);
        race.World.Frame();

        var first = Assert.Single(race.Controller.RankDatas);
        // Had the earlier finisher been kept, Bot1 would be second with 80 coins.
        Assert.Equal((1, "Bot1", 90), (first.Rank, first.Name, first.Coin));
    }

    /// <summary>
    /// Racer i starts at 5 + 6 * i or 8 + 6 * i, so the last of four is at 23 or 26. The racers
    /// have six units each, so two can never share a slot, and the first slot is three units ahead
    /// of the user at 2.
    /// </summary>
    [Fact]
    public void Computer_racers_start_ahead_of_the_user_two_slots_each_three_units_apart()
    {
        using var race = Race(bots: 4);
        var seen = new HashSet<(int, float)>();
        for (int seed = 0; seed < 40; seed++)
        {
            // Seeded before PrepareLevel, because that is where the slots are drawn.
            race.World.Random.Seed(seed);
            race.Controller.PrepareLevel(1);
            Assert.Equal(2f, race.User.CurrentDistance);
            var npcs = race.Controller.Npcs;
            Assert.Equal(4, npcs.Count);
            for (int i = 0; i < npcs.Count; i++)
            {
                Assert.Contains(npcs[i].CurrentDistance, new[] { 5f + 6 * i, 8f + 6 * i });
                seen.Add((i, npcs[i].CurrentDistance));
            }
        }
        // Four racers with two slots make eight pairs. All of them must turn up within the 40
        // seeds, which shows that the choice really varies.
        Assert.Equal(8, seen.Count);
        Assert.Contains((3, 23f), seen);
        Assert.Contains((3, 26f), seen);
    }

    [Fact]
    public void A_level_without_bots_races_the_user_alone()
    {
        using var race = Race(bots: 0);
        race.Play();
        Assert.Empty(race.Controller.Npcs);

        NearTheEnd(race.User);
        race.World.RunFrames(2);

        var row = Assert.Single(Assert.Single(race.Completed));
        Assert.Equal((1, true, 90), (row.Rank, row.IsUser, row.Coin));
    }

    [Fact]
    public void A_coin_collected_just_before_the_finish_still_adds_its_coin_when_it_lands()
    {
        using var race = Race(bots: 0, items: "{ \"Type\": \"Coin\", \"Position\": 50, \"Data\": [] }");
        race.Play();
        // Empties the list of played sounds, so that only those from the coin onwards are compared
        // at the end.
        race.Game.TakePlayedClips();
        int before = race.Coin;
        var coin = race.Controller.LevelMap!.CurrentItems[0];

        race.User.OnTriggerItem(coin);
        NearTheEnd(race.User);
        race.World.Frame();
        Assert.False(race.Controller.IsPlaying);
        // The coin leaves the map at once, while its value is added only when its flight ends.
        Assert.Empty(race.Controller.LevelMap.CurrentItems);

        // After 31 frames in all the coin is still flying, and ten frames later it has landed. The
        // race is over by then, so ending it must not cancel the flight.
        race.World.RunFrames(30);
        Assert.Equal(before, race.Coin);
        race.World.RunFrames(10);
        Assert.Equal(before + 1, race.Coin);
        Assert.Equal(new[] { "coin" }, race.Game.TakePlayedClips());
    }

    [Fact]
    public void The_progress_bar_follows_the_user_while_the_race_runs()
    {
        using var race = Race(bots: 0);
        race.Play();
        race.World.RunFrames(120);

        var fill = race.Controller._playUI!._uiDistance._fillDistance.FillAmount;
        // The user starts at 2, so this makes sure it has really moved before the bar is compared.
        Assert.True(race.User.CurrentDistance > 5f);
        Assert.Equal(race.User.CurrentDistance / LENGTH, fill, 2);
    }

    [Fact]
    public void Replay_prepares_the_same_level_again_and_counts_down_once_more()
    {
        using var race = Race(bots: 2, items: "{ \"Type\": \"Coin\", \"Position\": 30 }, { \"Type\": \"Speed\", \"Position\": 40, \"Data\": [2] }");
        race.Play();
        // Kept so that the test can tell the old map from the one that replay creates.
        var oldMap = race.Controller.LevelMap!;
        // Leaves traces for replay to undo: a collected coin here and a finished racer in the
        // ranking below.
        race.User.OnTriggerItem(oldMap.CurrentItems[0]);
        race.World.RunFrames(60);
        NearTheEnd(race.Controller.Npcs[0]);
        race.World.Frame();
        Assert.Single(race.Controller.RankDatas);

        race.Controller.OnReplay();
        race.World.Frame();

        Assert.False(race.Controller.IsPlaying);
        Assert.True(oldMap.IsDestroyed);
        Assert.NotSame(oldMap, race.Controller.LevelMap);
        // The coin collected before is back beside the speed item, as the items are placed anew
        // from the level.
        Assert.Equal(2, race.Controller.LevelMap!.CurrentItems.Count);
        Assert.Empty(race.Controller.RankDatas);
        Assert.Equal(PlayerState.Idle, race.User.State);
        Assert.Equal(2f, race.User.CurrentDistance);
        // Replay does not start the race directly; the countdown has to run out first, within 300
        // frames.
        Assert.True(race.World.RunUntil(() => race.Controller.IsPlaying, 5 * 60));
        Assert.Equal(PlayerState.Sliding, race.User.State);
    }

    [Fact]
    public void Exit_releases_the_play_screen_and_removes_the_effects()
    {
        using var race = Race(bots: 1);
        // Both references are fetched before Exit, as the test has to look at the old objects
        // afterwards.
        var playUI = race.Controller._playUI!;
        var effects = race.Controller._effectManager!;

        race.Controller.Exit();
        race.World.Frame();

        Assert.True(playUI.IsDestroyed);
        Assert.True(effects.IsDestroyed);
        Assert.Null(EffectManager.Instance);
    }

    [Fact]
    public void A_level_that_does_not_exist_fails_with_its_path_and_leaves_the_controller_usable()
    {
        using var race = Race(bots: 1);
        // Switched on before the call, because the test reads the logged lines as well as the
        // exception.
        Log.Enabled = true;

        var e = Assert.Throws<LevelLoadException>(() => race.Controller.PrepareLevel(9));

        Assert.Contains("\"Gameplay/Levels/Level_9\"", e.Message);
        Assert.Contains(race.Game.Logged, l => l.StartsWith("Error") && l.Contains("Level_9"));
        // The failed attempt must not block a later one, so a level that exists is prepared next.
        race.Controller.PrepareLevel(2);
        Assert.NotNull(race.Controller.LevelMap);
    }

    [Theory]
    [InlineData("{ \"ID\": 3,\n  \"BotPlayers\": [ ],\n  \"Items\": [ { \"Type\": \"Coin\", \"Position\": } ] }", "line 3")]
    [InlineData("{ \"ID\": 3, \"BotPlayers\": [] }", "\"Items\"")]
    [InlineData("{ \"ID\": 3, \"Items\": [] }", "\"BotPlayers\"")]
    [InlineData("{ \"ID\": 3, \"BotPlayers\": [], \"Items\": [ { \"Type\": 7 } ] }", "Items[0]")]
    [InlineData("", "line 1")]
    public void A_broken_level_text_fails_naming_the_level_and_the_place(string json, string place)
    {
        using var race = Race(bots: 1);
        race.AddLevel(3, json);
        Log.Enabled = true;
        // Counted while level 1 is in place, to compare after the failure.
        int objects = race.World.ObjectsAlive;

        var e = Assert.Throws<LevelLoadException>(() => race.Controller.PrepareLevel(3));
        // Lets removals that wait for the end of a frame finish before the objects are counted.
        race.World.Frame();

        Assert.Contains("\"Gameplay/Levels/Level_3\"", e.Message);
        Assert.Contains(place, e.Message);
        Assert.Contains(race.Game.Logged, l => l.StartsWith("Error") && l.Contains("Level_3") && l.Contains(place));
        // Nothing half built may stay behind under the name of the failed level.
        Assert.Null(race.World.Find("Level_3(Clone)"));
        // The level that was there stays, whole.
        Assert.Equal(objects, race.World.ObjectsAlive);
        // A failed load must not cost the level already there, so the map is still that of level
        // 1.
        Assert.Equal(1, race.Controller.LevelMap!.Data.ID);
    }
}
