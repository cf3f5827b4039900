/*
 * Checks what the game flow does when a level ends, won or lost, by calling its result handlers
 * directly instead of playing a race. A test builds a GameScene, runs it to the home screen, calls
 * onLevelComplete or onLevelFailed, then presses the result screen's buttons through their
 * handlers. The outcome is read from the stored preferences, the recorded clips, the fake ad
 * manager and the scene director's fade.
 */
namespace SlideRush.Tests.Game;

public class GameFlowResultsTests
{
    /// <summary>
    /// Coins fall by 10 a rank, so three rows hold 90, 80 and 70. Row 2 is the user's, which keeps
    /// the top row, "R1", someone else's.
    /// </summary>
    private static List<RankData> Ranking(int rows) =>
        Enumerable.Range(1, rows).Select(r => new RankData { Rank = r, Name = $"R{r}", Coin = 100 - 10 * r, IsUser = r == 2 }).ToList();

    /// <summary>
    /// Level 3 stores 4 and level 6 stores 7, while 7 stays 7 because it is the last level.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(6, 7)]
    [InlineData(7, 7)]
    public void Completing_a_level_stores_the_next_one_capped_at_the_last(int level, int next)
    {
        using var scene = new GameScene();
        scene.StartToHome();
        scene.Flow.CurrentLevel = level;
        scene.Flow.Coin = 42;
        // Drops the clips played on the way to Home, so a "win" found later was started by the
        // level's completion.
        scene.TakePlayedClips();

        var logged = new List<string>();
        using (new SlideRush.Tests.Services.LogCapture(logged, allLevels: true)) scene.Flow.onLevelComplete(Ranking(3));

        Assert.Equal(next, scene.World.Preferences.GetInt("CURRENT_LEVEL"));
        // The last level is kept as it is, never stored one past the end and read back as out of range.
        Assert.DoesNotContain(logged, m => m.Contains("stored level", StringComparison.Ordinal));
        Assert.Contains("win", scene.TakePlayedClips());
        var screen = scene.Shown<LevelCompleteUI>()!;
        Assert.Equal("42", screen._totalCoin.Value);
        Assert.Equal("R1", screen._topRank._textName.Value);
    }

    [Fact]
    public void Home_after_a_win_shows_a_due_ad_first_then_fades_home()
    {
        using var scene = new GameScene(ads: true);
        scene.StartToHome();
        scene.Flow.onLevelComplete(Ranking(2));
        var screen = scene.Shown<LevelCompleteUI>()!;

        screen.TouchedHome();
        Assert.True(screen.GameObject.IsDestroyed);
        Assert.Equal(new[] { C.AdsConfig.PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE }, scene.Ads!.ShownPlacements);
        // The fade home waits for the ad's close callback, so nothing may move until Close is
        // called below.
        Assert.False(scene.Director.IsRunningTransition());

        scene.Ads.Close();
        Assert.True(scene.Director.IsRunningTransition());
        Assert.False(scene.UI.IsUIInteractable);
    }

    [Fact]
    public void Retry_after_a_fall_never_shows_an_ad_and_home_shows_one_with_the_level_complete_placement()
    {
        using var scene = new GameScene(ads: true);
        scene.StartToHome();
        scene.TakePlayedClips();

        scene.Flow.onLevelFailed(0.5f);
        Assert.Contains("lose", scene.TakePlayedClips());
        var failed = scene.Shown<LevelFailedUI>()!;
        Assert.Equal("50% Complete", failed._textProcess.Value);
        failed.TouchedRetry();
        Assert.True(failed.GameObject.IsDestroyed);
        Assert.Empty(scene.Ads!.ShownPlacements);
        Assert.True(scene.Director.IsRunningTransition());
        // Lets the retry's fade finish first, so the second failure starts with no transition
        // running.
        Assert.True(scene.RunUntil(() => !scene.Director.IsRunningTransition()));

        scene.Flow.onLevelFailed(0.5f);
        scene.Shown<LevelFailedUI>()!.TouchedHome();
        Assert.Equal(new[] { C.AdsConfig.PLACEMENT_INTERSTITIAL_LEVEL_COMPLETE }, scene.Ads.ShownPlacements);
    }

    [Fact]
    public void Home_from_a_result_reaches_the_home_screen_again()
    {
        using var scene = new GameScene();
        scene.StartToHome();
        scene.Flow.onLevelFailed(0.25f);
        scene.Shown<LevelFailedUI>()!.TouchedHome();
        Assert.True(scene.RunUntil(() => !scene.Director.IsRunningTransition()));
        Assert.Equal(GameFlow.GameState.Home, scene.Flow.CurrentState);
        Assert.NotNull(scene.Shown<HomeUI>());
        Assert.True(scene.UI.IsUIInteractable);
    }
}
