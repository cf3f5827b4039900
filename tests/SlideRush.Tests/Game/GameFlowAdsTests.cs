/*
 * Covers the pacing of interstitial ads in the game flow, and the prices, rewards and small
 * helpers kept beside it. The time when the next ad is due is stored as text under
 * REQUIRE_WATCH_ADS and compared with the world's clock, which the tests advance by hand. Closing
 * an ad moves that time 60 seconds ahead. Whatever happens to the ad, the continuation given to
 * ShowInterstitial must run exactly once, because the player's way on depends on it.
 */
namespace SlideRush.Tests.Game;

public class GameFlowAdsTests
{
    private const string PLACEMENT = C.AdsConfig.PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE;

    /// <summary>
    /// Whole seconds, the same unit as the stored due time.
    /// </summary>
    private static long Now(GameScene scene) => scene.World.Time.UnixTimeSeconds;

    /// <summary>
    /// With no stored key the due time reads as 0, which is long past, so an ad is due. The single
    /// request counted here comes from the start during the first frame.
    /// </summary>
    [Fact]
    public void A_fresh_install_is_due_and_the_start_asks_for_one_interstitial_only()
    {
        using var scene = new GameScene(ads: true);
        Assert.False(scene.World.Preferences.HasKey("REQUIRE_WATCH_ADS"));
        scene.Frames(1);
        Assert.Equal(0, scene.Flow.RequireWatchAdsTimestamp);
        Assert.True(scene.Flow.RequireWatchAds);
        Assert.Equal(1, scene.Ads!.RequestCount);

        // Loaded, or not due: nothing more is asked.
        scene.Ads.IsInterstitialAdLoaded = true;
        scene.Flow.RequestInterstitial();
        scene.Ads.IsInterstitialAdLoaded = false;
        // Writing and reading this property are not symmetrical: assigning true starts a new
        // interval, after which it reads false. That makes this the case of an ad that is not
        // loaded but not due either.
        scene.Flow.RequireWatchAds = true;
        scene.Flow.RequestInterstitial();
        Assert.Equal(1, scene.Ads.RequestCount);
    }

    [Fact]
    public void After_an_ad_closes_the_next_is_due_strictly_after_the_interval()
    {
        using var scene = new GameScene(ads: true);
        scene.Frames(1);
        int runs = 0;

        scene.Flow.ShowInterstitial(PLACEMENT, () => runs++);
        // The continuation waits for the ad to close and does not run when it opens.
        Assert.Equal(0, runs);
        Assert.Equal(new[] { PLACEMENT }, scene.Ads!.ShownPlacements);
        // Read before the close, since the due time is worked out from the clock at that moment.
        long closedAt = Now(scene);
        scene.Ads.Close();
        Assert.Equal(1, runs);
        Assert.Equal((closedAt + 60).ToString(), scene.World.Preferences.GetString("REQUIRE_WATCH_ADS"));

        // Within the interval, and at exactly T + 60: the continuation runs at once, no ad.
        foreach (double wait in new[] { 30.0, 30.0 })
        {
            scene.Clock.Advance(wait);
            scene.Flow.ShowInterstitial(PLACEMENT, () => runs++);
            Assert.False(scene.Ads.IsShowing);
        }
        Assert.Equal(closedAt + 60, Now(scene));
        Assert.Equal(3, runs);
        Assert.Single(scene.Ads.ShownPlacements);

        // One second more, 61 after the close, is the first moment an ad shows again.
        scene.Clock.Advance(1);
        scene.Flow.ShowInterstitial(PLACEMENT, () => runs++);
        Assert.True(scene.Ads.IsShowing);
    }

