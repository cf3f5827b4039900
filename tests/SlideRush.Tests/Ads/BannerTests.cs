/*
 * Checks the manager's banner handling against the local network: size and position, refused or
 * repeated requests, visibility, rebuilding after a changed configuration, and the reporting of
 * loads, payments, failures and clicks. A typical test builds a scene with short delays, sets a
 * device, requests a banner and steps frames until IsBannerAdActive turns true; it then compares
 * the manager's published values with the view behind BannerView. Positions are in pixels with the
 * origin at the bottom left, while ad sizes are in dp, so the expected numbers come from
 * multiplying by the device's density.
 */
using Kelvane.GameOps;
using LocalAds;

public class BannerTests
{
    /// <summary>
    /// Refresh is 0 by default so that no automatic reload adds requests or events to the ones a
    /// test counts. The paid timing decides whether the payment arrives before or after the load
    /// event.
    /// </summary>
    private static LocalAdSettings Quick(BannerPaidTiming paid = BannerPaidTiming.AfterLoad, double refresh = 0) =>
        new() { InitDelay = 0.1, Latency = 0.25, Jitter = 0, BannerPaid = paid, BannerRefresh = refresh };

    /// <summary>
    /// Height in dp is pixels divided by density, the diagonal is in inches. The 480x800 screen is
    /// 320 dp tall and gets 32. The third and fourth rows are both tall, about 873 and 914 dp, but
    /// their diagonals are about 5.98 and 6.81 inches, and only the larger gets 90: height in dp
    /// alone does not decide the class.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 3.0f, 480f, 50)]
    [InlineData(480, 800, 2.5f, 400f, 32)]
    [InlineData(1080, 2400, 2.75f, 440f, 50)]
    [InlineData(1440, 3200, 3.5f, 515f, 90)]
    [InlineData(1600, 2560, 2.0f, 320f, 90)]
    public void The_height_class_follows_the_screen_in_dp_and_its_diagonal(int w, int h, float density, float dpi, int expected)
    {
        using var s = new AdScene();
        s.Device(w, h, density, dpi);
        Assert.Equal(expected, s.Ads.CalculateBannerHeight());
    }

