/*
 * Drives LocalAdNetwork directly, without the ad manager or the game flow asking for ads, and
 * judges the result by screenshots and by what clicks do. Each test opens its own window, lets the
 * home screen settle for 120 frames, then creates, loads and shows one ad. The interstitial test
 * clicks the place of the Play button twice, once under the ad and once after closing it. Pixel
 * reads the colours from the screenshots.
 */
using LocalAds;

/// <summary>The local ad network's creatives in the real window, over the home screen.</summary>
public sealed class AdOverlayWindowTests
{
    [WindowFact]
    public void An_interstitial_covers_the_game_until_its_close_button_is_clicked()
    {
        using var window = new GameWindow();
        window.Invoke(() =>
        {
            window.RunFrames(120);
            var world = window.World;
            // Taken while the home screen is uncovered; both later clicks on Play use this place.
            var play = world.Find("PlayButton")!.GetComponent<RectTransform>()!.ScreenRect;
            // Declared inside the callback, so the network is disposed when the callback ends,
            // while the window is still open.
            using var network = new LocalAdNetwork(world, LocalAdSettings.Parse("init=0,latency=0.1,jitter=0"), 1) { IsOnline = () => true };
            var ad = network.CreateInterstitialAd("interstitial");
            ad.LoadAd(new AdRequest.Builder().Build());
            // Loading takes some frames, and Show comes only after the ad reports that it is
            // loaded.
            for (int i = 0; i < 30 && !ad.IsLoaded(); i++) window.Host.RunFrame();
            Assert.True(ad.IsLoaded());
            ad.Show();
            window.RunFrames(30);

            var overlay = network.Overlay;
            var creative = overlay.FullscreenObject.Transform.Find("Creative")!.GameObject;
            var creativeRect = creative.GetComponent<RectTransform>()!.ScreenRect;
            var countdown = window.Screenshot("ad-countdown.png");
            // The creative's gradient runs from blue at the top to violet at the bottom, over a near-black backdrop.
            var top = Pixel(countdown, creativeRect.Center.X - creativeRect.Width * 0.4f, creativeRect.YMax - 80);
            // Same column as the sample above, but 80 pixels up from the creative's lower edge.
            // The two together show the gradient and not just one flat colour.
            var bottom = Pixel(countdown, creativeRect.Center.X - creativeRect.Width * 0.4f, creativeRect.YMin + 80);
            // A point 4 pixels in from the lower left corner of the screen, to read the backdrop
            // beside the creative.
            var backdrop = Pixel(countdown, 4, 4);
            Assert.True(top.B > 0.7f && top.R < 0.35f, $"top of the creative is {top}");
            Assert.True(bottom.R > 0.3f && bottom.B > 0.6f, $"bottom of the creative is {bottom}");
            Assert.True(backdrop.R < 0.1f && backdrop.G < 0.1f && backdrop.B < 0.15f, $"backdrop is {backdrop}");
            Assert.False(overlay.IsCloseButtonShown);

            // A click where Play sits beneath the ad does not reach the home screen.
            window.Pointer.Click(play.Center);
            // A click that got through would need time to change the game's state, so the test
            // waits before checking that it is still Home.
            window.RunFrames(90);
            Assert.Equal(GameFlow.GameState.Home, GameFlow.Instance.CurrentState);
            Assert.True(network.IsShowingFullscreenAd);

            window.RunFrames(5 * 60);
            Assert.True(overlay.IsCloseButtonShown);
            var closeRect = overlay.CloseButtonObject.GetComponent<RectTransform>()!.ScreenRect;
            var closable = window.Screenshot("ad-close.png");
            // Off centre, a fifth of the width in from the right edge, where the button should be
            // nearly white.
            var button = Pixel(closable, closeRect.Center.X + closeRect.Width * 0.3f, closeRect.Center.Y);
            Assert.True(button.R > 0.9f && button.G > 0.9f && button.B > 0.9f, $"the close button is {button}");

            window.Pointer.Click(closeRect.Center);
            window.RunFrames(10);
            Assert.False(network.IsShowingFullscreenAd);
            // The same click that did nothing before must now start the game. This shows that it
            // was the ad that stopped it, and not a wrong position.
            window.Pointer.Click(play.Center);
            for (int i = 0; i < 300 && GameFlow.Instance.CurrentState != GameFlow.GameState.Gameplay; i++) window.Host.RunFrame();
            Assert.Equal(GameFlow.GameState.Gameplay, GameFlow.Instance.CurrentState);
        });
    }

    [WindowFact]
    public void A_banner_is_drawn_at_the_bottom_in_its_size()
    {
        using var window = new GameWindow();
        window.Invoke(() =>
        {
            window.RunFrames(120);
            var world = window.World;
            // Density is fixed at 1.5 here, so the expected pixel size does not depend on the
            // screen the test runs on.
            using var network = new LocalAdNetwork(world, LocalAdSettings.Parse("init=0,latency=0.1,jitter=0"), 1) { IsOnline = () => true, Density = () => 1.5f };
            var view = (LocalBannerView)network.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
            view.LoadAd(new AdRequest.Builder().Build());
            window.RunFrames(30);
            var shot = window.Screenshot("banner.png");
            var r = view.PixelRect;
            // The size is scaled by the density: 320 x 1.5 = 480 wide and 50 x 1.5 = 75 high.
            Assert.Equal((480f, 75f), (r.Width, r.Height));
            Assert.Equal(0f, r.Y);
            // Samples near the upper right corner, at 90% of the width and 80% of the height,
            // where the banner should be almost white.
            var inside = Pixel(shot, r.X + r.Width * 0.9f, r.Y + r.Height * 0.8f);
            Assert.True(inside.R > 0.85f && inside.G > 0.85f && inside.B > 0.9f, $"the banner is {inside}");
        });
    }

    private static Color Pixel(PngImage png, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, png.Width - 1);
        // Screen y runs up from the bottom and image rows run down from the top, so y = 4 in an
        // image 800 rows high reads row 795. Clamping keeps points on or past an edge inside the
        // image.
        int py = Math.Clamp(png.Height - 1 - (int)y, 0, png.Height - 1);
        var (r, g, b, _) = png[px, py];
        // Bytes from 0 to 255 become 0 to 1, the scale the assertions use. The image's alpha is
        // dropped and set to 1.
        return new Color(r / 255f, g / 255f, b / 255f, 1);
    }
}
