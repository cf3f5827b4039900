/*
 * Takes one interstitial from initialisation to closing on the fixture's default settings, waiting
 * for states instead of counting frames, and compares the complete list of events.
 */
namespace LocalAds.Tests;

public class SmokeTests
{
    [Fact]
    public void An_interstitial_loads_shows_and_closes()
    {
        using var f = new NetworkFixture();
        f.Initialize();
        var ad = f.Network.CreateInterstitialAd("unit");
        var events = new List<string>();
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnPaidEvent += (_, e) => events.Add("paid " + e.AdValue.Value);
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.LoadAd(new AdRequest.Builder().Build());
        f.Until(ad.IsLoaded);
        ad.Show();
        f.Until(() => f.Network.Overlay.IsCloseButtonShown);
        f.Network.Overlay.Close();
        // Closing raises its event in a later frame, not inside Close.
        f.Frames(2);
        Assert.Equal(new[] { "loaded", "opening", "paid 12000", "closed" }, events);
    }
}
