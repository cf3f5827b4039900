using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// What the ad manager asked of the network and what the network answered, per format. Written from the
/// main thread and from the network's thread, so every count is an interlocked add; read for the run report.
/// </summary>
public sealed class AdStats
{
    public const int FORMAT_COUNT = 4;

    private readonly long[] _requests = new long[FORMAT_COUNT];
    private readonly long[] _loads = new long[FORMAT_COUNT];
    private readonly long[] _failedLoads = new long[FORMAT_COUNT];
    private readonly long[] _shows = new long[FORMAT_COUNT];
    private readonly long[] _failedShows = new long[FORMAT_COUNT];
    private readonly long[] _clicks = new long[FORMAT_COUNT];
    private readonly long[] _rewards = new long[FORMAT_COUNT];
    private readonly long[] _paidEvents = new long[FORMAT_COUNT];
    private readonly long[] _revenueMicros = new long[FORMAT_COUNT];

    internal void Request(AdFormat f) => Interlocked.Increment(ref _requests[(int)f]);
    internal void Loaded(AdFormat f) => Interlocked.Increment(ref _loads[(int)f]);
    internal void FailedLoad(AdFormat f) => Interlocked.Increment(ref _failedLoads[(int)f]);
    internal void Shown(AdFormat f) => Interlocked.Increment(ref _shows[(int)f]);
    internal void FailedShow(AdFormat f) => Interlocked.Increment(ref _failedShows[(int)f]);
    internal void Click(AdFormat f) => Interlocked.Increment(ref _clicks[(int)f]);
    internal void Reward(AdFormat f) => Interlocked.Increment(ref _rewards[(int)f]);

    /// <summary>A paid value as it was reported to the listener.</summary>
    internal void Paid(AdFormat f, long micros)
    {
        Interlocked.Increment(ref _paidEvents[(int)f]);
        Interlocked.Add(ref _revenueMicros[(int)f], micros);
    }

    /// <summary>Requests handed to the network.</summary>
    public long Requests(AdFormat f) => Interlocked.Read(ref _requests[(int)f]);
    public long Loads(AdFormat f) => Interlocked.Read(ref _loads[(int)f]);
    public long FailedLoads(AdFormat f) => Interlocked.Read(ref _failedLoads[(int)f]);
    /// <summary>Ads handed to the network to show.</summary>
    public long Shows(AdFormat f) => Interlocked.Read(ref _shows[(int)f]);
    /// <summary>Shows asked for that put no ad on screen: not loaded, refused on a muted device, or failed in the network.</summary>
    public long FailedShows(AdFormat f) => Interlocked.Read(ref _failedShows[(int)f]);
    public long Clicks(AdFormat f) => Interlocked.Read(ref _clicks[(int)f]);
    public long Rewards(AdFormat f) => Interlocked.Read(ref _rewards[(int)f]);
    public long PaidEvents(AdFormat f) => Interlocked.Read(ref _paidEvents[(int)f]);
    public long RevenueMicros(AdFormat f) => Interlocked.Read(ref _revenueMicros[(int)f]);
}
