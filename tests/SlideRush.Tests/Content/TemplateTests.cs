/*
 * Checks the screen and decoration templates handed out by World.Resources: that clones are
 * complete and self-contained, and that screens show what they are given. Only the home screen
 * test creates the first scene; the others load the content, instantiate a template and call Setup
 * or run a few frames themselves. Results are read straight from internal fields such as _topRank
 * and _stars, so renaming those touches these tests. One test uses reflection to find fields left
 * unset or still pointing back into the template.
 */
using System.Reflection;
using Kelvane.Common.UI;

namespace SlideRush.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// A template is covered only if its path is listed here; a new screen belongs in ScreenPaths
    /// too, which leaves out the two decorations because they are not held to the canvas rules.
    /// </summary>
    public static TheoryData<string> Paths => new()
    {
        "UI/HomeUI", "UI/PlayUI", "UI/SettingUI", "UI/LevelCompleteUI", "UI/LevelFailedUI", "UI/PolicyUI", "UI/MessageUI",
        "Decorates/Home", "Decorates/Result",
    };

    public static TheoryData<string> ScreenPaths => new()
    {
        "UI/HomeUI", "UI/PlayUI", "UI/SettingUI", "UI/LevelCompleteUI", "UI/LevelFailedUI", "UI/PolicyUI", "UI/MessageUI",
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_template_loads_and_clones_into_a_live_tree_that_runs(string path)
    {
        using var scene = new ContentScene(firstScene: false);
        var template = scene.World.Resources.Load(path);
        Assert.NotNull(template);
        Assert.True(template!.IsTemplate);

        var clone = GameObject.Instantiate(template);
        scene.Frames(3);

        Assert.True(clone.IsAlive);
        // Instantiate is given no world, so this confirms that the whole tree, hidden objects
        // included, joined the scene's one.
        Assert.All(clone.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Same(scene.World, t.GameObject.World));
        Assert.Empty(scene.Errors);
        // The template is kept and handed out again.
        Assert.Same(template, scene.World.Resources.Load(path));
    }

    [Theory]
    [MemberData(nameof(ScreenPaths))]
    public void A_screen_root_is_a_stretched_nested_canvas_with_its_controller_and_everything_is_on_the_UI_layer(string path)
    {
        using var scene = new ContentScene(firstScene: false);
        var root = scene.World.Resources.Load(path)!;

        var rt = Assert.IsType<RectTransform>(root.Transform);
        // Anchors from (0, 0) to (1, 1) with a zero SizeDelta make the rectangle the same size as
        // its parent, whatever the screen.
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(Vector2.Zero, rt.SizeDelta);
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.NotNull(root.GetComponent<GraphicRaycaster>());
        Assert.NotNull(root.GetComponent<UIController>());
        // The UI camera's mask holds the UI layer alone, so an object on another layer would not
        // be drawn by it. Collecting names makes a failure list all the strays at once.
        var offLayer = root.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.GameObject.Layer != LayerMask.UI).Select(t => t.GameObject.Name);
        Assert.Empty(offLayer);
    }

    /// <summary>
    /// Every template setting (an internal field of a game component) of a clone is set, and a
    /// reference to an object points into the clone, not back into the template; only hero
    /// templates are meant to lie outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Template_settings_of_a_clone_are_all_set_and_point_into_the_clone(string path)
    {
        using var scene = new ContentScene(firstScene: false);
        var clone = GameObject.Instantiate(scene.World.Resources.Load(path)!);
        // Hidden objects are included because a setting may well refer to a panel that starts
        // switched off.
        var inside = clone.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject).ToHashSet();
        var problems = new List<string>();
        int checkedFields = 0;
        foreach (var component in clone.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component.GetType().Assembly != typeof(GameContent).Assembly) continue;
            // DeclaredOnly returns the fields of a single type, so the loop climbs through the
            // base classes to reach inherited settings and stops at Component.
            for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // IsAssembly is true for internal fields but not for private ones, which hold
                    // running state. A public field counts only if it is a Transform or derives
                    // from it. Value types are skipped because they can never be null, and strings
                    // are left out too.
                    bool setting = f.IsAssembly || (f.IsPublic && !f.FieldType.IsValueType && typeof(Transform).IsAssignableFrom(f.FieldType));
                    if (!setting || f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                    checkedFields++;
                    string where = $"{component.GameObject.Name}.{type.Name}.{f.Name}";
                    var value = f.GetValue(component);
                    if (value == null) { problems.Add(where + " is null"); continue; }
                    // Anything that is neither a GameObject nor a Component, such as a sprite or
                    // an array, gets the null check only; the elements of an array are not
                    // followed.
                    var target = value switch { GameObject g => g, Component c => c.GameObject, _ => null };
                    if (target == null) continue;
                    // Both conditions are needed: a _template field that points at an ordinary
                    // object outside the clone is still reported.
                    bool heroTemplate = f.Name.StartsWith("_template", StringComparison.Ordinal) && target.IsTemplate;
                    if (!heroTemplate && !inside.Contains(target)) problems.Add($"{where} points outside the clone, at \"{target.Name}\"");
                }
            }
        }
        // Without this, a filter that matched no field would let the test pass having checked
        // nothing.
        Assert.True(checkedFields > 0);
        Assert.Empty(problems);
    }

    [Fact]
    public void Ranking_rows_show_gold_silver_and_plain_badges_with_matching_rank_colours()
    {
        using var scene = new ContentScene(firstScene: false);
        var screen = GameObject.Instantiate(scene.World.Resources.Load("UI/LevelCompleteUI")!);
        var row = screen.GetComponentInChildren<LevelCompleteUI>()!._topRank;
        // The badge is the Image on the parent of the rank text, so this depends on how the row is
        // nested.
        var badge = row._textRank.Transform.Parent!.GameObject.GetComponent<Image>()!;

        var shown = new List<(Sprite?, Color)>();
        foreach (int rank in new[] { 1, 2, 3, 7 })
        {
            // The same row is set up four times, so each call must overwrite the look left by the
            // one before. Ranks 3 and 7 have to match, which leaves three different sprites for
            // four ranks.
            row.Setup(new RankData { Rank = rank, Name = "Racer", Coin = 3 });
            shown.Add((badge.Sprite, row._textRank.Color));
        }

        Assert.Equal(3, shown.Select(s => s.Item1).Distinct().Count());
        Assert.Same(shown[2].Item1, shown[3].Item1);
        Assert.Equal(shown[2].Item2, shown[3].Item2);
        Assert.NotEqual(shown[0].Item2, shown[1].Item2);
        // The three badge pictures really differ where the number sits.
        var centres = new[] { Sprites.BadgeGold, Sprites.BadgeSilver, Sprites.BadgePlain }
            .Select(s => ((Texture2D)s.Texture!).GetPixel(64, 64)).ToList();
        // Distinct sprite objects could still carry the same picture, hence the look at the
        // pixels.
        Assert.Equal(3, centres.Distinct().Count());
        Assert.All(centres, c => Assert.Equal(1f, c.A));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    public void The_complete_screen_lights_stars_by_the_users_place(int rank, int stars)
    {
        using var scene = new ContentScene(firstScene: false);
        var screen = GameObject.Instantiate(scene.World.Resources.Load("UI/LevelCompleteUI")!).GetComponent<LevelCompleteUI>()!;
        // The place reaches the screen only through the entry marked IsUser. First earns 3 stars,
        // second and third 2, and the rest 1, even the last of six.
        var ranking = Enumerable.Range(1, 6).Select(i => new RankData { Rank = i, Name = "R" + i, IsUser = i == rank }).ToList();

        screen.Setup(0, ranking, () => { }, () => { });

        Assert.Equal(stars, screen.StarsShown);
        // StarsShown is only a number, so the colours are counted as well; lit and dim together
        // must come to three.
        Assert.Equal(stars, screen._stars.Count(s => s.Color == screen._starLit));
        Assert.Equal(3 - stars, screen._stars.Count(s => s.Color == screen._starDim));
    }

    /// <summary>
    /// The limit itself is excluded. Written as a float, 0.8 is slightly more than 0.8 as a double,
    /// so a comparison widened to double would turn the middle case true.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.8f, false)]
    [InlineData(0.81f, true)]
    public void The_failed_screen_says_so_close_only_past_four_fifths_and_frames_its_hero_opaquely(float share, bool soClose)
    {
        using var scene = new ContentScene(firstScene: false);
        var screenObj = GameObject.Instantiate(scene.World.Resources.Load("UI/LevelFailedUI")!);
        var screen = screenObj.GetComponent<LevelFailedUI>()!;

        screen.Setup(share, () => { }, () => { });

        Assert.Equal(soClose, screen._textHint!.Value.StartsWith("So close"));
        // Nothing of the world may show through behind the hero.
        Assert.Equal(1f, ContentScene.Child(screenObj, "HeroSpot").GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void The_home_screen_names_the_level_play_starts_and_the_play_screen_the_users_place()
    {
        using var scene = new ContentScene();
        // The level is set before any frame runs, so the home screen finds it when it is shown.
        GameFlow.Instance.CurrentLevel = 3;
        var home = scene.StartToHome();
        Assert.Equal("LEVEL 3", home._textLevel!.Value);

        var play = GameObject.Instantiate(scene.World.Resources.Load("UI/PlayUI")!).GetComponent<PlayUI>()!;
        play.UpdatePosition(2, 5);
        Assert.Equal(("2nd", "/ 5"), (play._textPlace!.Value, play._textRacers!.Value));
    }

    [Fact]
    public void The_ranking_list_makes_its_rows_from_the_row_template_inside_the_screen()
    {
        using var scene = new ContentScene(firstScene: false);
        var screenObj = GameObject.Instantiate(scene.World.Resources.Load("UI/LevelCompleteUI")!);
        var screen = screenObj.GetComponent<LevelCompleteUI>()!;
        // Laying out first gives the list its real size before Setup fills it.
        screen.GetComponent<Canvas>()!.UpdateLayout();
        var ranking = Enumerable.Range(1, 5).Select(i => new RankData { Rank = i, Name = "R" + i, Coin = 10 - i, IsUser = i == 3 }).ToList();

        screen.Setup(42, ranking, () => { }, () => { });
        scene.Frames(1);

        // The total is the first argument of Setup, not a sum of the entries, whose coins add up
        // to 35.
        Assert.Equal("42", screen._totalCoin.Value);
        Assert.Equal("R1", screen._topRank._textName.Value);
        var list = screen._leaderboardScroll;
        // Five are ranked, but the first goes to _topRank, leaving four for the list.
        Assert.Equal(4, list.ItemCount);
        Assert.True(list.RowTemplate!.Transform.IsChildOf(list.Transform));
        // Only active rows are counted, and the names are sorted below so that the order of Rows
        // does not matter.
        var rows = list.Rows.Where(r => r.ActiveSelf).Select(r => r.GetComponent<UIRankItem>()!).ToList();
        Assert.Equal(new[] { "R2", "R3", "R4", "R5" }, rows.Select(r => r._textName.Value).OrderBy(n => n));
        var user = rows.Single(r => r._textName.Value == "R3");
        // The user's own row is marked by the Display font, while the others keep Body.
        Assert.Same(UiKit.Display, user._textCoin.Font);
        Assert.Same(UiKit.Body, rows.First(r => r._textName.Value == "R2")._textCoin.Font);
        Assert.Empty(scene.Errors);
    }
}
