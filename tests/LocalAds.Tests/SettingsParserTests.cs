/*
 * Pins down the text format of the ad settings: comma-separated key=value pairs that
 * LocalAdSettings.Parse turns into typed values, with defaults for keys left out. Wrong input has
 * to fail with a message that names the problem, and the usage text has to keep up with the key
 * table.
 */
namespace LocalAds.Tests;

public class SettingsParserTests
{
    [Fact]
    public void The_example_line_and_the_defaults()
    {
        var s = LocalAdSettings.Parse("fill=0.7,latency=1.5,show_fail=0.1,paid=late");
        Assert.Equal((0.7, 1.5, 0.1, PaidTiming.Late), (s.FillRate, s.Latency, s.ShowFailRate, s.Paid));
        // A wholly empty text is valid and yields the defaults, unlike an empty entry between two
        // commas, which is rejected.
        var d = LocalAdSettings.Parse("");
        Assert.Equal((0.5, 1.0, PaidTiming.AfterOpen, AdapterChoice.Google, 5.0), (d.InitDelay, d.FillRate, d.Paid, d.Adapter, d.InterstitialCloseDelay));
    }

    /// <summary>
    /// The text also covers spaces around keys and values and an upper-case NEVER, both of which
    /// are accepted. "init=never" is kept as a null delay, not as a large number.
    /// </summary>
    [Fact]
    public void Every_key_parses()
    {
        var s = LocalAdSettings.Parse(
            " init = never , fill=0, latency=0.25, jitter=0, timeout=3, network_error=0.5, show_fail=1, paid=NEVER, banner_paid=before_load," +
            "banner_refresh=0, adapter=caps, value=1500000, currency=EUR, precision=3, interstitial_close=2.5, rewarded_time=7, reward_type=gems," +
            "reward_amount=2.5, click=0.2, threads=free");
        Assert.Null(s.InitDelay);
        Assert.Equal((0.0, 0.25, 0.0, 3.0, 0.5, 1.0), (s.FillRate, s.Latency, s.Jitter, s.Timeout, s.NetworkErrorRate, s.ShowFailRate));
        Assert.Equal((PaidTiming.Never, BannerPaidTiming.BeforeLoad, 0.0, AdapterChoice.GoogleCaps), (s.Paid, s.BannerPaid, s.BannerRefresh, s.Adapter));
        Assert.Equal((1_500_000L, "EUR", 3), (s.ValueMicros, s.Currency, s.Precision));
        Assert.Equal((2.5, 7.0, "gems", 2.5, 0.2, true), (s.InterstitialCloseDelay, s.RewardedTime, s.RewardType, s.RewardAmount, s.ClickRate, s.FreeThreads));
        // Equal counts before and after Distinct mean that no key is listed twice in the table.
        Assert.Equal(LocalAdSettings.KEYS.Count, LocalAdSettings.KEYS.Select(k => k.Key).Distinct().Count());
    }

    /// <summary>
    /// Each message is matched as a part of the full text, so a row may give only its beginning.
    /// NaN and Infinity are valid doubles and need their own rejection. Zero is allowed for latency
    /// but not for timeout.
    /// </summary>
    [Theory]
    [InlineData("speed=3", "unknown key \"speed\"")]
    [InlineData("fill", "\"fill\" is not key=value")]
    [InlineData("fill=", "\"fill=\" is not key=value")]
    [InlineData("=1", "\"=1\" is not key=value")]
    [InlineData("fill=1,,latency=2", "empty setting")]
    [InlineData("fill=1.5", "fill must be a number from 0 to 1, not \"1.5\"")]
    [InlineData("fill=NaN", "fill must be a number from 0 to 1")]
    [InlineData("latency=-1", "latency must be a number of seconds, 0 or more")]
    [InlineData("latency=Infinity", "latency must be a number of seconds")]
    [InlineData("timeout=0", "timeout must be a number of seconds above 0")]
    [InlineData("init=soon", "init must be a number of seconds")]
    [InlineData("paid=sometimes", "paid must be before_open, after_open, after_close, late, never or random")]
    [InlineData("adapter=admob", "adapter must be google, facebook")]
    [InlineData("value=-5", "value must be a whole number of micros")]
    [InlineData("value=1.5", "value must be a whole number of micros")]
    [InlineData("currency=usd", "currency must be a three-letter ISO code")]
    [InlineData("precision=high", "precision must be a whole number")]
    [InlineData("fill=1,fill=0", "\"fill\" is given twice")]
    [InlineData("threads=many", "threads must be sync or free")]
    public void Bad_settings_say_what_is_wrong(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => LocalAdSettings.Parse(text));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Walks the key table itself, so a key added there without a usage entry fails here.
    /// </summary>
    [Fact]
    public void The_usage_lists_every_key()
    {
        string usage = LocalAdSettings.Usage();
        foreach (var (key, _, _) in LocalAdSettings.KEYS) Assert.Contains(key + "=", usage);
    }
}
