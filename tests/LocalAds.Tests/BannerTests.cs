/*
 * Checks where a banner lands in pixels and when it is drawn. Phone gives a 1080 by 1920 screen at
 * density 3, so sizes in ad units are multiplied by 3. The placement test compares the expected
 * rectangle with the view's own PixelRect and then, after a load, with the rectangle the overlay
 * laid out. The remaining tests follow the overlay's object through load, click, hide, show and
 * destroy, running frames after each change so that the overlay can catch up.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.UI;

namespace LocalAds.Tests;

public class BannerTests
{
    private static NetworkFixture Phone()
    {
        // Without jitter a load takes 0.5 s, so the one-second waits in the tests are enough for
        // it to end.
        var f = new NetworkFixture(LocalAdSettings.Parse("init=0,latency=0.5,jitter=0,banner_refresh=0"));
        f.World.Screen.Width = 1080;
        f.World.Screen.Height = 1920;
        f.World.Screen.Dpi = 480; // density 3
        f.World.Screen.SafeArea = new Rect(0, 0, 1080, 1920);
        return f;
    }

    /// <summary>
    /// Expected rectangles are in pixels with y counted up from the bottom edge. A 320 by 50 banner
    /// becomes 960 by 150, and centring it leaves (1080 - 960) / 2 = 60 at the left. The position
    /// 10,20 is measured from the top left in ad units, giving x 30 and y 1920 - 60 - 150 = 1710.
    /// The adaptive banner is 360 units wide and 56 high.
    /// </summary>
    public static TheoryData<string, Rect> Placements => new()
    {
        { "bottom", new Rect(60, 0, 960, 150) },
        { "top", new Rect(60, 1770, 960, 150) },
        { "bottom-safe", new Rect(60, 96, 960, 150) },
        { "at 10,20", new Rect(30, 1920 - 60 - 150, 960, 150) },
        { "adaptive", new Rect(0, 0, 1080, 56 * 3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_banner_sits_where_its_position_puts_it_in_its_size(string placement, Rect expected)
    {
        using var f = Phone();
        // This leaves 96 pixels free at the bottom, and the banner has to sit on top of them.
        if (placement == "bottom-safe") f.World.Screen.SafeArea = new Rect(0, 96, 1080, 1700);
        IBannerView view = placement switch
        {
            "top" => f.Network.CreateBannerView("b", AdSize.Banner, AdPosition.Top),
            "at 10,20" => f.Network.CreateBannerView("b", AdSize.Banner, 10, 20),
            "adaptive" => f.Network.CreateBannerView("b", AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FULL_WIDTH), AdPosition.Bottom),
            _ => f.Network.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom),
        };
        var banner = (LocalBannerView)view;
        Assert.Equal(expected, banner.PixelRect);
        Assert.Equal(expected.Height, view.GetHeightInPixels());

        view.LoadAd(new AdRequest.Builder().Build());
        f.Seconds(1);
        var go = f.Network.Overlay.BannerObject(banner)!;
        Assert.True(go.ActiveInHierarchy);
        var drawn = go.EnsureRectTransform().ScreenRect;
        Assert.Equal(expected.X, drawn.X, 1);
        Assert.Equal(expected.Y, drawn.Y, 1);
        Assert.Equal(expected.Width, drawn.Width, 1);
        Assert.Equal(expected.Height, drawn.Height, 1);
    }

    /// <summary>
    /// The cases fit a height of width * 50 / 320, held between 50 and 90: 360 gives 56.25 and so
    /// 56, 800 would give 125 and stops at 90, and 200 is raised to 50.
    /// </summary>
    [Theory]
    [InlineData(320, 50)]
    [InlineData(360, 56)]
    [InlineData(411, 64)]
    [InlineData(800, 90)]
    [InlineData(200, 50)]
    public void Adaptive_heights_follow_the_width(int width, int height) =>
        Assert.Equal(height, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width).Height);

    [Fact]
    public void A_banner_is_drawn_only_while_shown_with_an_ad_and_a_click_opens_it()
    {
        using var f = Phone();
        new GameObject("EventSystem", f.World).AddComponent<EventSystem>();
        var rec = new EventRecorder(f);
        var view = (LocalBannerView)f.Network.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        rec.Watch(view);
        var go = f.Network.Overlay.BannerObject(view)!;
        // The overlay already has an object for the view before any load, but it must stay
        // inactive until there is an ad.
        f.Frames(1);
        Assert.False(go.ActiveSelf);

        view.LoadAd(new AdRequest.Builder().Build());
        f.Seconds(1);
        Assert.True(go.ActiveSelf);
        Assert.Contains(go.GetComponentsInChildren<Text>(true), t => t.Value.Contains(AdOverlay.TEST_AD_LABEL));

        // The middle of the banner's rectangle, which starts at x 60, y 0 and measures 960 by 150.
        var at = new Vector2(540, 75);
        f.World.Input.SetPointer(at, true);
        f.Frames(1);
        f.World.Input.SetPointer(at, false);
        f.Seconds(2);
        // The first two events come from the load and the other three from the click, which closes
        // again without a call from the test.
        Assert.Equal(new[] { "loaded " + AdapterNames.GOOGLE, "paid 12000", "opening", "clicked", "closed" }, rec.Names);

        view.Hide();
        f.Frames(1);
        Assert.False(go.ActiveSelf);
        view.Show();
        f.Frames(1);
        Assert.True(go.ActiveSelf);

        view.Destroy();
        f.Frames(1);
        Assert.False(go.IsAlive);
        Assert.Null(f.Network.Overlay.BannerObject(view));
    }

    [Fact]
    public void A_banner_hidden_on_the_network_thread_stays_hidden_when_it_loads()
    {
        using var f = Phone();
        var view = (LocalBannerView)f.Network.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        // The view is hidden from inside the load event itself, so finishing the load must not
        // make it visible again. HasAd below shows that the load succeeded and that only the
        // hiding keeps the object inactive.
        view.OnAdLoaded += (_, _) => view.Hide();
        view.LoadAd(new AdRequest.Builder().Build());
        f.Seconds(1);
        Assert.True(view.HasAd);
        Assert.False(f.Network.Overlay.BannerObject(view)!.ActiveSelf);
    }
}
