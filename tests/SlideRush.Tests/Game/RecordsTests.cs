/*
 * Pins down the plain data records: the rank row made from a racer, and the JSON form of a level
 * with its bots and items. Levels go in through LevelData.FromJson and out through ToJson, so the
 * tests fix which spellings are accepted, what a missing key becomes and which texts are refused.
 */
using System.Text.Json;

namespace SlideRush.Tests.Game;

public class RecordsTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(9, 10)]
    public void A_rank_row_from_a_racer_counts_from_one_and_never_shows_negative_coins(int index, int rank)
    {
        var row = new PlayerData("Bot", 5f).ConvertToRankData(index);
        Assert.Equal(rank, row.Rank);
        Assert.Equal("Bot", row.Name);
        Assert.Equal(0, row.Coin);
        Assert.False(row.IsUser);
    }

    [Theory]
    [InlineData("\"Block\"")]
    [InlineData("1")]
    public void An_item_kind_reads_by_name_or_by_number(string type)
    {
        // With two dollar signs only {{type}} is filled in and single braces stay JSON. The quotes
        // are part of the test value, so one case writes a string and the other a bare number.
        var level = LevelData.FromJson($$"""{"ID":4,"BotPlayers":[],"Items":[{"Type":{{type}},"Position":12.5,"Data":[-3]}]}""");
        var item = Assert.Single(level.Items!);
        Assert.Equal(ItemType.Block, item.Type);
        Assert.Equal(12.5f, item.Position);
        Assert.Equal(new[] { -3 }, item.Data);
    }

    [Fact]
    public void A_bot_is_read_through_its_constructor_whatever_the_letter_case_and_missing_keys_stay_unset()
    {
        var level = LevelData.FromJson("""{"ID":2,"BotPlayers":[{"name":"Ann","SPEED":5.5}]}""");
        Assert.Equal(2, level.ID);
        var bot = Assert.Single(level.BotPlayers!);
        Assert.Equal("Ann", bot.Name);
        Assert.Equal(5.5f, bot.Speed);
        Assert.Null(bot.Props);
        Assert.Null(level.Items);
    }

    [Fact]
    public void A_level_written_out_reads_back_the_same_with_kinds_by_name()
    {
        var level = new LevelData
        {
            ID = 3,
            BotPlayers = new() { new PlayerData("Bo", 4f) { Props = new() { "hat" } } },
            Items = new() { new ItemData { Type = ItemType.Coin, Position = 7f, Data = new() { 1 } } },
        };
        string json = level.ToJson();
        // The text itself is checked because the reader also takes numbers, so the round trip
        // below would pass even if kinds were written as numbers.
        Assert.Contains("\"Coin\"", json);

        var back = LevelData.FromJson(json);
        Assert.Equal(3, back.ID);
        Assert.Equal(new[] { "hat" }, back.BotPlayers![0].Props);
        Assert.Equal(ItemType.Coin, back.Items![0].Type);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    public void A_text_that_is_no_level_is_an_error(string text)
    {
        // The word null is valid JSON and would deserialize to a null level without any error, so
        // FromJson has to refuse it itself. ThrowsAny also accepts subclasses of JsonException.
        Assert.ThrowsAny<JsonException>(() => LevelData.FromJson(text));
    }
}
