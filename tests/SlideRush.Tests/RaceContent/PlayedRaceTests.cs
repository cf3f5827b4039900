/*
 * Plays level 1 to its three outcomes: a finish, a fall and a jump that lands further down the
 * slide. PlayedRace starts each race and moves the finger, and the tests then poll the racers'
 * State frame by frame until a screen appears or a flight ends. What a race leaves behind is read
 * from GameFlow.Instance, which holds the coins and the current level. Limits are given in frames,
 * with 60 to a second.
 */
namespace SlideRush.Tests.RaceContent;

/// <summary>Whole races of the real levels, played headless from the home screen with a finger.</summary>
public class PlayedRaceTests
{
    [Fact]
    public void A_race_kept_to_the_middle_collects_every_coin_and_ends_with_the_finishers_ranked_in_the_order_they_crossed_the_line()
    {
        using var game = new PlayedRace().Play(level: 1);
        int coins = game.Race.LevelMap!.Data.Items!.Count(i => i.Type == ItemType.Coin);
        var racers = new List<GCharacter> { game.User };
        racers.AddRange(game.Race.Npcs);
        var finished = new List<string>();
        // The last seen state of each racer, so that crossing the line is noted once, on the
        // change to Finish, and not again on later frames.
        var states = racers.ToDictionary(r => r, r => r.State);

        // Racers who finish in the same frame are noted in list order, the user first. The limit
        // of 60 * 60 frames is a minute of play.
        bool shown = game.Scene.RunUntil(() =>
        {
            foreach (var r in racers)
            {
                if (r.State == PlayerState.Finish && states[r] != PlayerState.Finish) finished.Add(r.PlayerData.Name);
                states[r] = r.State;
            }
            return game.Shown<LevelCompleteUI>() != null;
        }, 60 * 60);

        Assert.True(shown, $"no ranking: the racer is at {game.User.CurrentDistance} of {game.Race.LevelMap!.GetLength()}, {game.User.State}");
        Assert.Empty(game.Scene.Errors);
        var screen = game.Shown<LevelCompleteUI>()!;
        // The top row is held apart from the scrolling list, whose unused rows are inactive. The
        // list is sorted by the number each row shows, so its own row order does not matter.
        var rows = new List<UIRankItem> { screen._topRank };
        rows.AddRange(screen._leaderboardScroll.Rows.Where(r => r.ActiveSelf).Select(r => r.GetComponent<UIRankItem>()!)
            .OrderBy(r => int.Parse(r._textRank.Value)));
        var ranks = rows.Select(r => int.Parse(r._textRank.Value)).ToList();
        var names = rows.Select(r => r._textName.Value).ToList();

        // Ranks must run from 1 to the number of racers with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, racers.Count), ranks);
        Assert.Equal(racers.Select(r => r.PlayerData.Name).OrderBy(n => n), names.OrderBy(n => n));
        // Everyone over the line before the user, in order, then the user.
        int userRank = names.IndexOf(GameFlow.Instance.UserName);
        // If A and B finish before the user, both sides are A, B, user, with userRank 2. Rows
        // below the user are not checked for order.
        Assert.Equal(finished.TakeWhile(n => n != GameFlow.Instance.UserName).Append(GameFlow.Instance.UserName), names.Take(userRank + 1));
        Assert.Equal(2, GameFlow.Instance.CurrentLevel);
        // The computer racers ahead pass over the coins: every one of them is the player's.
        game.Scene.Frames(60);
        Assert.Equal(coins, GameFlow.Instance.Coin);
    }

    [Fact]
    public void A_racer_steered_off_a_bend_falls_to_the_ground_soon_and_the_failed_screen_shows_how_far_it_came()
    {
        using var game = new PlayedRace().Play(level: 1);
        // The first bend turns right: leaving it over the left edge flies out over the hill.
        game.SlideTo(36f);
        // The drag of -0.6 over 6 frames moves the finger left by a tenth of the screen width a
        // frame.
        game.Press();
        game.Drag(-0.6f, 6);
        game.Release();
        Assert.Equal(PlayerState.Flying, game.User.State);

        // The condition is run once for each check, so it also counts the frames of the fall; the
        // range below allows 60 to 180.
        int frames = 0;
        Assert.True(game.Scene.RunUntil(() => { frames++; return game.User.State != PlayerState.Flying; }, 600));
        Assert.Equal(PlayerState.Dead, game.User.State);
        Assert.InRange(frames / 60f, 1.0f, 3.0f);

        Assert.True(game.Scene.RunUntil(() => game.Shown<LevelFailedUI>() != null, 120), "no failed screen");
        // The screen must show the same rounding: 50 of a distance of 200 gives 25.
        int percent = (int)Math.Round(100.0 * game.User.CurrentDistance / game.Race.LevelMap!.Distance);
        Assert.InRange(percent, 20, 30);
        Assert.Equal($"{percent}% Complete", game.Shown<LevelFailedUI>()!._textProcess.Value);
        Assert.Equal(1, GameFlow.Instance.CurrentLevel);
    }

    [Fact]
    public void A_jump_across_the_switchback_lands_on_the_lower_leg_and_the_racer_slides_on_from_there()
    {
        using var game = new PlayedRace().Play(level: 1);
        var cut = LevelSet.Shipped.Shape(1).ShortCuts.Single();
        // Pressing takes a frame and the swipe five more, and the racer slides on meanwhile, so
        // steering starts a little before the take-off point.
        game.SlideTo(cut.TakeOff - 0.6f);
        float before = game.User.CurrentDistance;

        // A hard swipe to the right takes the racer over the right edge; the rest of it turns the flight.
        game.Press();
        game.Drag(0.7f, 5);
        Assert.Equal(PlayerState.Flying, game.User.State);
        game.Drag(Steering.DragForTurn(cut.Turn), 5);
        game.Release();
        Assert.True(game.Scene.RunUntil(() => game.User.State != PlayerState.Flying, 300));

        Assert.Equal(PlayerState.Sliding, game.User.State);
        float landed = game.User.CurrentDistance;
        Assert.InRange(landed, cut.LandFrom, cut.LandTo);
        // A racer that merely dropped back onto the same leg would also be sliding, so the jump
        // must gain more than 20.
        Assert.True(landed - before > 20f, $"the jump only went from {before} to {landed}");
        game.Scene.Frames(60);
        Assert.Equal(PlayerState.Sliding, game.User.State);
        Assert.True(game.User.CurrentDistance > landed + 2f);
        Assert.Null(game.Shown<LevelFailedUI>());
    }
}
