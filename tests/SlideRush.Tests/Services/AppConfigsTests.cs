/*
 * Checks how configuration text becomes sections of keys and how a value's text converts to a
 * type. Syntax errors are logged with a line number and end the load, whereas a duplicate, a
 * missing file, a failed lookup or a failed conversion throws, so tests look either at the
 * captured log or for an exception. The Load helpers pair a fresh AppConfigs with a LogCapture,
 * which swaps the static log's sinks and puts them back; Value turns a failed lookup into null.
 */
using System.Globalization;
using System.Text;
using Kelvane.GameOps;

namespace SlideRush.Tests.Services;

public class AppConfigsTests
{
    /// <summary>Loads a text as UTF-8 bytes and returns the configuration with the errors it logged.</summary>
    private static (AppConfigs Configs, List<string> Errors) Load(string text) => Load(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The capture ends when this returns, so errors from a later Load on the returned object are
    /// not in the list. When parsing throws, the caller gets no object, so the duplicate test
    /// builds its own AppConfigs.
    /// </summary>
    private static (AppConfigs Configs, List<string> Errors) Load(byte[] bytes)
    {
        var errors = new List<string>();
        using var log = new LogCapture(errors);
        var configs = new AppConfigs();
        configs.Load(bytes);
        return (configs, errors);
    }

    private static string? Value(AppConfigs c, string key, string section)
    {
        try { return c.GetValue(key, section).StringValue; }
        catch (KeyNotFoundException) { return null; }
    }

    /// <summary>
    /// The first "=" splits the line, so "key = a = b" gives "key" and "a = b". A ";" opens a
    /// comment only as the first character after blanks, and "#" has no special meaning.
    /// </summary>
    [Theory]
    [InlineData("[Ad]\ninterstitial_interval=30", "interstitial_interval", "30")]
    [InlineData("[Ad]\ninterstitial_interval = 30", "interstitial_interval", "30")]
    [InlineData("[Ad]\n   interstitial_interval\t=\t30", "interstitial_interval", "30")]
    [InlineData("[Ad]\nkey = a = b", "key", "a = b")]
    [InlineData("[Ad]\nkey = x ; y", "key", "x ; y")]
    [InlineData("[Ad]\nkey =", "key", "")]
    [InlineData("[Ad]\n#key = 1", "#key", "1")]
    [InlineData("[Ad]\r\nkey = 1\r\n", "key", "1")]
    [InlineData("[Ad]\rkey = 1", "key", "1")]
    [InlineData("; comment\n\n  [Ad]  \n\t; indented comment\nkey=1\n", "key", "1")]
    // Not trimmed: neither end is a blank or a tab, so inner blanks stay in the key.
    [InlineData("[Ad]\nkey name \t = v", "key name", "v")]
    public void Key_lines_give_the_key_and_the_value(string text, string key, string value)
    {
        var (c, errors) = Load(text);
        Assert.Empty(errors);
        Assert.Equal(value, Value(c, key, "Ad"));
    }

    [Theory]
    [InlineData("[General]\na=1\n[Ad] ; note\nb=2", "Parse configs failed at line 3. Expect ']'!", false)]
    [InlineData("\n; top\n\nkey=1\n[Ad]\nb=2", "Parse configs failed at line 4. Section not found!", null)]
    [InlineData("[General]\na=1\n#no equals", "Parse configs failed at line 3. Key and value not found!", false)]
    [InlineData("[General]\na=1\n= value", "Parse configs failed at line 3. Key and value not found!", false)]
    [InlineData("[General]\r\n\r\na=1\r\nbroken", "Parse configs failed at line 4. Key and value not found!", false)]
    public void A_syntax_error_is_logged_with_its_line_number(string text, string error, bool? keepsEarlierSections)
    {
        var (c, errors) = Load(text);
        Assert.Equal(new[] { error }, errors);
        if (keepsEarlierSections is bool keep) Assert.Equal(keep ? "1" : null, Value(c, "a", "General"));
        // Nothing after the error is read.
        Assert.Null(Value(c, "b", "Ad"));
    }

    [Fact]
    public void A_key_line_outside_a_section_keeps_the_sections_of_an_earlier_load()
    {
        var (c, _) = Load("[General]\na=1");
        var errors = new List<string>();
        // This using covers just the one Load, so the list holds only its errors. The line fails
        // with no section open, and the section from the first load is still there.
        using (new LogCapture(errors)) c.Load(Encoding.UTF8.GetBytes("orphan=1"));
        Assert.Equal(new[] { "Parse configs failed at line 1. Section not found!" }, errors);
        Assert.Equal("1", Value(c, "a", "General"));
    }

    [Fact]
    public void Sections_and_lookups_compare_exactly()
    {
        // Text between the brackets is taken as it is: "[ Ad ]" keeps its blanks, so "Ad" does not
        // find it. Case counts too, so "k" is not found in "ad", which holds "K".
        var (c, _) = Load("[ Ad ]\nk=1\n[]\ne=2\n[ad]\nK=3");
        Assert.Equal("1", Value(c, "k", " Ad "));
        Assert.Null(Value(c, "k", "Ad"));
        Assert.Equal("2", Value(c, "e", ""));
        Assert.Equal("3", Value(c, "K", "ad"));
        Assert.Null(Value(c, "k", "ad"));
    }

    [Fact]
    public void An_empty_text_holds_nothing_and_every_lookup_fails()
    {
        var (c, errors) = Load("");
        Assert.Empty(errors);
        var e = Assert.Throws<KeyNotFoundException>(() => c.GetValue("enable_fps_counter", "General"));
        Assert.Contains("General", e.Message);
    }

    [Theory]
    [InlineData("[Ad]\nk=1\n[Ad]\nj=2")]
    [InlineData("[Ad]\nk=1\nk=2")]
    public void A_duplicate_raises_and_keeps_what_was_read(string text)
    {
        var c = new AppConfigs();
        Assert.Throws<ArgumentException>(() => c.Load(Encoding.UTF8.GetBytes(text)));
        // A duplicate does not overwrite: "k" stays 1 in both rows, even where "k=2" follows. The
        // object remains readable after the exception.
        Assert.Equal("1", c.GetValue("k", "Ad").StringValue);
    }

    [Fact]
    public void A_second_load_adds_to_the_first_and_a_repeated_section_is_a_duplicate()
    {
        var (c, _) = Load("[General]\na=1");
        c.Load(Encoding.UTF8.GetBytes("[Ad]\nb=2"));
        Assert.Equal("1", Value(c, "a", "General"));
        Assert.Equal("2", Value(c, "b", "Ad"));
        // A section cannot be reopened by a later load, even to add a key that is new to it.
        Assert.Throws<ArgumentException>(() => c.Load(Encoding.UTF8.GetBytes("[General]\nc=3")));
    }

    public static TheoryData<string, byte[]> Encodings()
    {
        // The accented letter and the cup are outside ASCII, so decoding with the wrong encoding
        // changes the value. GetBytes writes no byte order mark, hence the preambles are put in
        // front by hand.
        const string text = "[Ad]\nname = Café ☕\n";
        var data = new TheoryData<string, byte[]>();
        data.Add("utf-8", Encoding.UTF8.GetBytes(text));
        data.Add("utf-8 bom", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
        data.Add("utf-16le bom", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)]);
        data.Add("utf-16be bom", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)]);
        // The UTF-32 mark begins with the same two bytes as the UTF-16 little-endian one, FF FE,
        // so telling them apart takes a look at the bytes that follow.
        data.Add("utf-32le bom", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(text)]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_byte_order_mark_picks_the_encoding_and_is_not_part_of_the_text(string name, byte[] bytes)
    {
        var (c, errors) = Load(bytes);
        Assert.True(errors.Count == 0, name);
        Assert.Equal("Café ☕", Value(c, "name", "Ad"));
    }

    [Fact]
    public void A_file_loads_like_its_bytes_and_a_missing_file_raises()
    {
        string path = Path.Combine(Path.GetTempPath(), $"svc-configs-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "[General]\nenable_fps_counter = true\n");
        try
        {
            var c = new AppConfigs();
            c.Load(path);
            Assert.True(c.GetValue("enable_fps_counter", "General").BooleanValue);
        }
        finally { File.Delete(path); }
        // The file is deleted by now, so the same path serves as the missing one.
        Assert.Throws<FileNotFoundException>(() => new AppConfigs().Load(path));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("  true\t", true)]
    [InlineData("1", null)]
    [InlineData("0", null)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    public void Booleans_are_true_or_false_only(string text, bool? expected)
    {
        // The constructor accepts any text; a bad one shows only when a typed property is read.
        var v = new ConfigValue(text);
        if (expected is bool b) Assert.Equal(b, v.BooleanValue);
        else Assert.Throws<FormatException>(() => v.BooleanValue);
    }

    [Theory]
    [InlineData("30", 30L, typeof(void))]
    [InlineData(" -7 ", -7L, typeof(void))]
    [InlineData("+12", 12L, typeof(void))]
    [InlineData("2147483648", 2147483648L, typeof(OverflowException))]
    [InlineData("1,000", 0L, typeof(FormatException))]
    [InlineData("1.5", 0L, typeof(FormatException))]
    [InlineData("1e3", 0L, typeof(FormatException))]
    [InlineData("0x10", 0L, typeof(FormatException))]
    [InlineData("", 0L, typeof(FormatException))]
    public void Whole_numbers_are_plain_decimal_digits(string text, long expected, Type intError)
    {
        // typeof(void) means that the int conversion succeeds. 2147483648 is one more than
        // int.MaxValue, so it overflows as an int but fits a long; on the FormatException rows
        // both reads fail and the expected 0 is not used.
        var v = new ConfigValue(text);
        if (intError == typeof(void)) Assert.Equal((int)expected, v.IntValue);
        else Assert.Throws(intError, () => v.IntValue);
        if (intError == typeof(FormatException)) Assert.Throws<FormatException>(() => v.LongValue);
        else Assert.Equal(expected, v.LongValue);
    }

    [Fact]
    public void A_long_beyond_64_bits_overflows()
    {
        Assert.Throws<OverflowException>(() => new ConfigValue("9223372036854775808").LongValue);
    }

    /// <summary>
    /// In en-US the comma groups digits and .NET does not check the size of the groups, so "0,5"
    /// reads as 05, which is 5. Under de-DE rules "0.5" would come out as 5, which the culture loop
    /// would catch.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("0,5", 5.0)]
    [InlineData("1,000.25", 1000.25)]
    [InlineData(" -2.5e2 ", -250.0)]
    [InlineData("3E-1", 0.3)]
    public void Doubles_read_the_en_US_way_in_every_locale(string text, double expected)
    {
        // The current culture outlives the test on this thread, so it is put back even when an
        // assertion fails.
        var was = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "de-DE", "fr-FR", "en-US" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, new ConfigValue(text).DoubleValue, 12);
            }
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// 1e400 is above the largest double, about 1.8e308. double.Parse on current .NET returns
    /// infinity for it instead of throwing, so this row pins an explicit overflow error.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("1e400", typeof(OverflowException))]
    public void A_double_that_does_not_convert_raises(string text, Type error)
    {
        Assert.Throws(error, () => new ConfigValue(text).DoubleValue);
    }

    [Fact]
    public void A_value_converts_anew_from_its_text_on_every_read()
    {
        var v = new ConfigValue("1");
        Assert.Equal(1, v.IntValue);
        // Changing the text must show in the next read, so a converted number may not be cached.
        v.StringValue = "2";
        Assert.Equal(2, v.IntValue);
    }

    [Fact]
    public void The_shipped_configuration_holds_every_key_the_hub_reads()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "config", "app_configs.txt");
        var (c, errors) = Load(File.ReadAllBytes(path));
        Assert.Empty(errors);
        (string Section, string Key)[] keys =
        [
            ("General", "enable_fps_counter"), ("General", "fps_update_interval"), ("Analytics", "duration_session_timeout"),
            ("Ad", "android_banner_ad_id"), ("Ad", "android_interstitial_ad_id"), ("Ad", "android_rewarded_ad_id"),
            ("Ad", "android_open_ad_id"), ("Ad", "enable_padding_banner"), ("Ad", "use_adaptive_banner"),
            ("Ad", "ios_hide_banner_ad_when_app_low_perf"), ("Ad", "interstitial_interval"), ("Ad", "enable_admob_mediation"),
            ("Ad", "test_devices"),
        ];
        foreach (var (section, key) in keys) Assert.NotNull(Value(c, key, section));
        // The results are thrown away, but a value that does not convert would raise here.
        _ = c.GetValue("fps_update_interval", "General").DoubleValue;
        _ = c.GetValue("enable_admob_mediation", "Ad").BooleanValue;
        // The ad manager takes its interval as an int, so a long above int.MaxValue would not fit.
        Assert.InRange(c.GetValue("interstitial_interval", "Ad").LongValue, 1, int.MaxValue);
    }
}

/// <summary>Sends the log's errors to a list while alive, then puts the sinks back.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the old sinks and flag are saved
    /// before they are replaced.
    /// </summary>
    private readonly IReadOnlyList<Action<LogLevel, string>> _sinks = Log.Sinks.ToArray();
    private readonly bool _enabled = Log.Enabled;

    public LogCapture(List<string> errors, bool allLevels = false)
    {
        Log.Enabled = true;
        Log.SetSinks((level, message) =>
        {
            if (allLevels || level == LogLevel.Error) lock (errors) errors.Add(message);
        });
    }

    public void Dispose()
    {
        // Puts back whatever was set at construction, so nested captures must end in reverse
        // order; otherwise a finished capture's sink comes back.
        Log.SetSinks(_sinks.ToArray());
        Log.Enabled = _enabled;
    }
}
