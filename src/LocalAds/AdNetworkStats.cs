namespace LocalAds;

/// <summary>What the network did for one format, counted as it happened. Safe to read from any thread.</summary>
public sealed class AdFormatStats
{
    internal long _requests, _loads, _failedLoads, _shows, _failedShows, _clicks, _rewards, _paidEvents, _paidMicros;

    public long Requests => Interlocked.Read(ref _requests);
    public long Loads => Interlocked.Read(ref _loads);
    public long FailedLoads => Interlocked.Read(ref _failedLoads);
    public long Shows => Interlocked.Read(ref _shows);
    public long FailedShows => Interlocked.Read(ref _failedShows);
    public long Clicks => Interlocked.Read(ref _clicks);
    public long Rewards => Interlocked.Read(ref _rewards);
    public long PaidEvents => Interlocked.Read(ref _paidEvents);
    /// <summary>Sum of the paid events' values, in micros of their currency.</summary>
    public long PaidMicros => Interlocked.Read(ref _paidMicros);
}
