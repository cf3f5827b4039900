namespace LocalAnalytics;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error, Assert }

/// <summary>
/// The analytics service's client as the game uses it. The local client writes to the data folder;
/// a phone's client would sit behind the same calls.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Completes, some time later, with whether the service can be used.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    AnalyticsLogLevel LogLevel { get; set; }

    void LogEvent(string name);

    void LogEvent(string name, params Parameter[] parameters);

    /// <summary>Sets a user property; null clears it.</summary>
    void SetUserProperty(string name, string? value);
}

/// <summary>The service's standard names.</summary>
public static class AnalyticsNames
{
    public const string EVENT_SCREEN_VIEW = "screen_view";
    public const string PARAMETER_SCREEN_NAME = "screen_name";
    public const string PARAMETER_SCREEN_CLASS = "screen_class";
}
