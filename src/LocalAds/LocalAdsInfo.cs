namespace LocalAds;

/// <summary>The local ad network: a stand-in for a mobile ads SDK with mediation, run on the game's clock.</summary>
public static class LocalAdsInfo
{
    public const string VERSION = "1.0.0";
}
