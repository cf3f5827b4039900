using System.Text.Json.Nodes;
using Kelvane.GameOps;
using LocalAds;

/// <summary>
/// The run report's account of the ads: per format what the ad manager asked of the network and what came
/// back ("ads"), and how many interstitial continuations the game ran ("continuations", which must equal
/// the interstitial shows it asked for, "ads.interstitial_shows_asked").
/// </summary>
public static class AdRecord
{
    public const string ADS = "ads";
    public const string CONTINUATIONS = "continuations";

    private static readonly (AdFormat Format, string Name)[] FORMATS =
    {
        (AdFormat.Interstitial, "interstitial"),
        (AdFormat.Rewarded, "rewarded"),
        (AdFormat.AppOpen, "app_open"),
        (AdFormat.Banner, "banner"),
    };

    /// <summary>Writes both fields from the world's ad manager and game flow; a world without ads reports zeros.</summary>
    public static void Write(World world, RunReport report)
    {
        var flow = world.FindFirst<GameFlow>(includeInactive: true);
        var manager = KelvaneApp.Instance is { IsAlive: true } hub && hub.World == world ? hub.AdManager as AdManager : null;
        report.Set(ADS, ToJson(manager, flow?.InterstitialShowsAsked ?? 0));
        report.Set(CONTINUATIONS, flow?.InterstitialContinuationsRun ?? 0);
    }

    public static JsonObject ToJson(AdManager? manager, int showsAsked)
    {
        var ads = new JsonObject();
        var stats = manager?.Stats ?? new AdStats();
        foreach (var (format, name) in FORMATS)
        {
            ads[name] = new JsonObject
            {
                ["requests"] = stats.Requests(format),
                ["loads"] = stats.Loads(format),
                ["failed_loads"] = stats.FailedLoads(format),
                ["shows"] = stats.Shows(format),
                ["failed_shows"] = stats.FailedShows(format),
                ["clicks"] = stats.Clicks(format),
                ["rewards"] = stats.Rewards(format),
                ["paid_events"] = stats.PaidEvents(format),
                ["revenue_micros"] = stats.RevenueMicros(format),
            };
        }
        ads["interstitial_shows_asked"] = showsAsked;
        ads["network_initialized"] = manager?.IsMobileAdsInitialized ?? false;
        // A network that never finished initialising leaves requests waiting; the report makes that visible.
        ads["requests_waiting_for_network"] = manager?.RequestsWaitingForNetwork ?? 0;
        return ads;
    }
}
