/*
 * Tests how a level text becomes a race, and how a mistake in it is reported. The same valid level
 * is read as it stands and then with a fragment replaced, and the thrown message is searched for
 * file, line, field and limit. Checking has two steps: LevelDataReader.Read judges the values
 * while it reads, and CheckDistances judges positions later, when the length of the slide is
 * known. The last two tests work on disk, where AssetsWithLevel8 builds a temporary assets folder
 * with that level added as number 8 for LevelSet and the autoplayer.
 */
using SlideRush.Tests.Autoplay;

namespace SlideRush.Tests.Race;

/// <summary>The level file reader: what a designer may write, and how a mistake is reported.</summary>
public class LevelFileTests
{
    /// <summary>
    /// In the reading tests this is only a label: the reader is handed the text itself and repeats
    /// this name in its error messages.
    /// </summary>
    private const string SOURCE = "levels/Level_8.json";

    /// <summary>A small, valid level; each case below breaks one thing in it.</summary>
    internal const string LEVEL = """
        {
          "ID": 8,
          "Scenery": {"Theme": "park", "Seed": 5},
          "Slide": [
            {"Piece": "Straight", "Length": 34, "Drop": 2.5},
            {"Piece": "Arc", "Degrees": 60, "Radius": 8, "Drop": 1},
            {"Piece": "Drop", "Length": 12, "Drop": 3},
            {"Piece": "Arc", "Degrees": -60, "Radius": 8, "Drop": 1},
            {"Piece": "Straight", "Length": 14, "Drop": 1.2}
          ],
          "ShortCuts": [
            {"Name": "bend", "TakeOff": 40, "Side": 1, "Turn": 20, "LandFrom": 50, "LandTo": 60}
          ],
          "BotPlayers": [
            {"Name": "Finn", "Props": [], "Speed": 5.5},
            {"Name": "Coral", "Props": [], "Speed": 5.7}
          ],
          "Items": [
            {"Type": "Speed", "Position": 20, "Data": [3], "Lane": 0.1},
            {"Type": "Coin", "Position": 30, "Data": []},
            {"Type": "Block", "Position": 45, "Data": [-3], "Lane": 0.5}
          ]
        }
        """;

    [Fact]
    public void A_valid_file_gives_the_race_its_racers_items_slide_short_cuts_and_scenery()
    {
        var file = LevelDataReader.Read(LEVEL, SOURCE);

        Assert.Equal(8, file.Data.ID);
        Assert.Equal(new[] { ("Finn", 5.5f), ("Coral", 5.7f) }, file.Data.BotPlayers!.Select(b => (b.Name, b.Speed)));
        // The coin gives no Lane in the text, so its 0.5 here is the reader's default, the middle
        // of the 0 to 1 range. The block states the same value itself.
        Assert.Equal(new[] { (ItemType.Speed, 20f, 0.1f), (ItemType.Coin, 30f, 0.5f), (ItemType.Block, 45f, 0.5f) },
            file.Data.Items!.Select(i => (i.Type, i.Position, i.Lane)));
        Assert.Equal(new[] { SlidePieceKind.Straight, SlidePieceKind.Arc, SlidePieceKind.Drop, SlidePieceKind.Arc, SlidePieceKind.Straight },
            file.Slide!.Select(p => p.Kind));
        // The numbers follow the order take-off, side, turn, landing from and landing to, so a
        // mix-up of two fields would show here.
        Assert.Equal(new ShortCut("bend", 40, 1, 20, 50, 60), Assert.Single(file.ShortCuts));
        Assert.Equal(new SceneryTheme("park", 5), file.Scenery);
        // Passes by not throwing: the largest distance in the level is LandTo at 60, well inside a
        // slide of 100.
        file.CheckDistances(100f);
    }

