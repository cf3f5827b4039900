/*
 * Turns the argument list into one of three outcomes: a filled-in options record, a request for
 * help, or the text of the first problem met. Parse walks the list by index, and the Take helpers
 * move that index by reference over the values they consume, so the loop lands on option names
 * only. Each accepted option replaces the options record with a changed copy. Rules that tie two
 * options together wait until the loop has ended, so the order of the options does not matter.
 */
using System.Globalization;

/// <summary>The outcome of reading the command line: options, a request for help, or an error.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, bool HelpRequested, string? Error)
{
    /// <summary>
    /// False for a help request too, where Options is also null, so HelpRequested has to be checked
    /// before Options is used.
    /// </summary>
    public bool IsError => Error != null;
}

/// <summary>Reads the game's command line.</summary>
public static class CommandLine
{
    public const int EXIT_USAGE = 2;

    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so no line of text may start
    /// further left than they do. Nothing ties this text to the switch in Parse: a new option needs
    /// an entry in both.
    /// </summary>
    public const string USAGE = """
        Usage: SlideRush [options]

          --headless              no window; fixed 1/60 s frames, as fast as possible
          --frames N              quit after N frames
          --autoplay              a built-in player taps the buttons and steers
          --level N               play level N in this run (from 1); the saved level stays
          --seed N                seed the shared random generator
          --data-dir DIR          where the store, analytics and log live
          --log                   write the log (stderr and the data folder)
          --screenshot FILE       save a PNG of one frame (window only)
          --at-frame N            the frame --screenshot saves (default 120)
          --report FILE           on exit, write a JSON summary of the run
          --ad-network K=V,...    the local ad network's fill, latency and faults, for example
                                  fill=0.7,latency=1.5,show_fail=0.1,paid=late (keys in the README)
          --fps                   show the frame-time counter
          --analytics-summary     print the analytics files of the data folder as a table, then exit
          --clock-start TIME      headless: the game's wall clock starts at this ISO time,
                                  for example 2027-03-01T09:00:00Z (no zone means UTC)
          --timezone ID           the zone of the game's local date, for example Europe/Paris
                                  (default: the machine's in a window, UTC headless)
          --offline               the network is unreachable (ads and analytics see no network)
          --help                  show this text
        """;

    /// <summary>Reads the options; the highest level is only known once the levels are loaded (<see cref="CheckLevel"/>).</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args) => Parse(args, int.MaxValue);

    public static ParsedCommandLine Parse(IReadOnlyList<string> args, int maxLevel)
    {
        // Help is looked for first, so it wins over any mistake elsewhere, and even where a value
        // belongs: "--data-dir --help" shows the help.
        foreach (var a in args)
            if (a == "--help") return new ParsedCommandLine(null, true, null);

        var o = new LaunchOptions();
        // Holds option names only, because values are skipped by the index: "--data-dir x --report
        // x" is no duplicate. The comparison is case-sensitive, like the switch.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // AtFrame has a value even when the option is absent, so the record alone cannot tell
        // whether the user gave it.
        bool atFrameGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!seen.Add(name)) return Fail($"{name} is given more than once.");

