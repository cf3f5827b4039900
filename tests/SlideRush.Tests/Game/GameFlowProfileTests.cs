/*
 * Covers the player's profile in the game flow: coins, level and name, each written to the
 * preferences and saved at once. Coin changes are also passed to registered listeners, and typed
 * names are cleaned before they are stored. The last test checks the global settings made at
 * start, which outlive a scene and so have to be restored.
 */
namespace SlideRush.Tests.Game;

public class GameFlowProfileTests
{
    /// <summary>
    /// Keeps every value it is told, in order, so repeated notifications show up as repeated
    /// entries.
    /// </summary>
    private sealed class CoinWatcher : IProfileListener
    {
        public readonly List<int> Seen = new();
        public void OnCoinChanged(int newCoin) => Seen.Add(newCoin);
    }

    /// <summary>
    /// These defaults are read before any frame has run, so they do not depend on the start having
    /// happened.
    /// </summary>
    [Fact]
    public void A_fresh_install_has_no_coins_level_one_and_the_name_Player()
    {
        using var scene = new GameScene();
        Assert.Equal(0, scene.Flow.Coin);
        Assert.Equal(1, scene.Flow.CurrentLevel);
        Assert.Equal("Player", scene.Flow.UserName);
        Assert.Same(scene.Flow, GameFlow.Instance);
    }

    [Fact]
    public void Every_coin_write_saves_and_tells_each_registration_even_with_the_same_value()
    {
        using var scene = new GameScene();
        var twice = new CoinWatcher();
        var once = new CoinWatcher();
        scene.Flow.RegisterProfileListener(twice);
        scene.Flow.RegisterProfileListener(once);
        // A second registration of the same listener counts separately. Two writes over two
        // registrations give four entries, while the other listener gets two.
        scene.Flow.RegisterProfileListener(twice);
        int saves = scene.World.Preferences.SaveCount;

        scene.Flow.Coin = 5;
        scene.Flow.Coin = 5;

        Assert.Equal(saves + 2, scene.World.Preferences.SaveCount);
        Assert.Equal(5, scene.World.Preferences.GetInt("GAME_COIN"));
        Assert.Equal(new[] { 5, 5, 5, 5 }, twice.Seen);
        Assert.Equal(new[] { 5, 5 }, once.Seen);

        // One removal takes away one registration.
        scene.Flow.RemoveProfileListener(twice);
        scene.Flow.Coin = 6;
        Assert.Equal(new[] { 5, 5, 5, 5, 6 }, twice.Seen);
    }

    [Fact]
    public void Level_and_name_are_stored_and_saved_at_once()
    {
        using var scene = new GameScene();
        int saves = scene.World.Preferences.SaveCount;
        scene.Flow.CurrentLevel = 4;
        scene.Flow.UserName = "Zoe";
        Assert.Equal(saves + 2, scene.World.Preferences.SaveCount);
        Assert.Equal(4, scene.World.Preferences.GetInt("CURRENT_LEVEL"));
        Assert.Equal("Zoe", scene.World.Preferences.GetString("USER_NAME"));
    }

    /// <summary>
    /// Control characters are removed, not replaced by spaces, and the limit is 12 characters.
    /// Trimming must also follow the cut: cutting "Ann", its spaces and "Bee" at 12 leaves "Ann"
    /// with spaces behind it, which is stored as "Ann". A name with nothing left keeps the old one.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Ann\nBee\t", "AnnBee")]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKL")]
    [InlineData("Ann         Bee", "Ann")]
    [InlineData("", "Old")]
    [InlineData("   ", "Old")]
    [InlineData("\u0001\u001b", "Old")]
    public void A_name_is_cleaned_before_it_is_stored_and_an_empty_one_keeps_the_old(string typed, string stored)
    {
        using var scene = new GameScene();
        scene.Flow.UserName = "Old";
        scene.Flow.onChangeName(typed);
        Assert.Equal(stored, scene.Flow.UserName);
    }

    /// <summary>
    /// Eleven letters and an emoji of two UTF-16 units make 13, so a plain cut at 12 would keep the
    /// high half alone. That half is dropped too, leaving 11.
    /// </summary>
    [Fact]
    public void A_cut_name_never_keeps_half_of_a_surrogate_pair()
    {
        string name = "ABCDEFGHIJK\U0001F600"; // the emoji's high half is the 12th character
        string clean = GameFlow.CleanUserName(name);
        Assert.Equal("ABCDEFGHIJK", clean);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_start_switches_the_log_off_unless_asked_and_sets_the_frame_rate(bool keepLogging, bool logging)
    {
        // Both flags are process-wide: each case sets what it starts from and puts them back, so neither
        // the tests before it nor the ones after it decide what it sees.
        bool keepWas = GameFlow.KeepLogging, logWas = Log.Enabled;
        try
        {
            GameFlow.KeepLogging = keepLogging;
            // On beforehand, so the first case proves that the start turned it off.
            Log.Enabled = true;
            // Building the scene is enough to run the start. The scene is disposed at the end of
            // the try block, before the flags are restored.
            using var scene = new GameScene();
            Assert.Equal(logging, Log.Enabled);
            Assert.False(scene.World.Application.MultiTouchEnabled);
            Assert.Equal(60, scene.World.Application.TargetFrameRate);
            Assert.NotNull(scene.World.Find("KelvaneApp"));
        }
        finally
        {
            GameFlow.KeepLogging = keepWas;
            Log.Enabled = logWas;
        }
    }
}
