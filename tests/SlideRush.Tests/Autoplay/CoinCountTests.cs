/*
 * Calls the item triggers directly in a small built race, so the coin count is tested without
 * steering or timing, first within one level and then across the change to the next.
 */
using SlideRush.Tests.Race;

namespace SlideRush.Tests.Autoplay;

public class CoinCountTests
{
    [Fact]
    public void The_race_counts_the_coins_the_user_touched_and_starts_again_from_zero_with_each_level()
    {
        using var race = new RaceScene();
        string coins = "{ \"Type\": \"Coin\", \"Position\": 40 }, { \"Type\": \"Speed\", \"Position\": 45, \"Data\": [1] }, { \"Type\": \"Coin\", \"Position\": 50 }";
        race.AddLevel(1, RaceBuild.LevelJson(1, bots: 1, coins));
        race.AddLevel(2, RaceBuild.LevelJson(2, bots: 1, coins));
        race.Start(1);
        race.Play();
        var items = race.Controller.LevelMap!.CurrentItems.ToList();

        // A bot's pick-up is not the user's.
        race.Controller.Npcs[0].OnTriggerItem(items[0]);
        // The user gets the speed item and the second coin. Counting every pick-up would give 3
        // and every coin 2; only the user's own coins give 1.
        foreach (var item in items.Skip(1)) race.User.OnTriggerItem(item);
        Assert.Equal(1, race.Controller.CoinsCollected);

        race.Controller.PrepareLevel(2);
        Assert.Equal(0, race.Controller.CoinsCollected);
    }
}
