namespace LocalAds;

public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>
/// The exact outcome of the next load of a format, for tests and demos: it takes the place of the
/// settings' random draws. Every field left null falls back to the settings.
/// </summary>
public sealed class ScriptedAd
{
    /// <summary>False: the load fails with <see cref="ErrorCode"/> and <see cref="ErrorMessage"/>.</summary>
    public bool Fill { get; init; } = true;
    public int ErrorCode { get; init; } = AdErrorCode.NO_FILL;
    public string? ErrorMessage { get; init; }
    /// <summary>Seconds from the load call to its result.</summary>
    public double? Latency { get; init; }
    /// <summary>The adapter the response names; use <see cref="HasAdapter"/> false for none.</summary>
    public string? AdapterName { get; init; }
    public bool HasAdapter { get; init; } = true;
    public bool ShowFails { get; init; }
    public PaidTiming? Paid { get; init; }
    public BannerPaidTiming? BannerPaid { get; init; }
    public long? ValueMicros { get; init; }
}