    [Fact]
    public void A_fixed_banner_sits_at_the_bottom_with_its_top_edge_published_in_pixels()
    {
        using var s = new AdScene(Quick());
        s.Device(1080, 1920, 3f);
        int updates = 0;
        // Counts the notifications so the test can show that one load publishes its position once.
        s.Ads.OnBannerDidUpdateConfigs += () => updates++;
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));

        var view = (LocalBannerView)s.Ads.BannerView!;
        // 1080 px at density 3 are 360 dp of width, and the 50 dp height becomes 150 px. The
        // published Y is the banner's top edge measured from the bottom of the screen, which is
        // why it equals the height here.
        Assert.Equal(new AdSize(360, 50), view.Size);
        Assert.Equal(new Vector2(0, 150), s.Ads.BannerPositionInPixels);
        Assert.Equal(new Rect(0, 0, 1080, 150), view.PixelRect);
        Assert.Equal(1, updates);
        Assert.Equal(1, s.Network.Stats(AdFormat.Banner).Requests);
    }

    [Fact]
    public void A_padded_fixed_banner_is_narrower_and_raised_by_its_padding()
    {
        using var s = new AdScene(Quick(), padding: true);
        s.Device(1080, 1920, 3f);
        // Set before the first request, so the padding goes into the first view and no rebuild is
        // involved.
        s.Ads.RefreshBannerConfigs("", 10, 20, false);
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));

        var view = (LocalBannerView)s.Ads.BannerView!;
        // Padding of 10 dp on both sides leaves 360 - 20 = 340 dp. The published point is the
        // top-left corner: X is 10 * 3 = 30, and Y is (50 + 20) * 3 = 210.
        Assert.Equal(new AdSize(340, 50), view.Size);
        Assert.Equal(new Vector2(30, 210), s.Ads.BannerPositionInPixels);
        // The view's top-left in dp from the top of the screen: (10, 640 - 50 - 20).
        Assert.Equal(new Rect(30, 60, 1020, 150), view.PixelRect);
    }

    [Fact]
    public void An_adaptive_banner_publishes_the_height_the_view_reports()
    {
        using var s = new AdScene(Quick(), adaptive: true);
        s.Device(1080, 1920, 3f);
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));
        // The height of an adaptive banner is chosen by the network's side, so the test asks the
        // view for it instead of expecting a fixed number.
        float h = s.Ads.BannerView!.GetHeightInPixels();
        Assert.True(h > 0);
        Assert.Equal(new Vector2(0, h), s.Ads.BannerPositionInPixels);
    }

    [Fact]
    public void A_safe_top_below_the_banner_rebuilds_it_smaller_and_centred()
    {
        using var s = new AdScene(Quick(), adaptive: true);
        s.Device(1080, 1920, 3f);
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));
        float top = s.Ads.BannerPositionInPixels.Y;

        // Half the current top edge leaves too little room for the present banner, which forces a
        // rebuild. BannerView must be read again after the wait, because the rebuild replaces the
        // view.
        s.Ads.SetSafeTopAdaptiveBanner(top / 2);
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));

        var view = (LocalBannerView)s.Ads.BannerView!;
        Assert.True(view.GetHeightInPixels() < top);
        var rect = view.PixelRect;
        // The middle of a 1080 px screen is 540; the range allows 10 px either way.
        Assert.InRange(rect.X + rect.Width / 2, 530, 550);
    }

    [Fact]
    public void Banner_requests_are_refused_while_one_is_pending_or_made()
    {
        using var s = new AdScene(Quick());
        // Both calls come before a frame has run, so the second meets a pending request. The call
        // after loading meets an existing banner and gets a different warning. The request count
        // of 1 shows that neither refused call reached the network.
        s.Ads.RequestBanner();
        s.Ads.RequestBanner();
        Assert.Equal(1, s.CountLogged("Warning: Banner ad has been already requested!"));
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));
        s.Ads.RequestBanner();
        Assert.Equal(1, s.CountLogged("Warning: Banner ad is already created!"));
        Assert.Equal(1, s.Network.Stats(AdFormat.Banner).Requests);
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_until_shown()
    {
        using var s = new AdScene(Quick());
        s.Ads.RequestBanner();
        s.Ads.DeactiveBannerAd();
        // IsBannerAdActive turns true although the view is hidden, so it tells that the banner has
        // loaded, not that it can be seen.
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));
        var view = (LocalBannerView)s.Ads.BannerView!;
        Assert.False(view.IsVisible);
        s.Ads.ActiveBannerAd();
        Assert.True(view.IsDrawn);
        s.Ads.DeactiveBannerAd();
        Assert.False(view.IsVisible);
    }

    /// <summary>
    /// With BeforeLoad the payment arrives before the load is known; it is held and reported after
    /// the refresh event, away from the network's thread. With AfterLoad it is passed on directly,
    /// on the network's thread. The order seen by the listener is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(BannerPaidTiming.BeforeLoad, false)]
    [InlineData(BannerPaidTiming.AfterLoad, true)]
    public void Each_load_is_reported_once_with_its_network_and_its_paid_value_whichever_came_first(BannerPaidTiming paid, bool paidOnNetworkThread)
    {
        using var s = new AdScene(Quick(paid));
        s.Ads.BannerPlacementId = "home";
        s.Network.Script(AdFormat.Banner, new ScriptedAd { AdapterName = AdapterNames.FACEBOOK });
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Listener.Count("OnBannerAdPaid") == 1));
        // Runs on for another second so that a duplicate report would have time to appear before
        // the exact comparison.
        s.Seconds(1);

        // The prefix leaves out BuildBannerAdRequest, which the listener records as well.
        var events = s.Listener.Events.Where(e => e.Event.StartsWith("OnBanner", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            $"OnBannerAdRefresh(home, {AdScene.BANNER}, {AdapterNames.FACEBOOK}, -1)",
            $"OnBannerAdPaid(home, {AdScene.BANNER}, {AdapterNames.FACEBOOK}, 12000, USD, 1)",
        }, events.Select(e => e.Event));
        Assert.False(events[0].OnNetworkThread);
        Assert.Equal(paidOnNetworkThread, events[1].OnNetworkThread);
    }

    [Fact]
    public void Of_two_paid_values_before_the_poller_only_the_later_is_reported()
    {
        using var s = new AdScene(Quick());
        s.Ads.RequestBanner();
        // Waits until the first ad's own payment is reported, so that later counts concern only
        // the values delivered by hand.
        Assert.True(s.RunUntil(() => s.Listener.Count("OnBannerAdPaid") == 1));
        // A new ad of the same view, its paid values delivered on another thread before the poller looks.
        var view = s.Ads.BannerView!;
        s.Frames(1);
        var t = new Thread(() =>
        {
            s.Ads.OnBannerAdPaid(view, new AdValueEventArgs(new AdValue(111, "EUR", 2)));
            s.Ads.OnBannerAdPaid(view, new AdValueEventArgs(new AdValue(222, "EUR", 2)));
        });
        t.Start();
        // Joining makes sure both values have arrived before more frames run. With no new load to
        // go with them, the count of paid events stays at 1 through the following second.
        t.Join();
        s.Seconds(1);
        Assert.Equal(1, s.Listener.Count("OnBannerAdPaid"));
        s.Network.Settings = Quick(refresh: 0.5);
        // Changing adaptive to true rebuilds the banner, and the second refresh event marks the
        // new load. The value 111 was replaced by 222 before that, so it must not appear in the
        // records.
        s.Ads.RefreshBannerConfigs("", 0, 0, true);
        Assert.True(s.RunUntil(() => s.Listener.Count("OnBannerAdRefresh") == 2));
        Assert.DoesNotContain(s.Listener.All, e => e.Contains(", 111, "));
    }

    [Fact]
    public void Reconfiguring_while_the_first_request_is_pending_keeps_the_banner_controllable()
    {
        // The 2 s latency leaves a long window in which the view has been created but not loaded;
        // the reconfiguration has to fall into that window.
        using var s = new AdScene(new LocalAdSettings { InitDelay = 0.5, Latency = 2, Jitter = 0, BannerRefresh = 0 });
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdCreated));
        Assert.False(s.Ads.IsBannerAdActive);

        s.Ads.RefreshBannerConfigs("unit-banner-2", 0, 0, true);

        Assert.Equal(1, s.CountLogged("Banner ad configs are updated! Let re-create banner ad!"));
        // The rebuild makes a request of its own while the first is unfinished, and it must not be
        // turned away as a duplicate.
        Assert.Equal(0, s.CountLogged("Banner ad has been already requested!"));
        Assert.True(s.Ads.IsBannerAdCreated);
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));
        var view = (LocalBannerView)s.Ads.BannerView!;
        Assert.Equal("unit-banner-2", view.AdUnitId);
        // Hiding works only if the manager holds the new view. Had it lost track of that view,
        // this call would leave it visible.
        s.Ads.DeactiveBannerAd();
        Assert.False(view.IsVisible);
    }

    /// <summary>
    /// The first two rows repeat the current configuration and keep the view. The others change one
    /// value each, adaptive mode, horizontal padding or unit id, and each change alone is enough
    /// for a rebuild.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, false, false)]
    [InlineData(AdScene.BANNER, 0, 0, false, false)]
    [InlineData("", 0, 0, true, true)]
    [InlineData("", 4, 0, false, true)]
    [InlineData("other", 0, 0, false, true)]
    public void Reconfiguring_with_the_same_values_does_nothing(string id, int px, int py, bool adaptive, bool rebuilds)
    {
        using var s = new AdScene(Quick());
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerAdActive));
        var before = s.Ads.BannerView;
        s.Ads.RefreshBannerConfigs(id, px, py, adaptive);
        s.Seconds(1);
        // Compares object identity, because a rebuilt banner could have the same size and position
        // as the old one.
        Assert.Equal(rebuilds, !ReferenceEquals(before, s.Ads.BannerView));
    }

    [Fact]
    public void A_banner_that_fails_is_reported_and_left_as_it_is()
    {
        using var s = new AdScene(Quick());
        s.Network.Script(AdFormat.Banner, new ScriptedAd { Fill = false });
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Listener.Count("OnBannerAdFailedToLoad") == 1));
        Assert.Contains($"OnBannerAdFailedToLoad({AdScene.BANNER}, No fill.)", s.Listener.All);
        Assert.True(s.Ads.IsBannerAdCreated);
        Assert.False(s.Ads.IsBannerAdActive);
        // 70 s of game time, or 4200 frames, give a retry ample time to show up. The request count
        // stays at 1, so after a failure the manager does not ask again by itself within that
        // time.
        s.Seconds(70);
        Assert.Equal(1, s.Network.Stats(AdFormat.Banner).Requests);
    }

    [Fact]
    public void A_click_on_the_banner_is_reported_with_the_network_of_its_ad()
    {
        using var s = new AdScene(Quick());
        // The click is made through simulated pointer input, so the world needs an event system to
        // turn it into a click on the view.
        new GameObject("EventSystem", s.World).AddComponent<EventSystem>();
        s.Network.Script(AdFormat.Banner, new ScriptedAd { AdapterName = AdapterNames.OTHER });
        s.Ads.RequestBanner();
        Assert.True(s.RunUntil(() => s.Listener.Count("OnBannerAdRefresh") == 1));
        var rect = ((LocalBannerView)s.Ads.BannerView!).PixelRect;
        // Press and release are set in separate frames, so that each state is seen by a frame
        // step; setting both before one frame would leave only the release visible.
        s.World.Input.SetPointer(rect.Center, true);
        s.Frames(1);
        s.World.Input.SetPointer(rect.Center, false);
        s.Frames(1);
        Assert.True(s.RunUntil(() => s.Listener.Count("OnBannerAdClicked") == 1, 120));
        Assert.Contains($"OnBannerAdClicked(, {AdScene.BANNER}, {AdapterNames.OTHER})", s.Listener.All);
    }
}
