namespace Engine.Timing;

/// <summary>The frame's view of time. Game time stops growing while <see cref="TimeScale"/> is 0.</summary>
public sealed class Time
{
    private readonly IClock _clock;
    private double _lastClock;

    public Time(IClock clock)
    {
        _clock = clock;
        _lastClock = clock.Now;
        // A clock moved by hand belongs to a test or a headless run, whose local dates must not
        // depend on the machine they run on.
        TimeZone = clock is ManualClock ? TimeZoneInfo.Utc : TimeZoneInfo.Local;
    }

    public IClock Clock => _clock;

    /// <summary>Game seconds of the current frame (scaled, capped).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Real seconds the frame took, neither scaled nor capped: a slow frame shows as slow.</summary>
    public float RealDeltaTime { get; private set; }
    /// <summary>Game seconds since start.</summary>
    public double GameTime { get; private set; }
    /// <summary>Real seconds since start, as the clock says.</summary>
    public double RealtimeSinceStartup => _clock.Now;
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The longest step one frame may take. A stall (a level being built, a window being dragged) then
    /// slows the game for a moment instead of skipping a fade, a countdown or a stretch of the race.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Unix time in seconds (UTC), moving with the clock.</summary>
    public double UnixSeconds => _clock.StartUnixSeconds + _clock.Now;
    public long UnixTimeSeconds => (long)Math.Floor(UnixSeconds);
    public DateTime UtcNow => DateTime.UnixEpoch.AddSeconds(UnixSeconds);
    /// <summary>The zone of <see cref="LocalNow"/>: the machine's own with a real clock, UTC with a manual one.</summary>
    public TimeZoneInfo TimeZone { get; set; }

    /// <summary>The local date and time in <see cref="TimeZone"/>.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone);

    /// <summary>
    /// A random seed from this clock: the low 32 bits of the local time in ticks. A run whose clock
    /// starts at a set time draws the same numbers on every machine.
    /// </summary>
    public int ClockSeed => unchecked((int)LocalNow.Ticks);

    internal void Advance()
    {
        double now = _clock.Now;
        double raw = Math.Max(0, now - _lastClock);
        _lastClock = now;
        RealDeltaTime = (float)raw;
        float step = (float)Math.Min(raw, MaximumDeltaTime);
        UnscaledDeltaTime = step;
        DeltaTime = step * TimeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
