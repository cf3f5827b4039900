namespace Engine.Raylib;

/// <summary>
/// Hands the C heap's free pages back every few seconds, in the wait after a frame is shown, when the rasteriser's
/// threads are done with it and the main thread has nothing to do. glibc gives back only the top of its heap by
/// itself; the driver's per-frame blocks wander over the holes left inside it, so a run's memory crept up race after
/// race by the pages they touched.
/// </summary>
internal sealed class IdleTrim
{
    /// <summary>Seconds between two trims at the most.</summary>
    public const double EVERY_SECONDS = 2;

    /// <summary>A trim takes about half a millisecond; a wait shorter than this goes by untouched.</summary>
    public const double MIN_WAIT_SECONDS = 0.002;

    private readonly Func<bool> _trim;
    private double _last = double.NegativeInfinity;

    public IdleTrim(Func<bool> trim) => _trim = trim;

    /// <summary>Given the time (seconds) a frame was shown and how long it now waits, trims when one is due and the wait has room.</summary>
    public bool InWait(double now, double wait)
    {
        if (wait < MIN_WAIT_SECONDS || now - _last < EVERY_SECONDS) return false;
        _last = now;
        return _trim();
    }
}
