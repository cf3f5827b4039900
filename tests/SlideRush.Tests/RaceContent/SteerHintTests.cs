/*
 * Plays races through PlayedRace and follows the play screen's steering hint, which goes away by
 * steering or by time and is left out on later levels or once a finish is stored in the
 * preferences.
 */
namespace SlideRush.Tests.RaceContent;

/// <summary>The "drag to steer" hint of a player's first races.</summary>
public class SteerHintTests
{
    [Fact]
    public void The_first_race_shows_the_hint_until_the_player_steers_and_a_finish_ends_it_for_good()
    {
        using var game = new PlayedRace();
        game.Play(1);
        var hint = game.Shown<PlayUI>()!._steerHint!;
        Assert.True(hint.IsRunning);
        game.Scene.Frames(2);
        Assert.True(hint.IsShowing);

        game.Press();
        // Steering alone ends the hint for this race; the stored finish changes only with
        // onLevelComplete below.
        game.Drag(0.04f, 30);
        game.Release();
        Assert.False(hint.IsShowing);
        Assert.False(hint.IsRunning);

        Assert.False(GameFlow.Instance.HasFinishedARace);
        GameFlow.Instance.onLevelComplete(new List<RankData> { new() { Rank = 1, Name = "Player", IsUser = true } });
        Assert.True(GameFlow.Instance.HasFinishedARace);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void No_hint_after_the_first_finish_nor_on_a_later_level(bool finishedBefore, int level)
    {
        using var game = new PlayedRace();
        // The preference must be set before Play, because the play screen decides on the hint when
        // the race opens.
        if (finishedBefore) game.World.Preferences.SetInt("FINISHED_A_RACE", 1);
        game.Play(level);
        game.Scene.Frames(2);
        Assert.False(game.Shown<PlayUI>()!._steerHint!.IsShowing);
    }

    [Fact]
    public void A_player_who_does_not_steer_sees_the_hint_go_after_a_few_seconds()
    {
        using var game = new PlayedRace();
        game.Play(1);
        var hint = game.Shown<PlayUI>()!._steerHint!;
        game.Scene.Frames(2);
        Assert.True(hint.IsShowing);
        // Converts seconds to frames at 60 a second, with five to spare for rounding.
        game.Scene.Frames((int)(SteerHint.MAX_SECONDS * 60) + 5);
        Assert.False(hint.IsShowing);
    }
}
