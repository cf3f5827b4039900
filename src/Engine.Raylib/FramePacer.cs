using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Keeps frames on a fixed cadence: each frame is due one period after the one before it, whenever that one
/// actually started, so a frame that ran late is made up by waiting less after the next ones (raylib's own
/// limiter waits a full period after whatever it measured, so time lost in a slow frame is lost for good).
/// Nothing is skipped: every frame is drawn, only the waits between them change. A stall far longer than a
/// frame (a level being built) starts the cadence afresh rather than racing through frames to catch up.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>How far behind the cadence may fall and still be caught up, in periods.</summary>
    public const int MAX_LAG_PERIODS = 3;

    private double _period;
    private double _next;
    private bool _started;

    public FramePacer(double periodSeconds) => Period = periodSeconds;

    /// <summary>Seconds between frames; 0 runs frames back to back. A change starts the cadence afresh.</summary>
    public double Period
    {
        get => _period;
        set
        {
            _period = double.IsFinite(value) && value > 0 ? value : 0;
            _started = false;
        }
    }

    /// <summary>Given the time (seconds) a frame ended, how long to wait before the next one starts.</summary>
    public double Wait(double now)
    {
        if (_period == 0) return 0;
        if (!_started || now > _next + MAX_LAG_PERIODS * _period)
        {
            _started = true;
            _next = now + _period;
            return 0;
        }
        double wait = Math.Max(0, _next - now);
        _next += _period;
        return wait;
    }

    /// <summary>Seconds on a monotonic clock.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Waits until a time on <see cref="Now"/>: asleep for most of it, then spinning so the frame starts on time.</summary>
    public static void WaitUntil(double deadline)
    {
        // A sleep can overshoot by a fraction of a millisecond; the rest is spun.
        const double SPIN_SECONDS = 0.0015;
        while (true)
        {
            double left = deadline - Now();
            if (left <= 0) return;
            if (left > SPIN_SECONDS) Thread.Sleep(TimeSpan.FromSeconds(left - SPIN_SECONDS));
            else Thread.SpinWait(64);
        }
    }
}
