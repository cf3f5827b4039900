/*
 * Checks how the ad network behaves when loads or shows fail, when ads are destroyed early and
 * when settings choose the outcome. The load and show tests build a NetworkFixture from a settings
 * string, attach an EventRecorder before acting, run the world forward and compare the recorded
 * texts. Time is game time, so waits of several seconds cost only frames. The remaining tests
 * cover the adapter names, the seeded fill rate and the log of configuration calls.
 */
namespace LocalAds.Tests;

public class FaultTests
{
    // settings, online, the load's outcome, seconds from the load to it
    public static TheoryData<string, bool, string, double> LoadFaults => new()
    {
        { "fill=1", true, "loaded", 1 },
        { "fill=0", true, "failed to load: 3 No fill.", 1 },
        { "fill=1", false, "failed to load: 2 Network error: the device is offline.", 0.25 },
        { "network_error=1", true, "failed to load: 2 Network error: the ad server could not be reached.", 1 },
        { "latency=5,timeout=2", true, "failed to load: 4 Request timed out.", 2 },
        { "latency=3", true, "loaded", 3 },
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void Load_faults_follow_the_settings(string settings, bool online, string outcome, double after)
    {
        // The case's settings follow the fixed ones. Without jitter the outcome time is exact: a
        // latency of 5 with a timeout of 2 fails at 2 s, and being offline fails after 0.25 s
        // without waiting for the latency.
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,jitter=0," + settings), online: online);
        var rec = new EventRecorder(f);
        var ad = f.Network.CreateInterstitialAd("unit");
        rec.Watch(ad);
        double start = f.World.Time.RealtimeSinceStartup;
        ad.LoadAd(new AdRequest.Builder().Build());
        // Runs far beyond the longest expected time of 3 s, so a second outcome for the same load
        // would also be recorded.
        f.Seconds(12);
        Assert.Equal(new[] { outcome }, rec.Names);
        Assert.Equal(after, rec.All[0].Time - start, 2);
        var stats = f.Network.Stats(AdFormat.Interstitial);
        // One request counts as either a load or a failure: (1, 1, 0) when loaded, otherwise (1,
        // 0, 1).
        Assert.Equal((1L, outcome == "loaded" ? 1L : 0L, outcome == "loaded" ? 0L : 1L), (stats.Requests, stats.Loads, stats.FailedLoads));
    }

    [Theory]
    [InlineData("google", AdapterNames.GOOGLE)]
    [InlineData("facebook", AdapterNames.FACEBOOK)]
    [InlineData("other", AdapterNames.OTHER)]
    [InlineData("caps", AdapterNames.GOOGLE_CAPS)]
    [InlineData("none", null)]
    public void The_response_names_the_adapter_asked_for(string choice, string? name)
    {
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,adapter=" + choice));
        var ad = f.Network.CreateRewardedAd("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        f.Until(ad.IsLoaded);
        // For "none" the ad still loads and has a response, but the adapter name in it is null.
        Assert.Equal(name, ad.GetResponseInfo()!.GetMediationAdapterClassName());
    }

    [Fact]
    public void The_adapter_names_cover_the_containment_cases()
    {
        // These string checks are case-sensitive. Leaving out the first letter lets "oogle" match
        // with a capital or a small g, while the all-capitals name must not match it.
        Assert.Contains("oogle", AdapterNames.GOOGLE);
        Assert.DoesNotContain("acebook", AdapterNames.GOOGLE);
        Assert.Contains("acebook", AdapterNames.FACEBOOK);
        Assert.DoesNotContain("oogle", AdapterNames.FACEBOOK);
        Assert.DoesNotContain("oogle", AdapterNames.OTHER);
        Assert.DoesNotContain("acebook", AdapterNames.OTHER);
        Assert.Contains("GOOGLE", AdapterNames.GOOGLE_CAPS);
        Assert.DoesNotContain("oogle", AdapterNames.GOOGLE_CAPS);
    }

    [Fact]
    public void Fill_rate_is_drawn_from_the_seed()
    {
        // Writes one letter per ad in the order the outcomes arrive, so two equal strings mean the
        // same results in the same order.
        static string Run(int seed)
        {
            using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,fill=0.5,latency=0.1"), seed: seed);
            var outcomes = new System.Text.StringBuilder();
            for (int i = 0; i < 200; i++)
            {
                var ad = f.Network.CreateInterstitialAd("unit");
                ad.OnAdLoaded += (_, _) => outcomes.Append('L');
                ad.OnAdFailedToLoad += (_, _) => outcomes.Append('F');
                ad.LoadAd(new AdRequest.Builder().Build());
            }
            // All 200 loads run side by side, so one second covers them; the length check below
            // confirms that none is still open.
            f.Seconds(1);
            return outcomes.ToString();
        }

        string a = Run(7), b = Run(7), c = Run(8);
        Assert.Equal(200, a.Length);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // A fill of 0.5 should load about 100 of 200. The standard deviation is about 7, so the
        // range allows roughly four of them either way, and the fixed seed makes the result
        // repeat.
        Assert.InRange(a.Count(ch => ch == 'L'), 70, 130);
    }

    /// <summary>
    /// Each case holds extra settings, the steps to run in order and the one failure expected. In
    /// the last case the first show must succeed, because only the second may fail.
    /// </summary>
    public static TheoryData<string, string, string> ShowFaults => new()
    {
        { "show_fail=1", "load,show", "failed to show: 13 The ad could not be shown." },
        { "", "show", "failed to show: 11 The ad is not ready to be shown." },
        { "", "load,show,close,show", "failed to show: 10 The ad has already been shown." },
    };

    [Theory]
    [MemberData(nameof(ShowFaults))]
    public void Show_faults_are_reported_as_failed_to_show(string settings, string steps, string failure)
    {
        // The comma is added only when there are extra settings, so the string never ends in an
        // empty entry.
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,interstitial_close=0" + (settings.Length > 0 ? "," + settings : "")));
        var rec = new EventRecorder(f);
        var ad = f.Network.CreateInterstitialAd("unit");
        rec.Watch(ad);
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                // Waits until the ad is ready, so a following show cannot fail merely because the
                // load is still running.
                case "load": ad.LoadAd(new AdRequest.Builder().Build()); f.Until(ad.IsLoaded); break;
                case "show": ad.Show(); f.Frames(10); break;
                case "close": f.Network.Overlay.Close(); f.Frames(2); break;
            }
        }
        Assert.Equal(failure, rec.Names.Last(n => n.StartsWith("failed")));
        Assert.Equal(1, rec.Names.Count(n => n.StartsWith("failed")));
        if (settings == "show_fail=1")
        {
            // A failed show must not leave the network marked as busy, nor announce an opening
            // that did not happen.
            Assert.False(f.Network.IsShowingFullscreenAd);
            Assert.DoesNotContain("opening", rec.Names);
        }
    }