            string? error = null;
            switch (name)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--log": o = o with { Log = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--fps": o = o with { Fps = true }; break;
                case "--analytics-summary": o = o with { AnalyticsSummary = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--clock-start":
                    if (TakeClockStart(args, ref i, name, out var start, out error)) o = o with { ClockStart = start };
                    break;
                case "--timezone":
                    if (TakeTimeZone(args, ref i, name, out var zone, out error)) o = o with { TimeZone = zone };
                    break;
                case "--frames":
                    // Zero frames are accepted here, while --at-frame and --level start at 1.
                    if (TakeCount(args, ref i, name, 0, out int frames, out error)) o = o with { Frames = frames };
                    break;
                case "--at-frame":
                    if (TakeCount(args, ref i, name, 1, out int at, out error)) o = o with { AtFrame = at };
                    atFrameGiven = true;
                    break;
                case "--level":
                    if (TakeCount(args, ref i, name, 1, out int level, out error))
                    {
                        // TakeCount has already refused values below 1, so only the upper limit
                        // can fail here. With int.MaxValue as the limit nothing fails, and the
                        // caller has to run CheckLevel again once the level count is known. With
                        // 30 levels, 31 is refused.
                        error = CheckLevel(level, maxLevel);
                        if (error == null) o = o with { Level = level };
                    }
                    break;
                case "--seed":
                    if (TakeSeed(args, ref i, name, out int seed, out error)) o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    if (TakeText(args, ref i, name, out string dir, out error)) o = o with { DataDir = dir };
                    break;
                case "--screenshot":
                    if (TakeText(args, ref i, name, out string shot, out error)) o = o with { Screenshot = shot };
                    break;
                case "--report":
                    if (TakeText(args, ref i, name, out string report, out error)) o = o with { Report = report };
                    break;
                case "--ad-network":
                    if (TakeText(args, ref i, name, out string ads, out error))
                    {
                        try
                        {
                            // Parsed only to report a malformed setting now; the result is dropped
                            // and the text kept, which GameBoot.AttachAdNetwork parses again when
                            // it builds the network.
                            LocalAds.LocalAdSettings.Parse(ads);
                            o = o with { AdNetwork = ads };
                        }
                        catch (FormatException e)
                        {
                            error = $"{name}: {e.Message}.";
                        }
                    }
                    break;
                default:
                    // A single dash is enough to count as an option, so "-h" is reported as
                    // unknown, and "level3" as an unexpected argument.
                    error = name.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument \"{name}\".";
                    break;
            }
            if (error != null) return Fail(error);
        }

        // A window's clock is the real one; only a headless run can start its days elsewhere.
        if (o.ClockStart != null && !o.Headless) return Fail("--clock-start needs --headless.");
        // Refused even when the frame given equals the default, since the flag records the
        // option's presence and not its value.
        if (atFrameGiven && o.Screenshot == null) return Fail("--at-frame needs --screenshot.");
        if (o.Screenshot != null && o.Headless) return Fail("--screenshot needs a window; it cannot be used with --headless.");
        // Otherwise the run would end before the picture is taken and silently save nothing.
        if (o.Screenshot != null && o.Frames is int f && f < o.AtFrame)
            return Fail($"--frames {f} ends the run before --at-frame {o.AtFrame}.");
        // Equal numbers pass the check above, as its comparison is strict: --frames 120 with
        // --at-frame 120 is accepted, --frames 119 is not.
        return new ParsedCommandLine(o, false, null);
    }

    private static ParsedCommandLine Fail(string error) => new(null, false, error);

    /// <summary>A level the game does not have would start a run that plays nothing; null when <paramref name="level"/> is one of them.</summary>
    public static string? CheckLevel(int? level, int maxLevel) =>
        level is int l && (l < 1 || l > maxLevel) ? $"--level needs a level from 1 to {maxLevel}, got {l}." : null;

    /// <summary>
    /// Expects the index at the option's name and leaves it on the value: for "--frames 10" at
    /// index 0 it returns "10" with the index at 1, and the loop's own step goes on to 2. The value
    /// is not judged here, so "--frames --log" yields "--log", which the caller must reject.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        if (i + 1 >= args.Count)
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Only a double dash is refused, so "-out" passes as a path; a folder whose name starts with
    /// two dashes can still be given as "./--name".
    /// </summary>
    private static bool TakeText(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        if (!TakeValue(args, ref i, name, out value, out error)) return false;
        // An option where a path belongs is almost always a forgotten value.
        if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value, got \"{value}\".";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Takes bare digits only: "+5", " 5" and "1,000" fail, while "007" gives 7. A number beyond
    /// int.MaxValue fails to parse and gets the same message as one below the minimum.
    /// </summary>
    private static bool TakeCount(IReadOnlyList<string> args, ref int i, string name, int min, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out string text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{name} needs a whole number of at least {min}, got \"{text}\".";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Unlike TakeCount it allows a sign, so the whole int range is valid, negative seeds included.
    /// </summary>
    private static bool TakeSeed(IReadOnlyList<string> args, ref int i, string name, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out string text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{name} needs a whole number, got \"{text}\".";
            return false;
        }
        return true;
    }

    // ISO 8601 only, so "03/01/2027" is not read one way on one machine and another way on the next.
    private static readonly string[] ISO_TIMES =
    {
        "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd",
    };

    /// <summary>
    /// The result is in UTC whatever the text says: "2027-03-01T09:00:00+02:00" becomes 07:00 UTC,
    /// a time without a zone is read as UTC, and a bare date means midnight UTC.
    /// </summary>
    private static bool TakeClockStart(IReadOnlyList<string> args, ref int i, string name, out DateTimeOffset value, out string? error)
    {
        value = default;
        if (!TakeValue(args, ref i, name, out string text, out error)) return false;
        if (!DateTimeOffset.TryParseExact(text, ISO_TIMES, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out value))
        {
            error = $"{name} needs an ISO time such as 2027-03-01T09:00:00Z, got \"{text}\".";
            return false;
        }
        return true;
    }

    private static bool TakeTimeZone(IReadOnlyList<string> args, ref int i, string name, out TimeZoneInfo? value, out string? error)
    {
        value = null;
        if (!TakeValue(args, ref i, name, out string text, out error)) return false;
        try
        {
            // Looks the name up in the machine's own zone data, so an ID can be known on one
            // system and refused on another. An unknown ID and damaged zone data both end in the
            // same message, with the value still null.
            value = TimeZoneInfo.FindSystemTimeZoneById(text);
            return true;
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            error = $"{name} needs a time zone such as Europe/Paris or UTC, got \"{text}\".";
            return false;
        }
    }
}
