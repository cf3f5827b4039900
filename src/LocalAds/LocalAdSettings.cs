/*
 * Holds the knobs that LocalAdNetwork consults when it plans loads, shows and paid events, and
 * builds them from a command-line string. Parse starts from the property defaults and hands each
 * key=value pair to Set, which converts the text and assigns one property; whatever it rejects
 * ends as a FormatException. The properties check nothing themselves, so the ranges hold only for
 * values that came through Parse. LocalAdNetwork clones the instance it is given, so later edits
 * to the caller's copy do not reach it.
 */
using System.Globalization;
using System.Text;

namespace LocalAds;

/// <summary>When a fullscreen ad's paid event comes, relative to its opening and closing.</summary>
public enum PaidTiming { BeforeOpen, AfterOpen, AfterClose, Late, Never, Random }

/// <summary>When a banner's paid event comes, relative to its loaded event.</summary>
public enum BannerPaidTiming { BeforeLoad, AfterLoad, Random }

/// <summary>Which mediation adapter the network says filled an ad.</summary>
public enum AdapterChoice { Google, Facebook, Other, GoogleCaps, None, Cycle, Random }

/// <summary>
/// How the local network behaves: fill, latency, faults, the order of paid events, the creatives'
/// timings. Written on the command line as <c>key=value,key=value</c>; see <see cref="KEYS"/>.
/// </summary>
public sealed class LocalAdSettings
{
    /// <summary>Every key with what it takes, for the usage text and the error message.</summary>
    public static readonly IReadOnlyList<(string Key, string Values, string Meaning)> KEYS = new[]
    {
        ("init", "seconds | never", "initialisation completes after this much game time (0.5), or never"),
        ("fill", "0..1", "share of requests that are filled (1)"),
        ("latency", "seconds", "mean time a load takes (1)"),
        ("jitter", "0..1", "loads take latency x (1 +/- jitter), drawn per load (0.25)"),
        ("timeout", "seconds", "a load slower than this fails with a timeout (10)"),
        ("network_error", "0..1", "share of requests that fail with a network error (0); offline, all do"),
        ("show_fail", "0..1", "share of shows that fail to show (0)"),
        ("paid", "before_open | after_open | after_close | late | never | random", "when a fullscreen ad's paid event comes (after_open)"),
        ("banner_paid", "before_load | after_load | random", "when a banner's paid event comes (after_load)"),
        ("banner_refresh", "seconds", "a banner loads a new ad this often; 0 never (30)"),
        ("adapter", "google | facebook | other | caps | none | cycle | random", "the mediation adapter reported for each ad (google)"),
        ("value", "micros", "what one impression pays, in millionths of the currency (12000)"),
        ("currency", "ISO code", "the paid events' currency (USD)"),
        ("precision", "integer", "the paid events' precision code, passed through (1)"),
        ("interstitial_close", "seconds", "an interstitial's close button appears after this (5)"),
        ("rewarded_time", "seconds", "a rewarded ad grants its reward after this much watching (15)"),
        ("reward_type", "text", "the reward's type (coins)"),
        ("reward_amount", "number", "the reward's amount (10)"),
        ("click", "0..1", "share of self-closing (headless) fullscreen ads that the viewer clicks first (0)"),
        ("threads", "sync | free", "sync: the frame waits while due callbacks run, so a seed repeats; free: they run beside the frame (sync)"),
    };