    /// <summary>
    /// A failed ad counts like a watched one: it runs the continuation and starts the interval. In
    /// the last case the manager reports the close twice, and the second report must not run the
    /// continuation again.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_continuation_runs_exactly_once_and_any_close_starts_a_new_interval(bool success, bool closeTwice)
    {
        using var scene = new GameScene(ads: true);
        scene.Frames(1);
        int runs = 0;
        scene.Flow.ShowInterstitial(PLACEMENT, () => runs++);
        scene.Ads!.Close(success, closeTwice);
        Assert.Equal(1, runs);
        Assert.False(scene.Flow.RequireWatchAds);
    }

    /// <summary>
    /// The volume drops to 0 while the music keeps playing, so it carries on after the ad instead
    /// of starting over. This also shows that a null continuation is accepted.
    /// </summary>
    [Fact]
    public void The_music_is_silenced_while_the_ad_plays_and_comes_back_after()
    {
        using var scene = new GameScene(ads: true);
        scene.Frames(2);
        var music = scene.Music!;
        Assert.Equal(1f, music.Volume);

        scene.Flow.ShowInterstitial(PLACEMENT, null);
        Assert.Equal(0f, music.Volume);
        Assert.True(music.IsPlaying);
        scene.Ads!.Close();
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// No ad was shown, so no interval starts: the key stays unwritten and an ad remains due.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_the_continuation_runs_at_once_and_the_pacing_stays()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        int runs = 0;
        scene.Flow.ShowInterstitial(PLACEMENT, () => runs++);
        scene.Flow.ShowInterstitial(PLACEMENT, null);
        Assert.Equal(1, runs);
        Assert.True(scene.Flow.RequireWatchAds);
        Assert.False(scene.World.Preferences.HasKey("REQUIRE_WATCH_ADS"));
        Assert.False(scene.Flow.IsInterstitialAdLoaded());
    }

    /// <summary>
    /// The getter itself parses the stored text and lets the exception out. Callers that must not
    /// fail have to catch it, as the next test shows.
    /// </summary>
    [Fact]
    public void A_stored_time_that_is_not_a_decimal_integer_is_an_error()
    {
        using var scene = new GameScene(store: p => p.SetString("REQUIRE_WATCH_ADS", "soon"));
        Assert.Throws<FormatException>(() => scene.Flow.RequireWatchAds);
    }

    [Fact]
    public void An_unreadable_stored_time_never_blocks_the_way_on_from_a_result_screen()
    {
        using var scene = new GameScene(ads: true, store: p => p.SetString("REQUIRE_WATCH_ADS", "soon"));
        // Switched on after the scene is built, because starting the flow can turn logging off and
        // the message would then not be recorded.
        Log.Enabled = true;
        int runs = 0;
        scene.Flow.ShowInterstitial(PLACEMENT, () => runs++);
        scene.Flow.RequestInterstitial();

        // The unreadable time is treated as no ad: the continuation runs, nothing is shown or
        // requested, and the log names the key.
        Assert.Equal(1, runs);
        Assert.Empty(scene.Ads!.ShownPlacements);
        Assert.Equal(0, scene.Ads.RequestCount);
        Assert.Contains(scene.Logged, m => m.Contains("REQUIRE_WATCH_ADS"));
    }

    [Fact]
    public void Writing_false_makes_an_ad_due_at_once_and_an_equal_write_saves_nothing()
    {
        using var scene = new GameScene(ads: true);
        // Assigning true puts the due time ahead, so the property then reads false. Assigning
        // false stores 0, which makes an ad due again.
        scene.Flow.RequireWatchAds = true;
        Assert.False(scene.Flow.RequireWatchAds);
        scene.Flow.RequireWatchAds = false;
        Assert.Equal("0", scene.World.Preferences.GetString("REQUIRE_WATCH_ADS"));
        Assert.True(scene.Flow.RequireWatchAds);

        // The stored time is already 0, so writing 0 must not cost another save.
        int saves = scene.World.Preferences.SaveCount;
        scene.Flow.RequireWatchAdsTimestamp = 0;
        Assert.Equal(saves, scene.World.Preferences.SaveCount);
    }