    /// <summary>Each case: what to replace in the valid file, the field the error must name, its line, and the limit it must give.</summary>
    public static TheoryData<string, string, string, int, string> Broken => new()
    {
        { "{\"Name\": \"Coral\", \"Props\": [], \"Speed\": 5.7}", string.Join(", ", Enumerable.Repeat("{\"Name\": \"Coral\", \"Speed\": 5.7}", 8)), "BotPlayers", 14, "9 computer racers, at most 8" },
        { "{\"Type\": \"Coin\", \"Position\": 30, \"Data\": []}", string.Join(", ", Enumerable.Repeat("{\"Type\": \"Coin\", \"Position\": 30}", 1999)), "Items", 18, "2001 items, at most 2000" },
        { "\"Speed\": 5.5", "\"Speed\": 1e39", "BotPlayers[0].Speed", 15, "outside 1 to 12" },
        { "\"Speed\": 5.5", "\"Speed\": 0.2", "BotPlayers[0].Speed", 15, "outside 1 to 12" },
        { "\"Speed\": 5.5", "\"Speed\": \"fast\"", "BotPlayers[0].Speed", 15, "must be a number" },
        { "\"Name\": \"Finn\"", "\"Name\": \"Finnegan-Wakes\"", "BotPlayers[0].Name", 15, "at most 12" },
        { "\"Position\": 20", "\"Position\": -1", "Items[0].Position", 19, "0 or more" },
        { "\"Data\": [3]", "\"Data\": [1000]", "Items[0].Data[0]", 19, "-20 to 20" },
        { "\"Data\": [3]", "\"Data\": [1, 2, 3, 4, 5, 6, 7, 8, 9]", "Items[0].Data", 19, "9 values, at most 8" },
        { "\"Data\": [3]", "\"Data\": []", "Items[0].Data", 19, "needs its change of speed" },
        { "\"Data\": [3]", "\"Data\": [2.5]", "Items[0].Data[0]", 19, "whole number" },
        { "\"Lane\": 0.1", "\"Lane\": 1.5", "Items[0].Lane", 19, "outside 0 to 1" },
        { "\"Type\": \"Speed\"", "\"Type\": \"Rocket\"", "Items[0].Type", 19, "\"Speed\", \"Block\", \"Coin\"" },
        { "\"Radius\": 8, \"Drop\": 1}", "\"Radius\": 0.1, \"Drop\": 1}", "Slide[1].Radius", 6, "outside 1 to 60" },
        { "\"Degrees\": 60", "\"Degrees\": 0", "Slide[1].Degrees", 6, "an arc must turn" },
        { "\"Degrees\": 60", "\"Degrees\": 720", "Slide[1].Degrees", 6, "outside -360 to 360" },
        { "\"Piece\": \"Drop\", \"Length\": 12", "\"Piece\": \"Loop\", \"Length\": 12", "Slide[2].Piece", 7, "unknown piece \"Loop\"" },
        { "\"Length\": 12, \"Drop\": 3}", "\"Length\": 12, \"Drop\": -3}", "Slide[2].Drop", 7, "outside 0 to 30" },
        { "\"Length\": 34", "\"Length\": 0", "Slide[0].Length", 5, "more than 0" },
        { "\"Theme\": \"park\"", "\"Theme\": \"moon\"", "Scenery.Theme", 3, "\"meadow\", \"beach\", \"park\"" },
        { "\"LandFrom\": 50", "\"LandFrom\": 30", "ShortCuts[0].LandFrom", 12, "past the take-off at 40" },
        { "\"Side\": 1", "\"Side\": 0", "ShortCuts[0].Side", 12, "1 (over the right edge) or -1" },
        { "\"Turn\": 20", "\"Turn\": 200", "ShortCuts[0].Turn", 12, "outside -90 to 90" },
        { "\"ID\": 8", "\"ID\": 0", "ID", 2, "outside 1 to 9999" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_value_past_its_limit_is_refused_naming_the_file_the_field_its_line_and_the_limit(string find, string replace, string field, int line, string limit)
    {
        // Replace returns the text unchanged when nothing matches, so this catches a case whose
        // search text has gone out of step with LEVEL.
        Assert.Contains(find, LEVEL);
        string text = LEVEL.Replace(find, replace);

        var e = Assert.Throws<LevelLoadException>(() => LevelDataReader.Read(text, SOURCE));

        Assert.Contains($"\"{SOURCE}\"", e.Message);
        Assert.Contains($"line {line}, field \"{field}\"", e.Message);
        Assert.Contains(limit, e.Message);
    }

    /// <summary>
    /// Both values are acceptable by themselves, so Read must let them through. They are wrong only
    /// against a slide of 100, as 150 and 400 lie past its end.
    /// </summary>
    [Theory]
    [InlineData("\"Position\": 20", "\"Position\": 150", "Items[0].Position", 19)]
    [InlineData("\"LandTo\": 60", "\"LandTo\": 400", "ShortCuts[0].LandTo", 12)]
    public void A_distance_off_the_end_of_the_slide_is_refused_once_the_slide_is_built(string find, string replace, string field, int line)
    {
        var file = LevelDataReader.Read(LEVEL.Replace(find, replace), SOURCE);

        // The line and field must still be known at this point, after reading is over, because the
        // message has to name them.
        var e = Assert.Throws<LevelLoadException>(() => file.CheckDistances(100f));

        Assert.Contains($"line {line}, field \"{field}\"", e.Message);
        Assert.Contains("runs from 0 to 100", e.Message);
    }

    [Fact]
    public void The_shipped_levels_are_every_file_in_the_folder_and_the_game_goes_up_to_the_last()
    {
        // The test renames a file further down, so it works in the temporary copy of the levels
        // and leaves the shipped ones alone.
        using var assets = new AssetsWithLevel8();
        var set = LevelSet.Load(assets.Levels);
        Assert.Equal(LevelSet.Shipped.Count + 1, set.Count);
        Assert.Equal("levels/Level_8.json", set.Source(8));

        // A gap in the numbers names the missing file.
        File.Move(Path.Combine(assets.Levels, "Level_3.json"), Path.Combine(assets.Levels, "Level_30.json"));
        // Renaming level 3 to 30 keeps the number of files the same, so a check by count alone
        // would miss it. The loader has to notice that the run of numbers breaks at 3.
        var e = Assert.Throws<FileNotFoundException>(() => LevelSet.Load(assets.Levels));
        Assert.Contains("Level_3.json", e.Message);
    }

    [Fact]
    public void An_eighth_level_added_as_a_file_is_loaded_and_raced_by_the_autoplayer()
    {
        // Declared before the game, so it is disposed after it: the folder outlives the game that
        // loads from it.
        using var assets = new AssetsWithLevel8();
        // Its one short cut is a made-up one that lands nowhere: the player races without jumping.
        using var game = new AutoplayGame(seed: 3, startLevel: 8, settings: new AutoPlayer.Settings { JumpChance = 0 }, assetsDir: assets.Root);
        Assert.Equal(8, game.Flow.MaxLevel);
        var results = new List<RaceResult>();
        // Subscribed before the race runs, since the list it fills is also the condition that
        // stops the run below.
        game.Flow.RaceEnded += results.Add;

        // The limit is 60 * 90 = 5400, so a race that never ends fails the test instead of hanging
        // it.
        game.RunUntil(() => results.Count > 0, 60 * 90, "the end of the race on level 8");

        Assert.Equal(8, game.Race!.LevelMap!.Data.ID);
        var result = Assert.Single(results);
        Assert.Equal(8, result.Level);
        Assert.True(result.Finished, "the autoplayer fell on a plain level");
    }

    /// <summary>A copy of the shipped assets (linked, the levels copied) with one more level file.</summary>
    private sealed class AssetsWithLevel8 : IDisposable
    {
        public AssetsWithLevel8()
        {
            // Root must be set first, because Levels is worked out from it. The system picks an
            // unused folder name, so tests running side by side do not collide.
            Root = Directory.CreateTempSubdirectory("sliderush-levels-").FullName;
            string shipped = Path.Combine(AppContext.BaseDirectory, "assets");
            foreach (var dir in Directory.GetDirectories(shipped))
            {
                string name = Path.GetFileName(dir);
                // The other asset folders are linked to save copying. The levels folder must not
                // be, as writing or renaming through a link would change the shipped files.
                if (name != global::RaceContent.LEVELS_FOLDER) Directory.CreateSymbolicLink(Path.Combine(Root, name), dir);
            }
            Directory.CreateDirectory(Levels);
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, global::RaceContent.LEVELS_FOLDER)))
                File.Copy(file, Path.Combine(Levels, Path.GetFileName(file)));
            // Written after the copying, because File.Copy refuses to replace an existing file
            // while WriteAllText overwrites it.
            File.WriteAllText(Path.Combine(Levels, "Level_8.json"), LEVEL);
        }

        public string Root { get; }
        public string Levels => Path.Combine(Root, global::RaceContent.LEVELS_FOLDER);

        public void Dispose()
        {
            // A recursive delete removes the links themselves and does not follow them, so the
            // shipped assets stay. An IOException, such as from a file still in use, is dropped so
            // that cleaning up does not fail a test that passed.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