    /// <summary>Seconds of game time until initialisation completes; null never.</summary>
    public double? InitDelay { get; set; } = 0.5;
    /// <summary>
    /// Drawn last, once the load is online, unscripted, past the network-error draw and within the
    /// timeout. The draw is below 1 and a load stays unfilled when draw &gt;= FillRate, so 1 fills
    /// all that get this far and 0 none.
    /// </summary>
    public double FillRate { get; set; } = 1;
    public double Latency { get; set; } = 1;
    /// <summary>
    /// Scales the latency by 1 + Jitter * (2r - 1) with r from 0 up to 1, so the defaults give
    /// loads of 0.75 to just under 1.25 seconds.
    /// </summary>
    public double Jitter { get; set; } = 0.25;
    /// <summary>
    /// Compared with the latency after jitter: latency 10 with jitter 0.25 spans 7.5 to 12.5
    /// seconds, so about half of such loads time out, each failing at 10 seconds. Scripted loads
    /// skip this check.
    /// </summary>
    public double Timeout { get; set; } = 10;
    /// <summary>
    /// Drawn before the fill, so the two rates multiply: 0.2 here with a FillRate of 0.5 fills 0.8
    /// * 0.5 = 0.4 of requests, timeouts aside.
    /// </summary>
    public double NetworkErrorRate { get; set; }
    public double ShowFailRate { get; set; }
    /// <summary>
    /// Random is resolved per ad by drawing a number below (int)PaidTiming.Random, which is 5, so 0
    /// to 4 come up equally and Never is among them. Random must therefore stay the last enum
    /// member; a timing declared after it would not be drawn.
    /// </summary>
    public PaidTiming Paid { get; set; } = PaidTiming.AfterOpen;
    /// <summary>
    /// Random is resolved the same way as for PaidTiming, so it has to stay last in its enum too.
    /// </summary>
    public BannerPaidTiming BannerPaid { get; set; } = BannerPaidTiming.AfterLoad;
    public double BannerRefresh { get; set; } = 30;
    public AdapterChoice Adapter { get; set; } = AdapterChoice.Google;
    /// <summary>
    /// In millionths, so 12_000 pays 0.012 of one currency unit. A scripted ad can carry its own
    /// value instead.
    /// </summary>
    public long ValueMicros { get; set; } = 12_000;
    public string Currency { get; set; } = "USD";
    public int Precision { get; set; } = (int)AdValuePrecision.Estimated;
    public double InterstitialCloseDelay { get; set; } = 5;
    public double RewardedTime { get; set; } = 15;
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;
    /// <summary>
    /// At 0 the network returns before drawing, so the random sequence is left untouched; any
    /// higher rate uses up draws and shifts the later outcomes of the same seed.
    /// </summary>
    public double ClickRate { get; set; }
    /// <summary>Callbacks run beside the frame instead of while it waits: closer to a phone, not repeatable.</summary>
    public bool FreeThreads { get; set; }

    /// <summary>
    /// A shallow copy is enough while the properties are value types and immutable strings. A
    /// mutable list or object added here would be shared between the copies and would need copying
    /// by hand.
    /// </summary>
    public LocalAdSettings Clone() => (LocalAdSettings)MemberwiseClone();

    /// <summary>The usage lines for the keys.</summary>
    public static string Usage()
    {
        var sb = new StringBuilder();
        foreach (var (key, values, meaning) in KEYS) sb.Append("    ").Append(key).Append('=').Append(values).Append(": ").Append(meaning).Append('\n');
        return sb.ToString();
    }

    /// <summary>Parses <c>key=value,...</c> over the defaults. A bad key or value throws a <see cref="FormatException"/> that says which.</summary>
    public static LocalAdSettings Parse(string? text)
    {
        var s = new LocalAdSettings();
        if (string.IsNullOrWhiteSpace(text)) return s;
        var seen = new HashSet<string>();
        foreach (var rawPair in text.Split(','))
        {
            string pair = rawPair.Trim();
            // A trailing or doubled comma lands here: "fill=0.5," splits into the pair and an
            // empty string. Only a wholly blank text means defaults.
            if (pair.Length == 0) throw new FormatException($"empty setting in \"{text}\"; write key=value,key=value");
            int eq = pair.IndexOf('=');
            // Catches a missing '=' (-1), an empty key (0) and an empty value ('=' last). The pair
            // is already trimmed, so "fill= " counts as empty too.
            if (eq <= 0 || eq == pair.Length - 1) throw new FormatException($"\"{pair}\" is not key=value");
            string key = pair[..eq].Trim().ToLowerInvariant();
            string value = pair[(eq + 1)..].Trim();
            // The key is lowercased first, so "Fill=1,fill=0" is refused as a duplicate instead of
            // the last one winning.
            if (!seen.Add(key)) throw new FormatException($"\"{key}\" is given twice");
            s.Set(key, value);
        }
        return s;
    }

