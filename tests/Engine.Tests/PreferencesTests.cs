using System.Text.Json.Nodes;
using Engine.App;
using Engine.Storage;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sliderush-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_read_back_by_type_with_defaults_for_missing_keys_and_other_types()
    {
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
        p.SetInt("GAME_COIN", int.MaxValue);
        p.SetFloat("TOTAL", 0.1234567f);
        p.SetString("NAME", "Zoë \"quoted\" \u00e9");
        p.Save();

        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(FilePath)));

        var again = Preferences.Open(FilePath);
        Assert.Equal(int.MaxValue, again.GetInt("GAME_COIN"));
        Assert.Equal(0.1234567f, again.GetFloat("TOTAL"));
        Assert.Equal("Zoë \"quoted\" \u00e9", again.GetString("NAME"));

        again.DeleteKey("NAME");
        again.Save();
        Assert.False(Preferences.Open(FilePath).HasKey("NAME"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_does_not_disturb_the_next_save()
    {
        File.WriteAllText(FilePath + ".tmp", "half a fi");
        var p = Preferences.Open(FilePath);
        p.SetInt("A", 1);
        p.Save();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(1, Preferences.Open(FilePath).GetInt("A"));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"ints\": {\"A\": \"seven\"}}")]
    [InlineData("{\"ints\": {\"A\": 1.5}}")]
    [InlineData("{\"ints\": {\"A\": null}}")]
    [InlineData("{\"ints\": {\"A\": {\"deep\": 1}}}")]
    [InlineData("{\"ints\": {\"A\": 99999999999}}")]
    [InlineData("{\"floats\": {\"A\": \"x\"}}")]
    [InlineData("{\"strings\": {\"A\": 5}}")]
    [InlineData("{\"strings\": {\"A\": [\"x\"]}}")]
    [InlineData("{\"ints\": {\"A\": 1, \"A\": 2}}")]
    [InlineData("{\"ints\": {\"A\": 1}")]
    [InlineData("{\"ints\": [1]}")]
    [InlineData("{\"floats\": 3}")]
    public void A_store_that_cannot_be_read_is_moved_aside_with_a_warning_and_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var logs = new LogCapture();

        var p = Preferences.Open(FilePath);

        Assert.False(p.HasKey("A"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logs.Of(LogLevel.Warning), m => m.Contains(aside));

        // The fresh store saves normally beside the kept copy.
        p.SetInt("B", 2);
        p.Save();
        Assert.Equal(2, Preferences.Open(FilePath).GetInt("B"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Two_unreadable_stores_in_a_row_are_both_kept_aside()
    {
        using var logs = new LogCapture();
        File.WriteAllText(FilePath, "first");
        Preferences.Open(FilePath);
        File.WriteAllText(FilePath, "second");
        Preferences.Open(FilePath);
        var kept = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_a_number_saves_and_reads_back(float value)
    {
        var p = Preferences.Open(FilePath);
        p.SetFloat("F", value);
        p.SetInt("KEPT", 1);
        p.Save();
        var again = Preferences.Open(FilePath);
        Assert.Equal(value, again.GetFloat("F"));
        Assert.Equal(1, again.GetInt("KEPT"));
    }

    [Fact]
    public void A_save_that_cannot_write_logs_an_error_keeps_the_old_file_and_the_game_goes_on()
    {
        var p = Preferences.Open(FilePath);
        p.SetInt("A", 1);
        p.Save();
        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        using var logs = new LogCapture();

        p.SetInt("A", 2);
        p.Save();

        Assert.Contains(logs.Of(LogLevel.Error), m => m.Contains(FilePath));
        Assert.Equal(2, p.GetInt("A"));
        Directory.Delete(FilePath + ".tmp");
        Assert.Equal(1, Preferences.Open(FilePath).GetInt("A"));
        p.Save();
        Assert.Equal(2, Preferences.Open(FilePath).GetInt("A"));
    }

    [Fact]
    public void Save_creates_a_missing_data_folder()
    {
        var nested = Path.Combine(_dir, "a", "b", "prefs.json");
        var p = Preferences.Open(nested);
        p.SetString("S", "v");
        p.Save();
        Assert.Equal("v", Preferences.Open(nested).GetString("S"));
    }
}
