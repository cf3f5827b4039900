/*
 * Checks the preference store against real files: values are set in memory, saved, and read back
 * through a second Preferences.Open on the same path, so the values asserted there came from disk.
 * Save only hands the state over and Flush waits for the writer, so a test must flush before it
 * looks at the file; SaveNow does both. The damage tests write a bad file by hand, open it, and
 * compare what was kept, what was moved aside and what was logged. A LogCapture has to exist
 * before the call whose messages it should hold.
 */
using System.Text.Json.Nodes;
using Engine.App;
using Engine.Storage;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData row, so each gets its own
    /// folder. The tests that list the folder's files and expect exactly one rely on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sliderush-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive because tests leave moved-aside copies and nested folders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A true Flush means the writer has finished, not that the data reached the disk: it is also
    /// true after a failed write and when saving is disabled, and tests below rely on both.
    /// </summary>
    private static void SaveNow(Preferences p)
    {
        p.Save();
        Assert.True(p.Flush(), "the writer did not finish");
    }

    [Fact]
    public void Values_read_back_by_type_with_defaults_for_missing_keys_and_other_types()
    {
        // Built without a path and never saved, so only the values in memory are under test.
        var p = new Preferences(null);
        p.SetInt("GAME_COIN", 12);
        p.SetFloat("VOLUME", 0.5f);
        p.SetString("NAME", "Ann");
        Assert.Equal(12, p.GetInt("GAME_COIN"));
        Assert.Equal(0.5f, p.GetFloat("VOLUME"));
        Assert.Equal("Ann", p.GetString("NAME"));
        Assert.Equal(7, p.GetInt("MISSING", 7));
        Assert.Equal(1.5f, p.GetFloat("MISSING", 1.5f));
        Assert.Equal("x", p.GetString("MISSING", "x"));
        Assert.Equal(0, p.GetInt("MISSING"));
        Assert.Equal("", p.GetString("MISSING"));
        // A key holds one value: reading it as another type gives that type's default.
        Assert.Equal(-1, p.GetInt("NAME", -1));
        // SetInt takes the key over from the string set above, so "Ann" must not come back through
        // GetString.
        p.SetInt("NAME", 3);
        Assert.Equal("none", p.GetString("NAME", "none"));
        Assert.True(p.HasKey("NAME"));
        p.DeleteKey("NAME");
        Assert.False(p.HasKey("NAME"));
    }

    [Fact]
    public void Save_writes_the_file_whole_through_a_temporary_file_and_a_reopen_reads_it_back()
    {
        var p = Preferences.Open(FilePath);
        // These values would show a loss on the way through text: the largest int, a float
        // compared exactly with no tolerance, and a string whose quotes need escaping and whose
        // letters lie outside ASCII.
        p.SetInt("GAME_COIN", int.MaxValue);
        p.SetFloat("TOTAL", 0.1234567f);
        p.SetString("NAME", "Zoë \"quoted\" \u00e9");
        SaveNow(p);

        // The exact list of names also proves that no temporary file stayed behind.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(FilePath)));

        var again = Preferences.Open(FilePath);
        Assert.Equal(int.MaxValue, again.GetInt("GAME_COIN"));
        Assert.Equal(0.1234567f, again.GetFloat("TOTAL"));
        Assert.Equal("Zoë \"quoted\" \u00e9", again.GetString("NAME"));

        // A deletion must reach the file too: a save that merged into the old content would bring
        // NAME back.
        again.DeleteKey("NAME");
        SaveNow(again);
        Assert.False(Preferences.Open(FilePath).HasKey("NAME"));
    }

    [Fact]
    public void A_burst_of_saves_is_written_in_order_as_fewer_files_holding_the_latest_state()
    {
        var p = Preferences.Open(FilePath);
        for (int i = 1; i <= 2000; i++)
        {
            p.SetInt("GAME_COIN", i);
            p.Save();
        }
        Assert.True(p.Flush());
        Assert.Equal(2000, p.SaveCount);
        // Saves that arrive faster than the writer works are merged into one write of the newest
        // state. How many merge depends on timing, so only the bounds are fixed: at least one
        // write, and at most 1999, which proves that at least one of the 2000 saves was merged.
        Assert.InRange(p.WriteCount, 1, 1999);
        Assert.Equal(2000, Preferences.Open(FilePath).GetInt("GAME_COIN"));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Temporary_files_a_killed_writer_left_are_removed_and_never_disturb_the_next_save()
    {
        // A leftover has the store's file name, the temporary mark and a suffix. Its content is
        // cut short, so it would do harm if it were ever taken for the store.
        File.WriteAllText(FilePath + AtomicFile.TEMP_MARK + "0123456789ab", "half a fi");
        var p = Preferences.Open(FilePath);
        p.SetInt("A", 1);
        SaveNow(p);
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal(1, Preferences.Open(FilePath).GetInt("A"));
    }

    /// <summary>
    /// Two of the rows are valid JSON whose root is not an object. The last holds a readable A but
    /// lacks the outer closing brace, and even so nothing is salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"ints\": {\"A\": 1}")]
    public void A_store_that_cannot_be_parsed_is_moved_aside_with_a_warning_and_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var logs = new LogCapture();

        var p = Preferences.Open(FilePath);

        Assert.False(p.HasKey("A"));
        Assert.False(File.Exists(FilePath));
        // The moved file keeps its name as a prefix, and the warning must give its full path so
        // that the user can find it.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains(aside));

        // The fresh store saves normally beside the kept copy.
        p.SetInt("B", 2);
        SaveNow(p);
        Assert.Equal(2, Preferences.Open(FilePath).GetInt("B"));
        Assert.True(File.Exists(aside));
    }

    /// <summary>
    /// Here the JSON parses and has an object at its root, so only the faulty part goes. 2147483648
    /// is one more than an int holds, and 1e39 is beyond float's range of about 3.4e38. A key or
    /// section given twice is dropped even where both copies agree, and a section of the wrong kind
    /// loses all its keys while KEEP in the other section stays.
    /// </summary>
    [Theory]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": \"seven\"}}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": 500.5}}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": null}}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": {\"deep\": 1}}}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": 2147483648}}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": 1, \"A\": 2}}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": [1]}")]
    [InlineData("{\"floats\": {\"KEEP\": 2.5}, \"ints\": {\"A\": 1}, \"ints\": {\"A\": 1}}")]
    [InlineData("{\"ints\": {\"KEEP\": 3}, \"floats\": {\"A\": \"x\"}}")]
    [InlineData("{\"ints\": {\"KEEP\": 3}, \"floats\": {\"A\": 1e39}}")]
    [InlineData("{\"ints\": {\"KEEP\": 3}, \"floats\": 3}")]
    [InlineData("{\"ints\": {\"KEEP\": 3}, \"strings\": {\"A\": 5}}")]
    [InlineData("{\"ints\": {\"KEEP\": 3}, \"strings\": {\"A\": [\"x\"]}}")]
    public void A_wrong_value_drops_only_its_key_logs_it_and_keeps_the_original_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        using var logs = new LogCapture();

        var p = Preferences.Open(FilePath);

        Assert.True(p.HasKey("KEEP"));
        Assert.False(p.HasKey("A"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains("dropped"));
        Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains(aside));

        SaveNow(p);
        var again = Preferences.Open(FilePath);
        Assert.True(again.HasKey("KEEP"));
        // Still one copy: the save wrote only the good values, so the second Open found nothing to
        // move aside.
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Each_wrong_value_is_logged_and_the_good_ones_of_every_type_stay()
    {
        File.WriteAllText(FilePath, """
            {"ints": {"GAME_COIN": 40, "CURRENT_LEVEL": 2147483648, "X": "3"},
             "floats": {"VOL": 0.5, "Y": true},
             "strings": {"USER_NAME": "Ann", "Z": 1}}
            """);
        using var logs = new LogCapture();

        var p = Preferences.Open(FilePath);

        Assert.Equal(40, p.GetInt("GAME_COIN"));
        Assert.Equal(0.5f, p.GetFloat("VOL"));
        Assert.Equal("Ann", p.GetString("USER_NAME"));
        foreach (var bad in new[] { "CURRENT_LEVEL", "X", "Y", "Z" })
        {
            Assert.False(p.HasKey(bad));
            // The quotes are part of the search, so "X" must appear as a key and not just as a
            // letter in some other word.
            Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains($"\"{bad}\""));
        }
    }

    [Fact]
    public void A_store_above_the_size_limit_is_moved_aside_unparsed()
    {
        // Well-formed JSON whose only fault is its length: the text alone fills the limit, and the
        // 22 characters around it push the file over.
        string big = "{\"strings\": {\"A\": \"" + new string('x', (int)Preferences.MAX_FILE_BYTES) + "\"}}";
        File.WriteAllText(FilePath, big);
        using var logs = new LogCapture();

        var p = Preferences.Open(FilePath);

        Assert.False(p.HasKey("A"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains("larger than"));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_left_alone_and_nothing_is_saved_over_it()
    {
        File.WriteAllText(FilePath, "{\"ints\": {\"GAME_COIN\": 900}}");
        using var logs = new LogCapture();

        // The second argument replaces the way the file is opened, so a sound file can be made to
        // refuse access on any system.
        var p = Preferences.Open(FilePath, _ => throw new UnauthorizedAccessException("Access to the path is denied."));

        // The file may still hold good values that were never read, so the store works in memory
        // only; a save would otherwise replace 900 with 1.
        Assert.True(p.SavingDisabled);
        Assert.NotNull(p.Problem);
        Assert.Contains("cannot be opened", p.Problem);
        p.SetInt("GAME_COIN", 1);
        SaveNow(p);
        Assert.Equal("{\"ints\": {\"GAME_COIN\": 900}}", File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains("cannot be opened"));
    }

    /// <summary>
    /// JSON has no number for these values, so the store needs its own way to write them. KEPT
    /// shows that the rest of the file survives beside them. Assert.Equal uses Equals, which,
    /// unlike ==, takes NaN as equal to itself.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_a_number_saves_and_reads_back(float value)
    {
        var p = Preferences.Open(FilePath);
        p.SetFloat("F", value);
        p.SetInt("KEPT", 1);
        SaveNow(p);
        var again = Preferences.Open(FilePath);
        Assert.Equal(value, again.GetFloat("F"));
        Assert.Equal(1, again.GetInt("KEPT"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_reported_once_and_the_next_save_tries_again()
    {
        // Opened while nothing stands at the path, so saving stays enabled; the obstacle comes
        // afterwards.
        var p = Preferences.Open(FilePath);
        var found = new List<string>();
        p.ProblemFound += m => { lock (found) found.Add(m); };
        // A folder in the file's place makes every write fail.
        Directory.CreateDirectory(FilePath);
        using var logs = new LogCapture();

        p.SetInt("A", 2);
        SaveNow(p);
        p.SetInt("A", 3);
        SaveNow(p);

        // Two failed saves raise the event once but log an error each.
        Assert.Single(found);
        Assert.NotNull(p.Problem);
        Assert.Equal(2, logs.Of(LogLevel.Error).Count(m => m.Contains(FilePath)));
        Assert.Equal(3, p.GetInt("A"));
        // GetFiles does not list folders, so this says that the failed writes left no temporary
        // file.
        Assert.Empty(Directory.GetFiles(_dir));

        Directory.Delete(FilePath);
        // No value is set again: the 3 kept in memory is what gets written, and the success clears
        // Problem.
        SaveNow(p);
        Assert.Null(p.Problem);
        Assert.Equal(3, Preferences.Open(FilePath).GetInt("A"));
    }

    [Fact]
    public void Save_creates_a_missing_data_folder()
    {
        var nested = Path.Combine(_dir, "a", "b", "prefs.json");
        // Opening under a missing folder gives an empty store; both folder levels appear by the
        // time the save is done.
        var p = Preferences.Open(nested);
        p.SetString("S", "v");
        SaveNow(p);
        Assert.Equal("v", Preferences.Open(nested).GetString("S"));
    }
}
