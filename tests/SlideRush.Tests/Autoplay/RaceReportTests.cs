/*
 * Checks race entries at three depths: the JSON made from a single result, a game of three races
 * compared with what its screens showed, and whole launcher runs whose report files are read back.
 * Two more tests start straight into a level and make sure that the saved profile keeps its own
 * level, coins and name. Launcher runs keep their data and reports under one temporary folder,
 * which is deleted after each test together with a reset of the static options and report.
 */
using System.Text.Json.Nodes;
using Kelvane.Common.UI;

namespace SlideRush.Tests.Autoplay;

/// <summary>The run report's races and coin balance, and starting straight into a level.</summary>
public sealed class RaceReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-races-").FullName;

    public void Dispose()
    {
        // These two are static and outlive the test, so fresh ones are put back for whichever test
        // comes next.
        LaunchOptions.Current = new LaunchOptions();
        RunReport.Current = new RunReport();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    // finished, rank, share covered, coins -> the entry
    [InlineData(true, 2, null, 3, """{"level":4,"outcome":"finished","rank":2,"percent":null,"coins":3}""")]
    [InlineData(false, null, 0.125f, 0, """{"level":4,"outcome":"fell","rank":null,"percent":12,"coins":0}""")]
    [InlineData(false, null, 0.375f, 1, """{"level":4,"outcome":"fell","rank":null,"percent":38,"coins":1}""")]
    [InlineData(false, null, 1f, 0, """{"level":4,"outcome":"fell","rank":null,"percent":100,"coins":0}""")]
    public void A_race_entry_shows_the_rank_or_the_percent_the_result_screen_showed(bool finished, int? rank, float? percent, int coins, string json)
    {
        // The two halves show that the percent is rounded to the even neighbour: 0.125 is 12.5 and
        // becomes 12, while 0.375 is 37.5 and becomes 38. Rounding halves up would give 13 for the
        // first.
        Assert.Equal(json, RaceRecord.ToJson(new RaceResult(4, finished, rank, percent, coins)).ToJsonString());
    }

    [Fact]
    public void Entries_match_the_races_played_and_the_coins_add_up_to_the_balance()
    {
        // Level 1 with its short cuts jumped exactly; on level 2 the player jumps off the start straight.
        var settings = new AutoPlayer.Settings
        {
            Jumps = level => level == 2 ? new[] { new AutoPlayer.Jump(30f, -1, 0f) } : LevelJumps.For(GameFlow.Instance.World, level),
            JumpChance = 1,
            Slop = 0,
        };
        using var game = new AutoplayGame(seed: 1, startLevel: 1, settings: settings);
        // A balance other than zero lets the test tell a report of the real starting coins from
        // one that begins at nothing.
        game.Flow.Coin = 5;
        var report = new RunReport();
        var record = new RaceRecord(game.Flow, report);
        var seen = new List<JsonObject>();
        // The screen is read inside the event, while it still belongs to the race that has just
        // ended. The failed screen must therefore be in place when RaceEnded is raised.
        game.Flow.RaceEnded += _ => seen.Add(WhatThePlayerSaw(game));

        game.RunUntil(() => seen.Count == 3, 12000, "three races");
        game.Host.Run(120); // the last coins fly to the counter
        record.Finish();

        var levels = report.Get(RaceRecord.LEVELS)!.AsArray();
        Assert.Equal(3, levels.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(seen[i]["outcome"]!.ToString(), levels[i]!["outcome"]!.ToString());
            Assert.Equal(seen[i]["shown"]!.ToString(), Shown(levels[i]!));
        }
        // Winning level 1 leads on to level 2, and the fall there leads to a retry of the same
        // level, hence 1, 2, 2.
        Assert.Equal(new[] { 1, 2, 2 }, levels.Select(l => (int)l!["level"]!));
        Assert.Equal(new[] { "finished", "fell", "fell" }, levels.Select(l => l!["outcome"]!.ToString()));
        int collected = levels.Sum(l => (int)l!["coins"]!);
        Assert.Equal(5, (int)report.Get(RaceRecord.COINS_BEFORE)!);
        Assert.Equal(5 + collected, (int)report.Get(RaceRecord.COINS_AFTER)!);
    }

    /// <summary>The result screen's own figure: "Rank N" from the ranking, or the "N% Complete" text.</summary>
    private static JsonObject WhatThePlayerSaw(AutoplayGame game)
    {
        // The presence of a failed screen is what decides the outcome here, independently of the
        // race result that the record is built from.
        var failed = game.World.FindFirst<LevelFailedUI>();
        if (failed != null)
            return new JsonObject { ["outcome"] = "fell", ["shown"] = failed._textProcess.Value };
        // The screen took the top row out of the ranking; without a row of its own the user was first.
        var own = game.Race!.RankDatas.FirstOrDefault(r => r.IsUser);
        return new JsonObject { ["outcome"] = "finished", ["shown"] = $"Rank {own?.Rank ?? 1}" };
    }

    /// <summary>
    /// Builds the same wording as WhatThePlayerSaw from the entry's numbers, so a percent of 38
    /// must match the text "38% Complete" exactly.
    /// </summary>
    private static string Shown(JsonNode entry) =>
        entry["outcome"]!.ToString() == "fell" ? $"{(int)entry["percent"]!}% Complete" : $"Rank {(int)entry["rank"]!}";

    [Fact]
    public void A_start_level_skips_the_home_screen_and_plays_for_this_run_only()
    {
        using var game = new AutoplayGame(seed: 1, autoplay: false, startLevel: 2);
        // The saved level differs from the start level, so a mix-up of the two shows in the checks
        // below.
        game.Flow.CurrentLevel = 4;
        bool homeShown = false;
        game.RunUntil(() =>
        {
            // Looked for before every frame, because a home screen that came and went would not be
            // there at the end.
            homeShown |= game.World.FindFirst<HomeUI>() != null;
            return game.Race?.IsPlaying == true;
        }, 600, "the race of level 2");
        Assert.False(homeShown, "the home screen was shown on the way");
        Assert.Equal(2, game.Race!.LevelMap!.Data.ID);
        Assert.Equal(2, game.Flow.PlayLevel);
        Assert.Equal(4, game.Flow.CurrentLevel);

        // Winning the jumped-to level moves this run on, and the saved level still waits where it was.
        game.Flow.onLevelComplete(new List<RankData>());
        Assert.Equal(3, game.Flow.PlayLevel);
        Assert.Equal(4, game.Flow.CurrentLevel);
    }

    [Fact]
    public void A_start_level_the_game_does_not_have_returns_home_with_the_loader_error_and_the_profile_intact()
    {
        using var game = new AutoplayGame(seed: 1, autoplay: false, startLevel: 9);
        game.Flow.Coin = 12;
        game.Flow.CurrentLevel = 3;
        game.Flow.UserName = "Ana";

        game.RunUntil(() => game.World.FindFirst<MessageUI>() != null, 300, "the error message");
        // The message can appear while the scene change is still fading, so the state and the home
        // screen are checked only after the transition.
        game.RunUntil(() => !Kelvane.Common.SceneDirector.Instance.IsRunningTransition(), 120, "the fade");
        Assert.Equal(GameFlow.GameState.Home, game.Flow.CurrentState);
        Assert.NotNull(game.World.FindFirst<HomeUI>());
        Assert.Contains("Gameplay/Levels/Level_9", game.World.FindFirst<MessageUI>()!.Message);
        Assert.Null(game.Race);
        // With level 9 refused, the level to play is the saved 3 again, so the next start does not
        // run into the same error.
        Assert.Equal(3, game.Flow.PlayLevel);
        // The values are read back through a second store opened on the same file, so they have to
        // be on disk first.
        Assert.True(game.World.Preferences.Flush());

        var store = Preferences.Open(Path.Combine(game.Folder, DataFolder.PREFERENCES_FILE));
        // Each fallback differs from the expected value, so a key missing from the file cannot
        // pass unnoticed.
        Assert.Equal((12, 3, "Ana"), (store.GetInt("GAME_COIN", 0), store.GetInt("CURRENT_LEVEL", 1), store.GetString("USER_NAME", "")));
    }

    /// <summary>
    /// Runs the launcher inside the test process with its own data folder per name, so a second run
    /// with the same seed starts from an empty profile and not from the first one's progress. The
    /// zero starting balance confirms that.
    /// </summary>
    private JsonArray LaunchLevels(string name, int seed, int frames)
    {
        string report = Path.Combine(_dir, name + ".json");
        var err = new StringWriter();
        int code = Launcher.Run(
            $"--headless --autoplay --frames {frames} --seed {seed} --data-dir {Path.Combine(_dir, name)} --report {report}".Split(' '),
            new LaunchEnvironment { Out = new StringWriter(), Error = err, GetEnv = _ => null, StartUnixSeconds = 1_767_225_600 });
        Assert.True(code == 0, err.ToString());
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(0, (int)json[RaceRecord.COINS_BEFORE]!);
        return json[RaceRecord.LEVELS]!.AsArray();
    }

    [Fact]
    public void The_same_seed_plays_the_same_races()
    {
        var first = LaunchLevels("a", seed: 2, frames: 8000);
        var second = LaunchLevels("b", seed: 2, frames: 8000);
        // Two empty lists would also be equal, so a minimum of races is required before the
        // comparison says anything.
        Assert.True(first.Count >= 3, $"only {first.Count} races in 8000 frames");
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }
}
