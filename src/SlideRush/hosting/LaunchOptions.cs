/// <summary>
/// How the game was started. The launcher fills <see cref="Current"/> before the first scene is built,
/// so game code can read it (for example <c>LaunchOptions.Current.Level</c>).
/// </summary>
public sealed record LaunchOptions
{
    public const int DEFAULT_AT_FRAME = 120;

    /// <summary>A headless run with no frame limit stops after one hour of game time, so it always ends.</summary>
    public const int HEADLESS_FRAME_CAP = 216_000;

    public static LaunchOptions Current { get; set; } = new();

    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until the game quits.</summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Log { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The frame (counted from 1) whose picture <see cref="Screenshot"/> saves.</summary>
    public int AtFrame { get; init; } = DEFAULT_AT_FRAME;
    public string? Report { get; init; }
    /// <summary>A built-in player taps the buttons and steers through the normal input path.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Show the frame-time counter in the top-left corner.</summary>
    public bool Fps { get; init; }
    /// <summary>Start straight into this level (1-based); null starts at the home screen.</summary>
    public int? Level { get; init; }

    /// <summary>The local ad network's settings as written on the command line (checked already); null for the defaults.</summary>
    public string? AdNetwork { get; init; }
    /// <summary>Where a headless run's wall clock starts; null is the real time now.</summary>
    public DateTimeOffset? ClockStart { get; init; }
    /// <summary>The zone of the game's local date; null keeps the clock's own (the machine's, or UTC headless).</summary>
    public TimeZoneInfo? TimeZone { get; init; }
    /// <summary>The network counts as unreachable whatever the system says.</summary>
    public bool Offline { get; init; }

    /// <summary>Print the analytics files of the data folder as a table and exit without playing.</summary>
    public bool AnalyticsSummary { get; init; }

    /// <summary>The number of frames after which the run ends, or null for no end.</summary>
    public int? FrameLimit
    {
        get
        {
            if (Frames is int f) return f;
            if (Headless) return HEADLESS_FRAME_CAP;
            // A screenshot run with no --frames quits right after the picture.
            if (Screenshot != null) return AtFrame;
            return null;
        }
    }
}
