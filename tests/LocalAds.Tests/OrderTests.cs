/*
 * Checks the order and timing of ad events: when the payment falls relative to open, close or
 * load, and how banners refresh. Tests pick a timing through a ScriptedAd or the settings string,
 * then read the sequence back from an EventRecorder. A script is given before the load it should
 * shape and is used up by that one load. Latency is fixed and jitter is off, so event times can be
 * worked out exactly.
 */
namespace LocalAds.Tests;

public class OrderTests
{
    /// <summary>
    /// Adds a test's own settings after the shared ones, with a comma only when there are some. The
    /// 0.5 s latency is the base for the expected times below.
    /// </summary>
    private static LocalAdSettings Quick(string extra = "") =>
        LocalAdSettings.Parse("init=0,latency=0.5,jitter=0,interstitial_close=2" + (extra.Length > 0 ? "," + extra : ""));

    /// <summary>
    /// AfterClose and Late give the same sequence, so the test tells them apart by the time of the
    /// payment.
    /// </summary>
    public static TheoryData<PaidTiming, string[]> PaidOrders => new()
    {
        { PaidTiming.BeforeOpen, new[] { "loaded", "paid 12000 USD 1", "opening", "closed" } },
        { PaidTiming.AfterOpen, new[] { "loaded", "opening", "paid 12000 USD 1", "closed" } },
        { PaidTiming.AfterClose, new[] { "loaded", "opening", "closed", "paid 12000 USD 1" } },
        { PaidTiming.Late, new[] { "loaded", "opening", "closed", "paid 12000 USD 1" } },
        { PaidTiming.Never, new[] { "loaded", "opening", "closed" } },
    };

    [Theory]
    [MemberData(nameof(PaidOrders))]
    public void A_fullscreen_ad_pays_in_the_order_asked_for(PaidTiming paid, string[] expected)
    {
        using var f = new NetworkFixture(Quick());
        f.Network.Script(AdFormat.Interstitial, new ScriptedAd { Paid = paid });
        var rec = new EventRecorder(f);
        var ad = f.Network.CreateInterstitialAd("unit");
        rec.Watch(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        f.Until(ad.IsLoaded);
        double shownAt = f.World.Time.RealtimeSinceStartup;
        ad.Show();
        // The close button appears only after the 2 s set by interstitial_close, so the test waits
        // for it before closing.
        f.Until(() => f.Network.Overlay.IsCloseButtonShown);
        f.Network.Overlay.Close();
        f.Seconds(10);

        Assert.Equal(expected, rec.Names);
        // Measured from just before Show, so the time the ad stays open counts towards the 5 s.
        if (paid == PaidTiming.Late) Assert.True(rec.First("paid").Time - shownAt > 5, "a late paid event comes more than 5 s after the show");
    }

    [Fact]
    public void Paid_from_the_settings_draws_every_order_with_random()
    {
        var seen = new HashSet<string>();
        // The fixed seed makes the 30 draws the same on each run, so finding all four sequences
        // does not depend on luck.
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,latency=0.5,jitter=0,interstitial_close=1,paid=random"), seed: 3);
        for (int i = 0; i < 30; i++)
        {
            var rec = new EventRecorder(f);
            var ad = f.Network.CreateInterstitialAd("unit");
            rec.Watch(ad);
            ad.LoadAd(new AdRequest.Builder().Build());
            f.Until(ad.IsLoaded);
            ad.Show();
            f.Until(() => f.Network.Overlay.IsCloseButtonShown);
            f.Network.Overlay.Close();
            // Gives a late payment time to arrive before the ad is destroyed, since a destroyed ad
            // raises nothing more.
            f.Seconds(7);
            // Keeps only the first word of each text, so "paid 12000 USD 1" becomes "paid".
            seen.Add(string.Join(",", rec.Names.Select(n => n.Split(' ')[0])));
            ad.Destroy();
        }
        Assert.Contains("loaded,paid,opening,closed", seen);
        Assert.Contains("loaded,opening,paid,closed", seen);
        Assert.Contains("loaded,opening,closed,paid", seen);
        Assert.Contains("loaded,opening,closed", seen);
    }

    [Theory]
    [InlineData(BannerPaidTiming.BeforeLoad, "paid 12000", "loaded " + AdapterNames.GOOGLE)]
    [InlineData(BannerPaidTiming.AfterLoad, "loaded " + AdapterNames.GOOGLE, "paid 12000")]
    public void A_banner_pays_before_or_after_its_load(BannerPaidTiming timing, string first, string second)
    {
        using var f = new NetworkFixture(Quick("banner_refresh=0"));
        f.Network.Script(AdFormat.Banner, new ScriptedAd { BannerPaid = timing });
        var rec = new EventRecorder(f);
        var view = f.Network.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
        rec.Watch(view);
        view.LoadAd(new AdRequest.Builder().Build());
        f.Seconds(2);
        Assert.Equal(new[] { first, second }, rec.Names);
    }

    [Fact]
    public void A_banner_refreshes_with_its_period_and_names_the_network_of_each_load()
    {
        using var f = new NetworkFixture(Quick("banner_refresh=10,adapter=cycle"));
        var rec = new EventRecorder(f);
        var view = f.Network.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
        rec.Watch(view);
        view.LoadAd(new AdRequest.Builder().Build());
        // Long enough for the load at 32.0 s but not for the next, which would come at 42.5 s.
        f.Seconds(33);

        var loads = rec.All.Where(e => e.Name.StartsWith("loaded")).ToList();
        Assert.Equal(new[] { "loaded " + AdapterNames.GOOGLE, "loaded " + AdapterNames.FACEBOOK, "loaded " + AdapterNames.OTHER, "loaded " + AdapterNames.GOOGLE_CAPS },
            loads.Select(l => l.Name));
        // First load after its latency, then one every period plus a load's latency.
        Assert.Equal(new[] { 0.5, 11.0, 21.5, 32.0 }, loads.Select(l => Math.Round(l.Time, 2)));
        // Each refresh pays once, just like the first load.
        Assert.Equal(4, rec.All.Count(e => e.Name.StartsWith("paid")));
    }

    [Fact]
    public void A_failed_refresh_keeps_the_last_ad_drawn_and_the_next_one_comes_again()
    {
        using var f = new NetworkFixture(Quick("banner_refresh=5"));
        var rec = new EventRecorder(f);
        var view = (LocalBannerView)f.Network.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
        rec.Watch(view);
        view.LoadAd(new AdRequest.Builder().Build());
        f.Seconds(1);
        // The first load ended at 0.5 s, so the refresh starting at 5.5 s takes this script and
        // fails at 6.0 s, inside the wait that follows.
        f.Network.Script(AdFormat.Banner, new ScriptedAd { Fill = false });
        f.Seconds(6);
        Assert.True(rec.Has("failed to load: No fill."));
        Assert.True(view.IsDrawn);
        // The script is spent, so the next refresh fills again at about 11.5 s. That makes two
        // loads by 13 s, with the failed one not counted.
        f.Seconds(6);
        Assert.Equal(2, rec.All.Count(e => e.Name.StartsWith("loaded")));
    }
}
