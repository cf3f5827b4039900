/*
 * Plays the real game on autoplay with a simulated ad network and checks that interstitials are
 * paced and that play continues whatever the ads do. The order of setup matters: the game is
 * created without its scene, Attach installs the network, and only then does CreateFirstScene
 * start the app that uses it. The tests then step the game until enough races have ended and
 * compare the shows that Flow asked for with the continuations it ran. The last test hands the
 * same question to AdSoak over many seeds.
 */
using Kelvane.GameOps;
using LocalAds;
using SlideRush.Tests.Autoplay;

/// <summary>The real game headless with the local ad network: where interstitials come, and that the game always goes on.</summary>
public class GameAdsTests
{
    /// <summary>
    /// Call this before CreateFirstScene. Fullscreen ads close by themselves because no player is
    /// there to dismiss them, and the fixed seed keeps the network repeatable. The caller disposes
    /// of the returned network.
    /// </summary>
    private static LocalAdNetwork Attach(AutoplayGame game, LocalAdSettings settings, bool online = true)
    {
        game.World.Application.InternetReachable = online;
        var network = new LocalAdNetwork(game.World, settings, seed: 3) { AutoCloseFullscreenAds = true };
        AdNetworks.Attach(game.World, network);
        return network;
    }

    [Fact]
    public void Interstitials_come_between_levels_paced_by_the_interval_and_every_continuation_runs_once()
    {
        using var game = new AutoplayGame(seed: 1, create: false);
        using var network = Attach(game, new LocalAdSettings { InitDelay = 0.5, Latency = 1, InterstitialCloseDelay = 2 });
        game.CreateFirstScene();
        var shownAt = new List<long>();
        KelvaneApp.Instance!.evtInterstitialAdShow += (_, _, _) => shownAt.Add(game.World.Time.UnixTimeSeconds);
        var ads = (AdManager)KelvaneApp.Instance.AdManager!;
        Assert.Equal(60, ads.InterstitialInterval);

        // The first interstitial is asked for at start, before any race.
        game.RunUntil(() => ads.Stats.Requests(AdFormat.Interstitial) == 1, 120, "the first request");
        int races = 0;
        game.Flow.RaceEnded += _ => races++;
        // The frame budget grows with the number of races, so a game that stops making progress
        // fails here instead of running on forever.
        game.RunUntil(() => races >= 8, 8 * AdSoak.STALL_FRAMES, "eight races");
        // The eighth race may end with an ad still open, so its continuation must run before the
        // counts are compared.
        game.RunUntil(() => game.Flow.InterstitialShowsAsked == game.Flow.InterstitialContinuationsRun, 1200, "the last ad to close");

        Assert.True(shownAt.Count >= 2, $"only {shownAt.Count} interstitials in eight races");
        for (int i = 1; i < shownAt.Count; i++)
            Assert.True(shownAt[i] - shownAt[i - 1] > 60, $"interstitials {i} and {i + 1} came {shownAt[i] - shownAt[i - 1]} s apart");
        // Some shows asked for between levels put no ad on screen, such as those inside the
        // interval, yet their continuations ran too.
        Assert.True(game.Flow.InterstitialShowsAsked > shownAt.Count);
        Assert.Equal(game.Flow.InterstitialShowsWithAd, game.Flow.InterstitialCloseCallbacks);
        Assert.Equal(shownAt.Count, ads.Stats.Shows(AdFormat.Interstitial));
    }

    [Fact]
    public void With_no_fill_and_every_show_failing_all_levels_are_still_played()
    {
        using var game = new AutoplayGame(seed: 2, create: false);
        // A fill rate of zero means no ad ever loads, so each show asked for has to continue
        // without one.
        using var network = Attach(game, new LocalAdSettings { FillRate = 0, ShowFailRate = 1, InitDelay = 0.2 });
        game.CreateFirstScene();
        int races = 0;
        game.Flow.RaceEnded += _ => races++;
        game.RunUntil(() => races >= 4, 4 * AdSoak.STALL_FRAMES, "four races");
        Assert.Equal(game.Flow.InterstitialShowsAsked, game.Flow.InterstitialContinuationsRun);
        var ads = (AdManager)KelvaneApp.Instance!.AdManager!;
        Assert.Equal(0, ads.Stats.Shows(AdFormat.Interstitial));
        // Failed loads prove that the manager did ask the network; without this check, a game that
        // requested nothing would also pass.
        Assert.True(ads.Stats.FailedLoads(AdFormat.Interstitial) > 0);
    }

    [Fact]
    public void A_restart_after_the_process_died_during_an_ad_starts_as_usual()
    {
        string folder;
        // The folder must outlive this game, because the second one starts from what the first
        // left on disk.
        using (var game = new AutoplayGame(seed: 1, create: false, keepFolder: true))
        {
            folder = game.Folder;
            // Thirty seconds on screen keeps the ad open until the process is killed.
            using var network = Attach(game, new LocalAdSettings { InitDelay = 0.2, Latency = 0.5, InterstitialCloseDelay = 30 });
            game.CreateFirstScene();
            game.RunUntil(() => network.IsShowingFullscreenAd, 6 * AdSoak.STALL_FRAMES, "an interstitial on screen");
            game.Kill();
        }
        using var again = new AutoplayGame(seed: 1, create: false, folder: folder);
        using var network2 = Attach(again, new LocalAdSettings { InitDelay = 0.2, Latency = 0.5, InterstitialCloseDelay = 1 });
        again.CreateFirstScene();
        var ads = (AdManager)KelvaneApp.Instance!.AdManager!;
        // That an ad was playing is not carried over the restart, otherwise the new game would
        // wait for a close that never comes.
        Assert.False(ads.IsPlayingFullscreenlAds);
        Assert.False(network2.IsShowingFullscreenAd);
        // The ad never closed, so its interval never started: one is due and asked for at once.
        again.RunUntil(() => ads.Stats.Requests(AdFormat.Interstitial) == 1, 120, "the first request");
        int races = 0;
        again.Flow.RaceEnded += _ => races++;
        again.RunUntil(() => races >= 2, 2 * AdSoak.STALL_FRAMES, "two races after the restart");
        // The run may stop while an ad is on screen; that show has been asked for but not
        // continued yet, so it is allowed for.
        Assert.Equal(again.Flow.InterstitialShowsAsked, again.Flow.InterstitialContinuationsRun + (network2.IsShowingFullscreenAd ? 1 : 0));
    }

    [Fact]
    public void A_slice_of_the_fault_soak_passes()
    {
        var results = AdSoak.Run(50, firstSeed: 1, races: 2);
        // Problems from all runs are gathered into one message with seed and settings, so a
        // failing run can be repeated.
        var failed = results.Where(r => !r.Ok).Select(r => $"seed {r.Seed} [{r.Settings}]: {string.Join("; ", r.Problems)}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        Assert.Equal(results.Sum(r => r.ShowsAsked), results.Sum(r => r.Continuations));
        // At least one run must really show an interstitial, or the slice would pass without
        // testing a show.
        Assert.Contains(results, r => r.InterstitialShows > 0);
    }
}