    private void Set(string key, string value)
    {
        // These cases and KEYS are matched by hand: a key added only to KEYS is advertised in the
        // usage text but rejected here, and one added only here works but is not listed.
        switch (key)
        {
            case "init":
                // Null makes Initialize enter the Never state, whereas "init=0" still completes
                // through a scheduled callback.
                InitDelay = value.Equals("never", StringComparison.OrdinalIgnoreCase) ? null : Seconds(key, value);
                break;
            case "fill": FillRate = Share(key, value); break;
            case "latency": Latency = Seconds(key, value); break;
            case "jitter": Jitter = Share(key, value); break;
            case "timeout":
                Timeout = Seconds(key, value);
                // Seconds lets 0 through, so it is refused separately; with 0, any unscripted load
                // with latency above 0 would time out.
                if (Timeout <= 0) throw Bad(key, value, "a number of seconds above 0");
                break;
            case "network_error": NetworkErrorRate = Share(key, value); break;
            case "show_fail": ShowFailRate = Share(key, value); break;
            case "paid":
                Paid = value.ToLowerInvariant() switch
                {
                    "before_open" => PaidTiming.BeforeOpen,
                    "after_open" => PaidTiming.AfterOpen,
                    "after_close" => PaidTiming.AfterClose,
                    "late" => PaidTiming.Late,
                    "never" => PaidTiming.Never,
                    "random" => PaidTiming.Random,
                    _ => throw Bad(key, value, "before_open, after_open, after_close, late, never or random"),
                };
                break;
            case "banner_paid":
                BannerPaid = value.ToLowerInvariant() switch
                {
                    "before_load" => BannerPaidTiming.BeforeLoad,
                    "after_load" => BannerPaidTiming.AfterLoad,
                    "random" => BannerPaidTiming.Random,
                    _ => throw Bad(key, value, "before_load, after_load or random"),
                };
                break;
            case "banner_refresh": BannerRefresh = Seconds(key, value); break;
            case "adapter":
                Adapter = value.ToLowerInvariant() switch
                {
                    "google" => AdapterChoice.Google,
                    "facebook" => AdapterChoice.Facebook,
                    "other" => AdapterChoice.Other,
                    "caps" => AdapterChoice.GoogleCaps,
                    "none" => AdapterChoice.None,
                    "cycle" => AdapterChoice.Cycle,
                    "random" => AdapterChoice.Random,
                    _ => throw Bad(key, value, "google, facebook, other, caps, none, cycle or random"),
                };
                break;
            case "value":
                // NumberStyles.None takes digits only, so "-5", "+5" and "1e4" fail, as does a
                // number too large for a long.
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long micros)) throw Bad(key, value, "a whole number of micros, 0 or more");
                ValueMicros = micros;
                break;
            case "currency":
                // Unlike the word settings, the case is not folded: "usd" is refused. Only the
                // shape is checked, so "ZZZ" passes.
                if (value.Length != 3 || !value.All(char.IsAsciiLetterUpper)) throw Bad(key, value, "a three-letter ISO code in capitals, such as USD");
                Currency = value;
                break;
            case "precision":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int p)) throw Bad(key, value, "a whole number");
                Precision = p;
                break;
            case "interstitial_close": InterstitialCloseDelay = Seconds(key, value); break;
            case "rewarded_time":
                RewardedTime = Seconds(key, value);
                if (RewardedTime <= 0) throw Bad(key, value, "a number of seconds above 0");
                break;
            case "reward_type":
                if (value.Length == 0) throw Bad(key, value, "a word");
                RewardType = value;
                break;
            case "reward_amount": RewardAmount = Number(key, value); break;
            case "click": ClickRate = Share(key, value); break;
            case "threads":
                FreeThreads = value.ToLowerInvariant() switch
                {
                    "sync" => false,
                    "free" => true,
                    _ => throw Bad(key, value, "sync or free"),
                };
                break;
            default:
                throw new FormatException($"unknown key \"{key}\"; the keys are {string.Join(", ", KEYS.Select(k => k.Key))}");
        }
    }

    private static double Number(string key, string value)
    {
        // The invariant culture reads "0.5" alike on any machine's locale. IsFinite refuses "NaN"
        // and infinities; negatives are allowed.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) throw Bad(key, value, "a number");
        return d;
    }

    private static double Seconds(string key, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < 0)
            throw Bad(key, value, "a number of seconds, 0 or more");
        return d;
    }

    private static double Share(string key, string value)
    {
        // The negated range also refuses NaN, for which both comparisons are false; "d < 0 || d >
        // 1" would let it in.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= 0 && d <= 1))
            throw Bad(key, value, "a number from 0 to 1");
        return d;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets switch expressions use it in a
    /// throw arm.
    /// </summary>
    private static FormatException Bad(string key, string value, string expected) =>
        new($"{key} must be {expected}, not \"{value}\"");
}