    /// <summary>
    /// The current level is 2, so a condition of 1 is met and a condition of 3 is not. Level,
    /// loaded ad and due time must all agree; each of the last three cases breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, true)]
    [InlineData(3, true, true, false)]
    [InlineData(1, false, true, false)]
    [InlineData(1, true, false, false)]
    public void An_interstitial_can_be_shown_from_a_level_when_loaded_and_due(int condition, bool loaded, bool due, bool expected)
    {
        using var scene = new GameScene(ads: true);
        scene.Flow.CurrentLevel = 2;
        scene.Ads!.IsInterstitialAdLoaded = loaded;
        // Negated because assigning false is what makes an ad due.
        scene.Flow.RequireWatchAds = !due;
        Assert.Equal(expected, scene.Flow.CanShownInterstitialAd(condition));
    }

    /// <summary>
    /// The stored price wins over the config. Hint falls back to 25 until 30 is stored, while Time
    /// has neither a stored price nor a config and throws instead of returning 0.
    /// </summary>
    [Fact]
    public void A_price_falls_back_to_the_first_config_of_its_resource_until_one_is_stored()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        Assert.Equal(25, scene.Flow.GetBoosterPrice(ResourceID.Hint));
        scene.Flow.SetBoosterPrice(ResourceID.Hint, 30);
        Assert.Equal(30, scene.World.Preferences.GetInt("PRICE_HINT"));
        Assert.Equal(30, scene.Flow.GetBoosterPrice(ResourceID.Hint));
        Assert.Throws<KeyNotFoundException>(() => scene.Flow.GetBoosterPrice(ResourceID.Time));
    }

    /// <summary>
    /// Both rewards read 100 until a value of their own is stored, and setting one leaves the other
    /// alone.
    /// </summary>
    [Fact]
    public void Reward_amounts_default_to_the_coins_per_ad_and_are_stored()
    {
        using var scene = new GameScene();
        Assert.Equal(100, scene.Flow.GetRewardWatchAd());
        Assert.Equal(100, scene.Flow.GetRewardFree());
        scene.Flow.SetRewardWatchAd(7);
        scene.Flow.SetRewardFree(8);
        scene.Flow.SetRevivePrice(9);
        Assert.Equal(7, scene.Flow.GetRewardWatchAd());
        Assert.Equal(8, scene.Flow.GetRewardFree());
        Assert.Equal(9, scene.World.Preferences.GetInt("PRICE_REVIVE"));
    }

    /// <summary>
    /// Empty pieces are not skipped: "4||5" has one between its separators, which fails to parse
    /// just as a letter does.
    /// </summary>
    [Fact]
    public void A_text_of_integers_splits_at_every_separator()
    {
        using var scene = new GameScene();
        Assert.Equal(new[] { 4, 5 }, scene.Flow.ParseStringToIntArray("4|5", '|'));
        Assert.Equal(new[] { -2 }, scene.Flow.ParseStringToIntArray("-2", '|'));
        Assert.Throws<FormatException>(() => scene.Flow.ParseStringToIntArray("4||5", '|'));
        Assert.Throws<FormatException>(() => scene.Flow.ParseStringToIntArray("4|x", '|'));
    }

    /// <summary>
    /// An unknown identifier gives null, so callers must be ready for a missing image.
    /// </summary>
    [Fact]
    public void Bundle_images_are_found_by_exact_identifier()
    {
        using var scene = new GameScene();
        Assert.Equal("bundle_a", scene.Flow.GetIAPSpriteConfig("bundle_a")!.ID);
        Assert.Null(scene.Flow.GetIAPSpriteConfig("bundle_b"));
    }

    [Fact]
    public void The_policy_opens_the_configured_address()
    {
        using var scene = new GameScene();
        scene.Flow.OpenPolicy();
        Assert.Equal(new[] { "https://example.org/policy" }, scene.OpenedUrls);
    }
}
