/*
 * Drives the fullscreen ad overlay with simulated frames, taps and keys, and checks what it shows,
 * when it may be closed and which events the ad raises. A test builds its fixture with WithEvents,
 * gets a ready ad from Loaded, and then moves time on with Frames, Seconds or Until. Where events
 * matter, an EventRecorder is attached before Show, so that none is missed. Nothing moves between
 * frames, so a check on the overlay follows at least one of them.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LocalAds.Tests;

public class OverlayTests
{
    /// <summary>
    /// The fixed latency without jitter makes load times repeatable. The comma is added only when
    /// there is something to append, because the parser rejects an empty setting. For
    /// "interstitial_close=5" the text ends in "jitter=0,interstitial_close=5". The settings passed
    /// in must not name init, latency or jitter again, since a key given twice is an error.
    /// </summary>
    private static NetworkFixture WithEvents(string settings)
    {
        var f = new NetworkFixture(LocalAdSettings.Parse("init=0,latency=0.1,jitter=0" + (settings.Length > 0 ? "," + settings : "")));
        new GameObject("EventSystem", f.World).AddComponent<EventSystem>();
        return f;
    }

    /// <summary>
    /// Press and release need a frame each; set together before one frame, only the released state
    /// would be seen. A tap therefore also moves the clock on by two frames.
    /// </summary>
    private static void Tap(NetworkFixture f, Vector2 at)
    {
        f.World.Input.SetPointer(at, true);
        f.Frames(1);
        f.World.Input.SetPointer(at, false);
        f.Frames(1);
    }

    private static Vector2 CentreOf(GameObject go) => go.EnsureRectTransform().ScreenRect.Center;

    /// <summary>A game screen under the ad: one button over the whole screen.</summary>
    private static Func<int> GameButton(NetworkFixture f)
    {
        var root = new GameObject("GameCanvas", f.World, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var b = root.CreateChild("Play", rect: true);
        b.EnsureRectTransform().Stretch();
        b.AddComponent<Image>();
        // The returned function reads this captured variable, so it reports clicks made after the
        // method has returned, not a count frozen at zero.
        int clicks = 0;
        b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        return () => clicks;
    }

    /// <summary>
    /// Requests the ad through whichever interface it implements and runs frames until it reports
    /// itself loaded. An ad that matches neither case comes back without being loaded.
    /// </summary>
    private static T Loaded<T>(NetworkFixture f, T ad) where T : class
    {
        switch (ad)
        {
            case IInterstitialAd i: i.LoadAd(new AdRequest.Builder().Build()); f.Until(i.IsLoaded); break;
            case IRewardedAd r: r.LoadAd(new AdRequest.Builder().Build()); f.Until(r.IsLoaded); break;
        }
        return ad;
    }

    /// <summary>
    /// Follows a 5 s countdown: "5" one frame after Show, "2" three seconds later, and the close
    /// button after two more. The button object exists from the start and is merely inactive, which
    /// is why its name can be checked before it shows.
    /// </summary>
    [Fact]
    public void An_interstitial_is_a_test_creative_whose_close_button_comes_after_its_countdown()
    {
        using var f = WithEvents("interstitial_close=5");
        var ad = Loaded(f, f.Network.CreateInterstitialAd("unit"));
        var overlay = f.Network.Overlay;
        ad.Show();
        f.Frames(1);

        Assert.True(overlay.FullscreenObject.ActiveInHierarchy);
        var texts = overlay.FullscreenObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(AdOverlay.TEST_AD_LABEL, texts);
        Assert.Equal(AdOverlay.CLOSE_BUTTON, overlay.CloseButtonObject.Name);
        Assert.Equal("5", overlay.CountdownText);
        Assert.False(overlay.CloseButtonObject.ActiveInHierarchy);
        var canvas = overlay.FullscreenCanvas;
        Assert.Equal((RenderMode.ScreenSpaceOverlay, AdOverlay.FULLSCREEN_SORTING_ORDER), (canvas.RenderMode, canvas.SortingOrder));

        f.Seconds(3);
        Assert.Equal("2", overlay.CountdownText);
        f.Seconds(2);
        Assert.True(overlay.CloseButtonObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_close_button_closes_the_ad_and_taps_before_it_reach_nothing_beneath()
    {
        using var f = WithEvents("interstitial_close=2");
        var clicks = GameButton(f);
        var rec = new EventRecorder(f);
        var ad = Loaded(f, f.Network.CreateInterstitialAd("unit"));
        rec.Watch(ad);
        var overlay = f.Network.Overlay;
        // Proves that the game button reacts when no ad covers it; without this, an unchanged
        // count under the ad would prove nothing.
        Tap(f, new Vector2(540, 960));
        Assert.Equal(1, clicks());

        ad.Show();
        f.Frames(1);
        // Two points near opposite corners, so an overlay that covers only the middle of the
        // screen would let a tap through and raise the count.
        Tap(f, new Vector2(30, 30));
        Tap(f, new Vector2(1050, 1890));
        Assert.Equal(1, clicks());
        Assert.True(f.Network.IsShowingFullscreenAd);

        f.Seconds(2);
        Tap(f, CentreOf(overlay.CloseButtonObject));
        Assert.False(f.Network.IsShowingFullscreenAd);
        Assert.False(overlay.FullscreenObject.ActiveInHierarchy);
        f.Frames(2);
        // The paid event keeps its own timing and may come at another point, so it is left out
        // before asking which event was last.
        Assert.Equal("closed", rec.Names.Last(n => !n.StartsWith("paid")));
        Assert.Equal(1, clicks());

        Tap(f, new Vector2(540, 960));
        Assert.Equal(2, clicks());
    }

    /// <summary>
    /// The tap comes in the first frames, long before the default 5 s close delay ends, so it can
    /// only land on the creative. The click has to appear both as an event and in the network's
    /// statistics.
    /// </summary>
    [Fact]
    public void A_tap_on_the_creative_is_a_click_on_the_ad()
    {
        using var f = WithEvents("");
        var rec = new EventRecorder(f);
        var ad = Loaded(f, f.Network.CreateInterstitialAd("unit"));
        rec.Watch(ad);
        ad.Show();
        f.Frames(1);
        Tap(f, new Vector2(540, 1100));
        f.Frames(1);
        Assert.Equal(1, rec.Names.Count(n => n == "clicked"));
        Assert.Equal(1, f.Network.Stats(AdFormat.Interstitial).Clicks);
    }

    /// <summary>
    /// The close delay of 3 s is shorter than the 8 s needed for the reward, so the ad can be left
    /// early. The first row closes it with 5 s to go and gets no reward; the second waits 3 + 5 = 8
    /// s, and the reward comes before closed.
    /// </summary>
    [Theory]
    [InlineData(false, "opening,paid,closed")]
    [InlineData(true, "opening,paid,reward coins 10,closed")]
    public void A_rewarded_ad_grants_its_reward_only_when_watched_to_the_end(bool watchToEnd, string expected)
    {
        using var f = WithEvents("rewarded_time=8,interstitial_close=3");
        var rec = new EventRecorder(f);
        var ad = Loaded(f, f.Network.CreateRewardedAd("unit"));
        rec.Watch(ad);
        var overlay = f.Network.Overlay;
        ad.Show();
        f.Frames(1);
        Assert.Equal("Reward in 8 s", overlay.CountdownText);
        f.Seconds(3);
        Assert.True(overlay.IsCloseButtonShown);
        Assert.Equal("Reward in 5 s", overlay.CountdownText);
        if (watchToEnd)
        {
            f.Seconds(5);
            Assert.True(overlay.IsRewardGranted);
        }
        Tap(f, CentreOf(overlay.CloseButtonObject));
        f.Seconds(2);
        // Recorded paid entries carry the amount as well, so they are cut down to the bare word to
        // keep the expected rows free of it.
        Assert.Equal(expected, string.Join(",", rec.Names.Select(n => n.StartsWith("paid") ? "paid" : n)));
    }

    /// <summary>
    /// No tap is made here: the ad ends by itself one second after its own time, 5 s for the
    /// interstitial and 15 s for the rewarded ad. The times are compared after rounding to one
    /// decimal, which absorbs the length of a frame.
    /// </summary>
    [Theory]
    [InlineData("interstitial", 5 + 1)]
    [InlineData("rewarded", 15 + 1)]
    public void Headless_a_fullscreen_ad_closes_itself_after_its_time(string kind, double seconds)
    {
        using var f = WithEvents("");
        f.Network.AutoCloseFullscreenAds = true;
        var rec = new EventRecorder(f);
        object ad = kind == "rewarded" ? Loaded(f, f.Network.CreateRewardedAd("unit")) : Loaded(f, f.Network.CreateInterstitialAd("unit"));
        if (ad is IRewardedAd r) { rec.Watch(r); r.Show(); }
        else if (ad is IInterstitialAd i) { rec.Watch(i); i.Show(); }
        double shownAt = f.World.Time.RealtimeSinceStartup;
        f.Until(() => rec.Has("closed"));
        Assert.Equal(seconds, rec.First("closed").Time - shownAt, 1);
        Assert.Equal(kind == "rewarded", rec.Has("reward"));
    }

    /// <summary>
    /// Polls the input directly, as game code outside the UI may do, so it would notice input that
    /// a covering canvas alone does not hold back. It counts frames in which a touch is present,
    /// not taps.
    /// </summary>
    private sealed class RawReader : Component
    {
        public int Touches, Backs;
        protected override void Update()
        {
            if (World.Input.TouchCount > 0) Touches++;
            if (World.Input.BackPressed) Backs++;
        }
    }

    [Fact]
    public void The_game_reads_no_touch_or_key_while_the_ad_shows_and_the_back_key_closes_it_once_it_may()
    {
        using var f = WithEvents("interstitial_close=2");
        var reader = new GameObject("Race", f.World).AddComponent<RawReader>();
        var ad = Loaded(f, f.Network.CreateInterstitialAd("unit"));
        var overlay = f.Network.Overlay;
        ad.Show();
        f.Frames(1);
        Tap(f, new Vector2(540, 960));
        // Pressed well before the 2 s delay is over, so the ad must stay open, and the game must
        // not see the key either.
        f.World.Input.PressKey(Engine.Input.Key.Escape);
        f.Frames(1);
        Assert.True(f.Network.IsShowingFullscreenAd, "the back key closes nothing before the close button shows");
        Assert.Equal((0, 0), (reader.Touches, reader.Backs));

        f.Seconds(2);
        Tap(f, CentreOf(overlay.CloseButtonObject));
        Assert.False(f.Network.IsShowingFullscreenAd);
        // Still zero after the closing tap: neither its press nor its release reaches the game,
        // although the ad has gone.
        Assert.Equal((0, 0), (reader.Touches, reader.Backs));

        Tap(f, new Vector2(540, 960));
        // One tap counts as two, because the touch is still reported in the frame of its release.
        Assert.Equal(2, reader.Touches);
        Assert.False(overlay.IsHoldingInput);

        // The second ad is closed by the back key instead of the button. The reader's count stays
        // at zero, so the key press that closes an ad is not also a back press for the game.
        var second = Loaded(f, f.Network.CreateInterstitialAd("unit"));
        second.Show();
        f.Seconds(2);
        f.World.Input.PressKey(Engine.Input.Key.Escape);
        f.Frames(1);
        Assert.False(f.Network.IsShowingFullscreenAd);
        Assert.Equal(0, reader.Backs);
    }

    /// <summary>
    /// A click rate of 1 makes the simulated click certain, so the whole order of events can be
    /// compared exactly. The paid amount is in micros: 12000 stands for 0.012 USD.
    /// </summary>
    [Fact]
    public void A_self_closing_ad_is_clicked_first_at_the_click_rate()
    {
        using var f = WithEvents("click=1,interstitial_close=1");
        f.Network.AutoCloseFullscreenAds = true;
        var rec = new EventRecorder(f);
        var ad = Loaded(f, f.Network.CreateInterstitialAd("unit"));
        rec.Watch(ad);
        ad.Show();
        f.Until(() => rec.Has("closed"));
        Assert.Equal(new[] { "opening", "paid 12000 USD 1", "clicked", "closed" }, rec.Names);
    }

    [Fact]
    public void An_app_open_ad_loads_through_its_callback_and_draws_like_an_interstitial()
    {
        using var f = WithEvents("interstitial_close=1");
        var rec = new EventRecorder(f);
        // Set by the callback and polled by Until. The ad object does not exist before then, so
        // its event handlers can only be attached after the wait.
        IAppOpenAd? loaded = null;
        f.Network.LoadAppOpenAd("open", ScreenOrientation.Portrait, new AdRequest.Builder().Build(), (ad, error) =>
        {
            rec.Add(ad != null ? "loaded" : "failed");
            loaded = ad;
        });
        f.Until(() => loaded != null);
        loaded!.OnAdDidPresentFullScreenContent += (_, _) => rec.Add("presented");
        loaded.OnAdDidDismissFullScreenContent += (_, _) => rec.Add("dismissed");
        loaded.Show();
        f.Seconds(1);
        Assert.True(f.Network.Overlay.IsCloseButtonShown);
        f.Network.Overlay.Close();
        f.Frames(1);
        Assert.Equal(new[] { "loaded", "presented", "dismissed" }, rec.Names);

        // Scripts an unfilled answer for this format, so the second load reports through the error
        // argument of the same callback.
        f.Network.Script(AdFormat.AppOpen, new ScriptedAd { Fill = false });
        AdFailedToLoadEventArgs? failure = null;
        f.Network.LoadAppOpenAd("open", ScreenOrientation.Portrait, new AdRequest.Builder().Build(), (ad, error) => failure = error);
        f.Until(() => failure != null);
        Assert.Equal(AdErrorCode.NO_FILL, failure!.LoadAdError.GetCode());
    }
}
