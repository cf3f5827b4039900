/*
 * Brings the headless game to a usable home screen, then shows it an interstitial or a rewarded ad
 * from a local network built on the same world, and leaves the closing to the autoplayer. The ad's
 * callbacks write into one queue, which both ends the wait and keeps the order of the events. Each
 * ad must be loaded before it is shown, and the player must leave the game at home until the ad is
 * gone.
 */
using Kelvane.Common.UI;
using LocalAds;

namespace SlideRush.Tests.Autoplay;

/// <summary>The built-in player in front of an ad: it closes it as a person would, and watches a rewarded one to the end.</summary>
public class AutoPlayerAdTests
{
    [Theory]
    [InlineData(false, 5.0)]
    [InlineData(true, 15.0)]
    public void It_closes_a_fullscreen_ad_by_its_close_button_once_it_may(bool rewarded, double closableAfter)
    {
        using var game = new AutoplayGame(seed: 1);
        using var network = new LocalAdNetwork(game.World, LocalAdSettings.Parse("init=0,latency=0.2,jitter=0"), 1);
        network.IsOnline = () => true;
        game.RunUntil(() => game.World.Find("PlayButton") != null && UIManager.Instance.IsUIInteractable, 600, "the home screen");

        var events = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action show;
        if (rewarded)
        {
            var ad = network.CreateRewardedAd("rewarded");
            ad.OnUserEarnedReward += (_, _) => events.Enqueue("reward");
            ad.OnAdClosed += (_, _) => events.Enqueue("closed");
            ad.LoadAd(new AdRequest.Builder().Build());
            game.RunUntil(ad.IsLoaded, 60, "the load");
            show = ad.Show;
        }
        else
        {
            var ad = network.CreateInterstitialAd("interstitial");
            ad.OnAdClosed += (_, _) => events.Enqueue("closed");
            ad.LoadAd(new AdRequest.Builder().Build());
            game.RunUntil(ad.IsLoaded, 60, "the load");
            show = ad.Show;
        }
        double shownAt = game.World.Time.RealtimeSinceStartup;
        show();

        int frames = game.RunUntil(() => events.Contains("closed"), 60 * 30, "the ad closing");
        // Sixty frames count as one second, so the 0.3 of tolerance is 18 frames. An interstitial
        // must close between 5 and 5.3 seconds after showing, with the tap delay added to both
        // ends.
        double seconds = frames / 60.0;
        Assert.InRange(seconds, closableAfter + AutoPlayer.TAP_DELAY, closableAfter + AutoPlayer.TAP_DELAY + 0.3);
        Assert.Equal(1, game.Player!.AdsClosed);
        Assert.Equal(rewarded ? new[] { "reward", "closed" } : new[] { "closed" }, events);
        // The home screen under the ad was left alone until the ad was gone.
        Assert.Equal(GameFlow.GameState.Home, game.Flow.CurrentState);
        game.RunUntil(() => game.Flow.CurrentState == GameFlow.GameState.Gameplay, 300, "the race after the ad");
    }
}