    [Fact]
    public void A_second_fullscreen_ad_cannot_show_over_the_first()
    {
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0"));
        var first = f.Network.CreateInterstitialAd("a");
        var second = f.Network.CreateRewardedAd("b");
        var rec = new EventRecorder(f);
        rec.Watch(second);
        first.LoadAd(new AdRequest.Builder().Build());
        second.LoadAd(new AdRequest.Builder().Build());
        f.Until(() => first.IsLoaded() && second.IsLoaded());
        first.Show();
        // No frame runs between the two shows, so the first must claim the screen at once for the
        // second to be refused.
        second.Show();
        f.Frames(10);
        Assert.Equal("failed to show: 13 Another fullscreen ad is already showing.", rec.Names.Last());
        Assert.Same(first, f.Network.Overlay.Current);
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more()
    {
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,paid=late,interstitial_close=0"));
        var rec = new EventRecorder(f);
        var ad = f.Network.CreateInterstitialAd("unit");
        rec.Watch(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        f.Until(ad.IsLoaded);
        ad.Show();
        f.Frames(2);
        f.Network.Overlay.Close();
        // Destroying right after the close, with no frame between, must silence both the closed
        // event and the late payment. The 8 seconds that follow give that payment time to appear
        // if it were still pending.
        ad.Destroy();
        f.Seconds(8);
        Assert.Equal(new[] { "loaded", "opening" }, rec.Names);

        var loading = f.Network.CreateInterstitialAd("unit");
        var rec2 = new EventRecorder(f);
        rec2.Watch(loading);
        loading.LoadAd(new AdRequest.Builder().Build());
        // Here the ad is destroyed while its load is still running, and neither a load nor a
        // failure may be reported.
        loading.Destroy();
        f.Seconds(3);
        Assert.Empty(rec2.Names);
    }

    [Fact]
    public void The_configuration_calls_are_kept_in_order()
    {
        using var f = new NetworkFixture();
        var n = f.Network;
        n.SetiOSAppPauseOnBackground(false);
        n.SetRequestConfiguration(new RequestConfiguration.Builder().SetTestDeviceIds(new[] { "device-a", "" }).Build());
        n.SetApplicationVolume(0);
        n.SetApplicationMuted(true);
        n.SetApplicationMuted(false);
        n.SetApplicationVolume(1);

        // Repeated calls are not merged: both mute calls and both volume calls stay in the log,
        // while the properties checked below hold only the last values.
        Assert.Equal(new[]
        {
            "SetiOSAppPauseOnBackground(False)", "SetRequestConfiguration(device-a,)", "SetApplicationVolume(0)",
            "SetApplicationMuted(True)", "SetApplicationMuted(False)", "SetApplicationVolume(1)",
        }, n.Calls);
        Assert.Equal(new[] { "device-a", "" }, n.RequestConfiguration.TestDeviceIds);
        Assert.Equal((1f, false), (n.ApplicationVolume, n.ApplicationMuted));
    }
}
