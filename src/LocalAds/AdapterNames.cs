namespace LocalAds;

/// <summary>The mediation adapters the local network pretends to serve through.</summary>
public static class AdapterNames
{
    public const string GOOGLE = "com.google.ads.mediation.admob.AdMobAdapter";
    public const string FACEBOOK = "com.facebook.ads.mediation.FacebookMediationAdapter";
    public const string OTHER = "com.unity3d.ads.mediation.UnityAdsAdapter";
    /// <summary>A name that holds the big company's name in capitals only.</summary>
    public const string GOOGLE_CAPS = "COM.GOOGLE.ADS.MEDIATION.ADMOBADAPTER";

    /// <summary>The cycle the "cycle" and "random" choices go through; null is an adapter that gives no name.</summary>
    public static readonly IReadOnlyList<string?> ALL = new[] { GOOGLE, FACEBOOK, OTHER, GOOGLE_CAPS, null };

    public static string? For(AdapterChoice choice) => choice switch
    {
        AdapterChoice.Google => GOOGLE,
        AdapterChoice.Facebook => FACEBOOK,
        AdapterChoice.Other => OTHER,
        AdapterChoice.GoogleCaps => GOOGLE_CAPS,
        _ => null,
    };
}
