/*
 * Plays the game in a real window with a local ad network attached, and checks both the ad state
 * and the pixels drawn. AttachAds must run before the first scene, through the window's
 * beforeScene hook, and DetachAds disposes the network before the window closes. Inside Invoke the
 * tests step frames by hand and reach the game through the shared GameFlow and KelvaneApp
 * instances. Waits are loops with a frame limit followed by an assertion, so a stuck ad ends in a
 * failure and not in a hang.
 */
using Kelvane.GameOps;
using LocalAds;

/// <summary>Ads in the real window through the ad manager and the game flow: an interstitial after a level, and a banner.</summary>
public sealed class AdGameWindowTests
{
    private static void AttachAds(World world, string settings)
    {
        world.Application.InternetReachable = true;
        var network = new LocalAdNetwork(world, LocalAdSettings.Parse(settings), 1) { IsOnline = () => true };
        // Density is a function, so it is worked out from the screen when asked for and not fixed
        // at the time of attaching.
        network.Density = () => NativeHelper.DensityOf(world.Screen);
        AdNetworks.Attach(world, network);
    }

    private static void DetachAds(GameWindow window)
    {
        // The pattern also covers a world with no network or one of another type; then there is
        // nothing to dispose.
        if (window.World != null && AdNetworks.Of(window.World) is LocalAdNetwork network) network.Dispose();
    }

    [WindowFact]
    public void After_a_level_the_interstitial_covers_the_game_and_its_close_button_leads_on_to_the_next_level()
    {
        using var window = new GameWindow(beforeScene: w => AttachAds(w, "init=0.1,latency=0.2,jitter=0,interstitial_close=2"));
        // Using declarations are disposed in reverse order, so the network goes first, while the
        // window and its world still exist. Declaring this above the window would turn that round.
        using var _ = new Disposer(() => DetachAds(window));
        window.Invoke(() =>
        {
            var flow = GameFlow.Instance;
            var network = (LocalAdNetwork)AdNetworks.Of(window.World)!;
            window.StartRace(1);
            var ads = (AdManager)KelvaneApp.Instance!.AdManager!;
            // Next can only bring up an ad that is already loaded, so this is checked first. A
            // slow load then fails here with its own message.
            Assert.True(ads.IsInterstitialAdLoaded, "no interstitial loaded by the time the race runs");

            flow.onLevelComplete(new List<RankData> { new() { Rank = 1, Name = "You", IsUser = true }, new() { Rank = 2, Name = "Bot" } });
            window.RunFrames(60);
            // The button's place is noted before the ad covers it, because the same spot is
            // clicked again through the ad.
            var next = window.World.Find("NextButton")!.GetComponent<RectTransform>()!.ScreenRect;
            window.Pointer.Click(next.Center);
            for (int i = 0; i < 120 && !network.IsShowingFullscreenAd; i++) window.Host.RunFrame();
            Assert.True(network.IsShowingFullscreenAd, "no interstitial after Next");
            window.RunFrames(10);

            var overlay = network.Overlay;
            var creativeRect = overlay.FullscreenObject.Transform.Find("Creative")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var shot = window.Screenshot("interstitial-countdown.png");
            Keep(window, "interstitial-countdown.png");
            // Samples a tenth of the width in from the creative's left edge and 80 pixels below
            // its top, where the picture should be strongly blue.
            var top = Pixel(shot, creativeRect.Center.X - creativeRect.Width * 0.4f, creativeRect.YMax - 80);
            Assert.True(top.B > 0.7f && top.R < 0.35f, $"top of the creative is {top}");
            // The button is held back at first, and the ad must be seen without it before the wait
            // for it means anything.
            Assert.False(overlay.IsCloseButtonShown);

            // A click on the ad reaches nothing beneath: no fade starts, no level is prepared.
            window.Pointer.Click(next.Center);
            window.RunFrames(30);
            Assert.True(network.IsShowingFullscreenAd);
            // Exactly one show is still open: the game has asked for it but has not yet run what
            // follows it. Equal counts would mean that the game moved on under the ad.
            Assert.Equal(flow.InterstitialShowsAsked - 1, flow.InterstitialContinuationsRun);
            Assert.False(SceneDirectorRunning());

            for (int i = 0; i < 300 && !overlay.IsCloseButtonShown; i++) window.Host.RunFrame();
            Assert.True(overlay.IsCloseButtonShown);
            var closeRect = overlay.CloseButtonObject.GetComponent<RectTransform>()!.ScreenRect;
            var closable = window.Screenshot("interstitial-close.png");
            Keep(window, "interstitial-close.png");
            // Samples to the right of the middle, a fifth of the width in from the button's right
            // edge, and expects nearly white there.
            var button = Pixel(closable, closeRect.Center.X + closeRect.Width * 0.3f, closeRect.Center.Y);
            Assert.True(button.R > 0.9f && button.G > 0.9f && button.B > 0.9f, $"the close button is {button}");

            window.Pointer.Click(closeRect.Center);
            for (int i = 0; i < 60 && network.IsShowingFullscreenAd; i++) window.Host.RunFrame();
            Assert.False(network.IsShowingFullscreenAd);
            // The show completes in the frames after the network's close, never inside it.
            for (int i = 0; i < 10 && flow.InterstitialShowsAsked != flow.InterstitialContinuationsRun; i++) window.Host.RunFrame();
            // Once the counts are level again, each show asked for has been followed by its
            // continuation.
            Assert.Equal(flow.InterstitialShowsAsked, flow.InterstitialContinuationsRun);
            // The fade prepares the next level and its countdown runs to a new start.
            for (int i = 0; i < 300 && flow.GameController?.IsPlaying == true; i++) window.Host.RunFrame();
            Assert.False(flow.GameController!.IsPlaying, "the race was never prepared again");
            Assert.True(window.RunUntilRacing().IsPlaying, "the next race never started");
        });
    }

