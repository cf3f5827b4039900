namespace LocalAnalytics;

/// <summary>The local analytics client: a stand-in for the phone's analytics service, writing to the data folder.</summary>
public static class LocalAnalyticsInfo
{
    public const string VERSION = "1.0.0";
}
