/*
 * Tests the two end-of-level screens, level complete and level failed, and the ranking row that
 * the first one lists. Screen tests open the screen through the UI manager, call Setup with data
 * and callbacks, then read its texts, press its handlers or release it. Row tests instantiate a
 * row from a template and feed it records directly. GameScene runs with flow: false here, so the
 * callbacks are the tests' own. Setup on the complete screen changes the list it is given, which
 * matters to whoever passes one in.
 */
namespace SlideRush.Tests.Screens;

public class ResultScreenTests
{
    /// <summary>
    /// Builds records already sorted by rank, with coins falling by 10 a place: rank 1 has 90 and
    /// rank 5 has 50. One record is marked as the user's, by default rank 2.
    /// </summary>
    private static List<RankData> Ranking(int rows, int userRank = 2) =>
        Enumerable.Range(1, rows).Select(r => new RankData { Rank = r, Name = $"R{r}", Coin = 100 - 10 * r, IsUser = r == userRank }).ToList();

    [Fact]
    public void The_winner_goes_on_top_and_the_list_shows_the_others_taken_from_the_callers_list()
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelCompleteUI>("LevelCompleteUI");
        var ranking = Ranking(5);

        screen.Setup(77, ranking, () => { }, () => { });

        Assert.Equal("77", screen._totalCoin.Value);
        Assert.Equal("R1", screen._topRank._textName.Value);
        // Setup removes the winner from the caller's own list, so five records become four. A
        // caller that needs the full ranking afterwards must keep a copy.
        Assert.Equal(new[] { 2, 3, 4, 5 }, ranking.Select(r => r.Rank));
        var list = screen._leaderboardScroll;
        Assert.Equal(4, list.ItemCount);
        // Inactive rows are skipped because they show no record, and the names are sorted below so
        // that the order of the row objects does not matter.
        var shownNames = list.Rows.Where(r => r.ActiveSelf).Select(r => r.GetComponent<UIRankItem>()!._textName.Value);
        Assert.Equal(new[] { "R2", "R3", "R4", "R5" }, shownNames.OrderBy(n => n));
    }

    [Fact]
    public void An_empty_ranking_sets_only_the_coins_and_the_callbacks()
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelCompleteUI>("LevelCompleteUI");
        // A marker text: with no winner to show, Setup must leave the top row as it was and still
        // connect the callbacks, which the touch on Home proves.
        screen._topRank._textName.Value = "before";
        int home = 0;

        screen.Setup(5, new List<RankData>(), () => home++, () => { });

        Assert.Equal("5", screen._totalCoin.Value);
        Assert.Equal("before", screen._topRank._textName.Value);
        Assert.Equal(0, screen._leaderboardScroll.ItemCount);
        screen.TouchedHome();
        Assert.Equal(1, home);
    }

    [Fact]
    public void Both_buttons_play_the_tap_sound_before_calling_back()
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelCompleteUI>("LevelCompleteUI");
        var calls = new List<string>();
        // The third argument answers the home button and the fourth the retry handler, which on
        // this screen leads to the next level.
        screen.Setup(0, Ranking(1), () => calls.Add("home"), () => calls.Add("next"));
        scene.TakePlayedClips();
        screen.TouchedRetry();
        screen.TouchedHome();
        Assert.Equal(new[] { "next", "home" }, calls);
        Assert.Equal(new[] { "tap", "tap" }, scene.TakePlayedClips());
    }

    /// <summary>
    /// Ranks 1 and 2 have their own colour and badge, and 3 and 7 share the last pair. Only rank 1
    /// is full size. The user flag on rank 2 does not alter the colour of the rank figure; it
    /// affects other texts of the row.
    /// </summary>
    public static TheoryData<int, bool, int, string, float> Rows => new()
    {
        // rank, user, colour index, badge, scale
        { 1, false, 0, "top1", 1f },
        { 2, true, 1, "top2", 0.9f },
        { 3, false, 2, "topNormal", 0.9f },
        { 7, false, 2, "topNormal", 0.9f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_takes_its_colour_badge_and_size_from_its_rank(int rank, bool user, int colour, string badge, float scale)
    {
        using var scene = new GameScene(flow: false);
        // The row is a live copy of a template, so what Setup writes lands on the copy.
        var row = GameObject.Instantiate(GameTemplates.RankRow(GameObject.CreateTemplate("Parent", rect: true), "Row").GameObject).GetComponent<UIRankItem>()!;

        row.Setup(new RankData { Rank = rank, Name = "Ann", Coin = 30, IsUser = user });

        Assert.Equal(rank.ToString(), row._textRank.Value);
        Assert.Equal(GameTemplates.RankColors[colour], row._textRank.Color);
        // The badge is the parent node of the rank text, so its scale shrinks the figure along
        // with the image.
        var badgeNode = row._textRank.Transform.Parent!;
        Assert.Equal(badge, badgeNode.GameObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(new Vector3(scale, scale, scale), badgeNode.LocalScale);
        Assert.Equal("+30", row._textCoin.Value);
        Assert.Equal("Ann", row._textName.Value);
    }

    [Fact]
    public void The_users_row_is_green_in_the_first_font_and_a_recycled_row_gets_its_colour_back()
    {
        using var scene = new GameScene(flow: false);
        var row = GameObject.Instantiate(GameTemplates.RankRow(GameObject.CreateTemplate("Parent", rect: true), "Row").GameObject).GetComponent<UIRankItem>()!;

        row.Setup(new RankData { Rank = 2, Name = "Me", IsUser = true });
        Assert.Equal(new Color(0x3f / 255f, 0x5d / 255f, 0x0d / 255f, 1f), row._textName.Color);
        Assert.Same(GameTemplates.UserFont, row._textCoin.Font);

        // The same row is set up twice on purpose. Rows are reused, so Setup has to write the
        // plain colour and font for other players too, or the user's green would stay on the row.
        row.Setup(new RankData { Rank = 3, Name = "Bot" });
        Assert.Equal(Color.White, row._textName.Color);
        Assert.Same(GameTemplates.OtherFont, row._textCoin.Font);
    }

    /// <summary>
    /// A subclass of the record, used to show that the row compares the exact type: a plain "is
    /// RankData" test would accept it.
    /// </summary>
    private sealed class SpecialRank : RankData { }

    [Fact]
    public void A_row_shows_only_plain_ranking_records_and_hides_when_told()
    {
        using var scene = new GameScene(flow: false);
        var row = GameObject.Instantiate(GameTemplates.RankRow(GameObject.CreateTemplate("Parent", rect: true), "Row").GameObject).GetComponent<UIRankItem>()!;
        row.GameObject.SetActive(false);

        // Neither the subclass nor the string may write a text or switch the row on, whereas the
        // plain record further down does both.
        row.UpdateItemData(new SpecialRank { Rank = 1, Name = "X" });
        row.UpdateItemData("text");
        Assert.False(row.GameObject.ActiveSelf);
        Assert.Equal("", row._textName.Value);

        row.UpdateItemData(new RankData { Rank = 4, Name = "Y" });
        Assert.True(row.GameObject.ActiveSelf);
        Assert.Equal("Y", row._textName.Value);

        row.Hide();
        Assert.False(row.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The share times 100 is rounded to a whole number and exact halves go to the even neighbour:
    /// 12.5 becomes 12 and 37.5 becomes 38. 0.999 gives 99.9 and so already reads 100%.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12% Complete")]
    [InlineData(0.375f, "38% Complete")]
    [InlineData(1f, "100% Complete")]
    [InlineData(0f, "0% Complete")]
    [InlineData(0.999f, "100% Complete")]
    public void The_failed_screen_rounds_the_share_done_halves_to_even(float percent, string text)
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelFailedUI>("LevelFailedUI");
        screen.Setup(percent, () => { }, () => { });
        Assert.Equal(text, screen._textProcess.Value);
    }

    [Fact]
    public void The_failed_screen_carries_the_angry_hero_and_removes_it_once_when_released()
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelFailedUI>("LevelFailedUI");
        screen.Setup(0.5f, () => { }, () => { });
        var deco = screen.GetComponentInChildren<ResultDecorate>()!;
        Assert.NotNull(deco);
        Assert.True(deco.GetComponentInChildren<Animator>()!.GetBool("Angry"));

        // A second Setup replaces the hero rather than adding one.
        screen.Setup(0.5f, () => { }, () => { });
        // The old hero must be gone as soon as Setup returns. The search includes inactive
        // objects, so a hero that was only hidden would be counted as a second one.
        Assert.True(deco.GameObject.IsDestroyed);
        Assert.Single(screen.GameObject.GetComponentsInChildren<ResultDecorate>(includeInactive: true));

        scene.UI.ReleaseUI(screen, true);
        Assert.True(screen.GameObject.IsDestroyed);
        // Removing the hero a second time during the release would show up here as a logged error.
        Assert.DoesNotContain(scene.Logged, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// Without Setup there is no hero, so the release has to cope with having nothing to remove.
    /// </summary>
    [Fact]
    public void A_failed_screen_that_was_never_set_up_releases_without_error()
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelFailedUI>("LevelFailedUI");
        scene.UI.ReleaseUI(screen, true);
        Assert.True(screen.GameObject.IsDestroyed);
        Assert.DoesNotContain(scene.Logged, l => l.StartsWith("Error"));
    }

    [Fact]
    public void The_failed_screen_buttons_play_the_tap_sound_and_call_back()
    {
        using var scene = new GameScene(flow: false);
        var screen = scene.UI.ShowUIOnTop<LevelFailedUI>("LevelFailedUI");
        var calls = new List<string>();
        screen.Setup(0.5f, () => calls.Add("home"), () => calls.Add("retry"));
        scene.TakePlayedClips();
        screen.TouchedRetry();
        screen.TouchedHome();
        Assert.Equal(new[] { "retry", "home" }, calls);
        Assert.Equal(new[] { "tap", "tap" }, scene.TakePlayedClips());
    }
}
