using System.Diagnostics;

namespace Engine.Timing;

/// <summary>A source of elapsed seconds that the host moves; the frame reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
    /// <summary>Unix time in seconds (UTC) at the moment the clock started.</summary>
    double StartUnixSeconds { get; }

    /// <summary>Called by the host once before each frame's update; a stepped clock moves here, real time needs nothing.</summary>
    void Tick() { }
}

/// <summary>Real time, for a window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double StartUnixSeconds { get; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told: headless runs and tests step it by exact amounts.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double startUnixSeconds = 1_767_225_600) // 2026-01-01 00:00:00 UTC
    {
        StartUnixSeconds = startUnixSeconds;
    }

    public double StartUnixSeconds { get; }
    public double Now { get; set; }

    /// <summary>The step each <see cref="Tick"/> adds (headless hosts use 1/60 s); 0 leaves the clock to <see cref="Advance"/>.</summary>
    public double AutoStep { get; set; }

    public void Advance(double seconds) => Now += seconds;

    public void Tick()
    {
        if (AutoStep > 0) Now += AutoStep;
    }
}
