namespace LocalAnalytics;

/// <summary>How the local client behaves.</summary>
public sealed record AnalyticsSettings
{
    /// <summary>Game seconds until the availability check answers.</summary>
    public double AvailabilityDelaySeconds { get; init; } = 1.5;

    /// <summary>The check answers "unavailable" instead of "available".</summary>
    public bool Unavailable { get; init; }

    /// <summary>The data folder; the files go to its "analytics" folder. Null keeps nothing on disk.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Records waiting for the writer; beyond this a record is dropped rather than stall the caller.</summary>
    public int QueueCapacity { get; init; } = 8192;

    /// <summary>With no data folder, how many of the latest lines stay readable in memory.</summary>
    public int MemoryLines { get; init; } = 4096;
}