    [WindowFact]
    public void A_banner_asked_for_by_the_game_is_drawn_along_the_bottom()
    {
        using var window = new GameWindow(beforeScene: w => AttachAds(w, "init=0.1,latency=0.2,jitter=0,banner_refresh=0"));
        using var _ = new Disposer(() => DetachAds(window));
        window.Invoke(() =>
        {
            window.RunFrames(60);
            var flow = GameFlow.Instance;
            flow.StartRequestBanner(0.5f);
            // The banner is requested and loaded over several frames, so the test waits for the
            // game to report it active, for at most 300 frames.
            for (int i = 0; i < 300 && !flow.IsBannerAdActive(); i++) window.Host.RunFrame();
            Assert.True(flow.IsBannerAdActive());
            window.RunFrames(5);
            var ads = (AdManager)KelvaneApp.Instance!.AdManager!;
            var view = (LocalBannerView)ads.BannerView!;
            var shot = window.Screenshot("banner.png");
            Keep(window, "banner.png");
            var r = view.PixelRect;
            var screen = window.World.Screen;
            // PixelRect has y up from the bottom of the screen, so 0 means that the banner touches
            // the lower edge.
            Assert.Equal(0f, r.Y);
            Assert.Equal(screen.Width, r.Width, 1f);
            // The position reported by the ad manager must match the banner's top edge, to within
            // a pixel.
            Assert.Equal(ads.BannerPositionInPixels.Y, r.YMax, 1f);
            var inside = Pixel(shot, r.X + r.Width * 0.9f, r.Y + r.Height * 0.8f);
            Assert.True(inside.R > 0.85f && inside.G > 0.85f && inside.B > 0.9f, $"the banner is {inside}");

            flow.HideBanner();
            window.RunFrames(2);
            var hidden = Pixel(window.Screenshot("banner-hidden.png"), r.X + r.Width * 0.9f, r.Y + r.Height * 0.8f);
            // The game behind may be light as well, so a bright pixel alone proves nothing. The
            // test fails only if the pixel is bright and its red is also within 0.01 of the
            // banner's.
            Assert.False(hidden.R > 0.85f && hidden.G > 0.85f && hidden.B > 0.9f && Math.Abs(hidden.R - inside.R) < 0.01f, $"the hidden banner is still drawn: {hidden}");
        });
    }

    /// <summary>
    /// With no scene director there can be no transition, so that counts as not running.
    /// </summary>
    private static bool SceneDirectorRunning() => Kelvane.Common.SceneDirector.Instance?.IsRunningTransition() ?? false;

    private static void Keep(GameWindow window, string name)
    {
        // Screenshots are copied out only when this variable names a folder, which must already
        // exist, since File.Copy does not create it. Copies from earlier runs are overwritten.
        string? keep = Environment.GetEnvironmentVariable("SLIDERUSH_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(Path.Combine(window.Folder, name), Path.Combine(keep, name), overwrite: true);
    }

    private static Color Pixel(PngImage png, float x, float y)
    {
        // Screen rectangles have y up from the bottom; the image's rows go down from the top.
        int px = Math.Clamp((int)x, 0, png.Width - 1);
        // In an image 1000 rows high, y = 0 reads row 999 and y = 999 reads row 0. A y of 1000
        // would give -1 and is clamped to row 0.
        int py = Math.Clamp(png.Height - 1 - (int)y, 0, png.Height - 1);
        var (r, g, b, _) = png[px, py];
        return new Color(r / 255f, g / 255f, b / 255f, 1);
    }

    /// <summary>
    /// Turns an action into something a using declaration can hold, so the clean-up also runs when
    /// an assertion throws.
    /// </summary>
    private sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
