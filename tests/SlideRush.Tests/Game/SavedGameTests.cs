/*
 * Exercises the saved game where stored or typed values are bad and where writing to disk fails.
 * Most tests build a GameScene, sometimes filling its preferences first through the store
 * callback, then read the result from the flow, the log or the dialog on show. Tests that need a
 * running race use RaceScene, add level data, go from Home into the race and report its result to
 * the flow by hand. The wrapping tests at the end call MessageUI.Wrap directly, without a scene.
 */
using Kelvane.Common.UI;
using SlideRush.Tests.Race;

namespace SlideRush.Tests.Game;

/// <summary>The saved game under bad stored values, failing disks and hostile names.</summary>
public class SavedGameTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(8, 7)]
    [InlineData(999, 7)]
    [InlineData(int.MaxValue, 7)]
    [InlineData(int.MinValue, 1)]
    public void A_stored_level_outside_the_game_is_brought_into_range_stored_and_logged(int stored, int used)
    {
        // The value goes straight into the preferences, not through the flow. Levels run from 1 to
        // 7, so 8 and int.MaxValue are used as 7, while 0 and int.MinValue are used as 1.
        using var scene = new GameScene(store: p => p.SetInt("CURRENT_LEVEL", stored));
        Log.Enabled = true;
        Assert.Equal(used, scene.Flow.CurrentLevel);
        Assert.Equal(used, scene.World.Preferences.GetInt("CURRENT_LEVEL"));
        // The invariant culture keeps the digits and minus sign of the expected number the same on
        // machines with other regional settings.
        Assert.Contains(scene.Logged, m => m.StartsWith("Warning") && m.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(used, scene.Flow.PlayLevel);
    }

    [Fact]
    public void A_level_reached_by_winning_that_cannot_be_loaded_is_not_kept_as_the_current_one()
    {
        using var race = new RaceScene();
        race.Game.Flow.Enabled = true;
        // Only level 1 is added, so the level reached by winning has nothing to load.
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        var flow = race.Game.Flow;
        race.Game.StartToHome();
        race.Game.Shown<HomeUI>()!.TouchedPlay();
        // Both conditions are awaited so that the win is reported with the controller in place and
        // no transition still running.
        Assert.True(race.Game.RunUntil(() => flow.GameController != null && !race.Game.Director.IsRunningTransition()));

        flow.onLevelComplete(new List<RankData> { new() { Rank = 1, Name = "Player", IsUser = true } });
        Assert.Equal(2, flow.CurrentLevel);
        // The win has already moved the current level to 2, so this retry asks for level 2. When
        // that load fails the flow returns to Home, puts the level back to 1 and names level 2 in
        // the message.
        race.Game.Shown<LevelCompleteUI>()!.TouchedRetry();
        Assert.True(race.Game.RunUntil(() => race.Game.Shown<MessageUI>() != null && !race.Game.Director.IsRunningTransition()));

        Assert.Equal(GameFlow.GameState.Home, flow.CurrentState);
        Assert.Equal(1, flow.CurrentLevel);
        Assert.Contains("level 2", race.Game.Shown<MessageUI>()!.Message);
    }

    /// <summary>
    /// The balance stays between 0 and int.MaxValue. 2147483640 + 10 would be 2147483650, three
    /// above the largest int, so it stops at 2147483647; 5 - 10 would be -5, so it stops at 0.
    /// </summary>
    [Theory]
    [InlineData(2147483640, 1, 2147483641)]
    [InlineData(2147483640, 10, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5, -10, 0)]
    public void Coins_stop_at_the_largest_balance_instead_of_turning_negative(int before, int added, int after)
    {
        using var scene = new GameScene();
        scene.Flow.Coin = before;
        scene.Flow.AddCoins(added);
        Assert.Equal(after, scene.Flow.Coin);
    }

    /// <summary>
    /// The first three rows lose their invisible direction controls and keep the letters around
    /// them. The last row holds real right-to-left letters, which must survive unchanged.
    /// </summary>
    [Theory]
    [InlineData("\u202EAnn", "Ann")]
    [InlineData("A\u202Ab\u202Bc\u202Cd\u202De", "Abcde")]
    [InlineData("\u2066Bo\u2067b\u2068\u2069", "Bob")]
    [InlineData("Zo\u00eb \u05D3\u05E0\u05D4", "Zo\u00eb \u05D3\u05E0\u05D4")]
    public void Direction_overrides_and_embeddings_never_reach_a_name(string typed, string kept)
    {
        using var scene = new GameScene();
        scene.Flow.onChangeName(typed);
        Assert.Equal(kept, scene.Flow.UserName);
    }

    /// <summary>
    /// A long name is cut to 12 characters. Control characters, direction overrides and outer
    /// spaces are dropped, and a name with nothing left, or an empty one, becomes Player.
    /// </summary>
    public static TheoryData<string, string> StoredNames => new()
    {
        { new string('W', 10_000), "WWWWWWWWWWWW" },
        { "\u202E\u0007 Eve \n", "Eve" },
        { "\u0001\u0002", "Player" },
        { "", "Player" },
    };

    [Theory]
    [MemberData(nameof(StoredNames))]
    public void A_name_read_from_the_store_is_cleaned_as_a_typed_one_is(string stored, string shown)
    {
        using var scene = new GameScene(store: p => p.SetString("USER_NAME", stored));
        Assert.Equal(shown, scene.Flow.UserName);
        scene.StartToHome();
        // The input field on the home screen is checked as well, so the cleaned name is what the
        // player sees and edits.
        Assert.Equal(shown, scene.Shown<HomeUI>()!._inputName.Text);
    }

    [Fact]
    public void A_save_that_fails_is_told_once_in_the_game_and_the_game_keeps_trying()
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-save-").FullName;
        try
        {
            using var scene = new GameScene();
            string file = Path.Combine(dir, "preferences.json");
            var prefs = Preferences.Open(file);
            // The preferences the scene started with are replaced by ones backed by a real file,
            // so a disk error can reach the game.
            scene.World.Preferences = prefs;
            // A folder in the file's place: every write fails.
            Directory.CreateDirectory(file);
            scene.StartToHome();
            Assert.Null(scene.Shown<MessageUI>());

            scene.Flow.Coin = 5;
            // Flush returns true although the write fails, so its result does not tell whether the
            // save landed. The dialog does.
            Assert.True(prefs.Flush());
            scene.Frames(2);
            var dialog = scene.Shown<MessageUI>();
            Assert.NotNull(dialog);
            Assert.Equal("NOT SAVED", dialog!.Title);
            Assert.Contains(file, dialog.Message);

            dialog.TouchedClose();
            scene.Seconds(1);
            Assert.Null(scene.Shown<MessageUI>());
            // A second failing save stays silent because the player has already been told once.
            scene.Flow.Coin = 6;
            Assert.True(prefs.Flush());
            scene.Seconds(1);
            Assert.Null(scene.Shown<MessageUI>());

            // The next save after the way is clear lands.
            Directory.Delete(file);
            scene.Flow.Coin = 7;
            Assert.True(prefs.Flush());
            // Problem is null again after a write that worked. Opening the file anew on the next
            // line proves that the 7 is on disk and not just in memory.
            Assert.Null(prefs.Problem);
            Assert.Equal(7, Preferences.Open(file).GetInt("GAME_COIN"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_save_warning_waits_for_the_end_of_a_race()
    {
        using var race = new RaceScene();
        race.Game.Flow.Enabled = true;
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 0));
        var flow = race.Game.Flow;
        race.Game.StartToHome();
        race.Game.Shown<HomeUI>()!.TouchedPlay();
        Assert.True(race.Game.RunUntil(() => flow.GameController != null && !race.Game.Director.IsRunningTransition()));

        string dir = Directory.CreateTempSubdirectory("sliderush-save-").FullName;
        try
        {
            string file = Path.Combine(dir, "preferences.json");
            // The folder takes the file's place before the preferences are opened, so opening has
            // to cope with it too.
            Directory.CreateDirectory(file);
            var prefs = Preferences.Open(file);
            race.World.Preferences = prefs;
            flow.AddCoins(1);
            Assert.True(prefs.Flush());
            // The write has failed by now, but thirty frames inside the race must pass without a
            // dialog covering it.
            race.Game.Frames(30);
            Assert.Null(race.Game.Shown<MessageUI>());

            // Reporting a failed race ends it, and the warning held back until then appears within
            // two frames.
            flow.onLevelFailed(0.5f);
            race.Game.Frames(2);
            Assert.Equal("NOT SAVED", race.Game.Shown<MessageUI>()!.Title);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_privacy_policy_without_a_browser_shows_its_address_in_the_message_dialog()
    {
        using var scene = new GameScene();
        // An opener that returns false stands for a system that could not open the address, which
        // makes the flow show it as text.
        scene.World.Application.UrlOpener = _ => false;
        scene.StartToHome();
        scene.Flow.OpenPolicy();
        var dialog = scene.Shown<MessageUI>()!;
        Assert.Equal("PRIVACY", dialog.Title);
        Assert.Contains("https://example.org/policy", dialog.Message);

        // With a browser nothing is shown.
        dialog.TouchedClose();
        // The closed dialog gets a second to go away, otherwise the last assertion could find the
        // old one.
        scene.Seconds(1);
        scene.World.Application.UrlOpener = _ => true;
        scene.Flow.OpenPolicy();
        Assert.Null(scene.Shown<MessageUI>());
    }
}

/// <summary>
/// Fixes the rules of MessageUI.Wrap, which is given a text, a line width and a line limit and
/// returns lines joined by newlines. Breaks fall at spaces, and a word is cut only when it is wider
/// than a line.
/// </summary>
public class MessageWrapTests
{
    /// <summary>
    /// At width 9, "one two" fits but "three four" needs 10, so it splits. A long word starts on
    /// its own line and is cut at the width, and its remainder can share a line with the next word,
    /// as in "aa now". With one line of 5, "aa bb" gives way to "aa..." so that the dots fit; at
    /// width 1 the dots alone are wider than the line.
    /// </summary>
    [Theory]
    // text, width, lines, expected (lines joined by |)
    [InlineData("short", 10, 5, "short")]
    [InlineData("one two three four", 9, 5, "one two|three|four")]
    [InlineData("a\n\nb", 10, 5, "a||b")]
    [InlineData("file:///home/someone/.local/share/SlideRush/policy.html", 20, 5, "file:///home/someone|/.local/share/SlideR|ush/policy.html")]
    [InlineData("see file:///aaaaaaaaaaaaaaaaaaaaaaaa now", 10, 9, "see|file:///aa|aaaaaaaaaa|aaaaaaaaaa|aa now")]
    [InlineData("a b c d e f", 1, 3, "a|b|...")]
    [InlineData("aa bb cc dd", 5, 1, "aa...")]
    public void Text_is_wrapped_inside_the_panel_with_long_words_cut_and_too_many_lines_ended(string text, int width, int lines, string expected)
    {
        string wrapped = MessageUI.Wrap(text, width, lines);
        Assert.Equal(expected, wrapped.Replace('\n', '|'));
    }

    [Fact]
    public void Every_line_of_a_long_message_fits_the_panel()
    {
        string text = "Level \"Gameplay/Levels/Level_3\" cannot be played: the file \"/usr/share/sliderush/assets/levels/Level_3.json\" ends in the middle of an object at line 1.";
        var lines = MessageUI.Wrap(text, MessageUI.LINE_CHARS, MessageUI.MAX_LINES).Split('\n');
        Assert.All(lines, l => Assert.InRange(l.Length, 0, MessageUI.LINE_CHARS));
        // The lower bound of 2 makes sure the text really was wrapped, since one short line would
        // pass the length check.
        Assert.InRange(lines.Length, 2, MessageUI.MAX_LINES);
    }
}
