/*
 * Exercises the home screen and the play screen inside a GameScene, which supplies the UI manager,
 * input, sound record and game flow. Tests open a screen with ShowUIOnTop, or reach it through
 * StartToHome when the flow's own callbacks matter, then call its handlers directly or feed it
 * keys. Results are read from the screen's text fields, the flow and the saved preferences.
 * TakePlayedClips is called before an action to drop earlier sounds, so the later call returns
 * only what that action played.
 */
namespace SlideRush.Tests.Screens;

public class HomeAndPlayScreenTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12345, "12345")]
    public void The_home_screen_writes_coins_as_plain_integers(int coins, string shown)
    {
        using var scene = new GameScene();
        var home = scene.UI.ShowUIOnTop<HomeUI>("HomeUI");
        home.Setup(coins, () => { }, _ => { }, () => { }, () => { });
        Assert.Equal(shown, home._textCoin.Value);
        Assert.Equal("Player", home._inputName.Text);
    }

    [Fact]
    public void Shop_plays_the_tap_sound_then_calls_back()
    {
        using var scene = new GameScene();
        var home = scene.UI.ShowUIOnTop<HomeUI>("HomeUI");
        int shop = 0;
        home.Setup(0, () => { }, _ => { }, () => { }, () => shop++);
        scene.TakePlayedClips();
        home.TouchedShop();
        Assert.Equal(1, shop);
        Assert.Equal(new[] { "tap" }, scene.TakePlayedClips());
    }

    /// <summary>
    /// Setup is never called, so the screen has no name callback. The edit must then pass without
    /// an exception, leaving the flow's name alone and the typed text in the field.
    /// </summary>
    [Fact]
    public void An_edit_without_a_callback_changes_nothing()
    {
        using var scene = new GameScene();
        var home = scene.UI.ShowUIOnTop<HomeUI>("HomeUI");
        home._inputName.Text = "Nobody";
        home.OnNameChanged();
        Assert.Equal("Player", scene.Flow.UserName);
        Assert.Equal("Nobody", home._inputName.Text);
    }

    [Fact]
    public void A_typed_name_is_saved_when_the_edit_ends_and_the_field_shows_what_was_kept()
    {
        using var scene = new GameScene();
        // Going through the flow gives the screen the real name callback, which saves the name and
        // writes the kept one back to the field.
        scene.StartToHome();
        var home = scene.Shown<HomeUI>()!;
        var field = home._inputName;

        // Focus the field, clear it and type a name longer than the field takes.
        scene.Events.SetSelected(field);
        for (int i = 0; i < "Player".Length; i++)
        {
            // One key press is sent per frame, so the six letters of "Player" take six frames to
            // delete.
            scene.World.Input.PressKey(Key.Backspace);
            scene.Frames(1);
        }
        foreach (char c in "Alexandria the Great") scene.World.Input.TypeChar(c);
        scene.Frames(1);
        scene.World.Input.PressKey(Key.Enter);
        scene.Frames(1);

        // The field stops at 12 characters: "Alexandria" is 10, the space 11 and the "t" 12, so
        // the rest of the typed name is dropped.
        Assert.Equal("Alexandria t", scene.World.Preferences.GetString("USER_NAME"));
        Assert.Equal("Alexandria t", field.Text);

        // An emptied field keeps the old name, and shows it again.
        scene.Events.SetSelected(field);
        field.Text = "";
        // Losing the selection ends the edit just as Enter did above, and that is what runs the
        // name callback.
        scene.Events.SetSelected(null);
        Assert.Equal("Alexandria t", scene.Flow.UserName);
        Assert.Equal("Alexandria t", field.Text);
    }

    /// <summary>
    /// Opens a new play screen and hands back only its distance widget, not yet set up.
    /// </summary>
    private static UIDistance Distance(GameScene scene) => scene.UI.ShowUIOnTop<PlayUI>("PlayUI")._uiDistance;

    /// <summary>
    /// Fill is distance over the course length of 500, held between 0 and 1: 250 gives 0.5, 600
    /// would give 1.2 and is cut to 1, and -10 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(250f, 0.5f)]
    [InlineData(600f, 1f)]
    [InlineData(-10f, 0f)]
    public void The_progress_bar_fills_with_the_distance_and_never_past_full(float distance, float fill)
    {
        using var scene = new GameScene();
        var widget = Distance(scene);
        widget.Setup(7, 500f);
        Assert.Equal("7", widget._textLevel.Value);
        Assert.Equal(0f, widget._fillDistance.FillAmount);
        widget.UpdateDistance(distance);
        Assert.Equal(fill, widget._fillDistance.FillAmount);
    }

    /// <summary>
    /// A course length of 0 leaves nothing to divide by; Setup alone must still leave the bar at 0.
    /// </summary>
    [Fact]
    public void An_empty_course_shows_an_empty_bar()
    {
        using var scene = new GameScene();
        var widget = Distance(scene);
        widget.Setup(1, 0f);
        Assert.Equal(0f, widget._fillDistance.FillAmount);
    }

    [Fact]
    public void The_countdown_shows_each_figure_for_a_second_and_calls_back_four_seconds_after_it_began()
    {
        using var scene = new GameScene(flow: false);
        var play = scene.UI.ShowUIOnTop<PlayUI>("PlayUI");
        scene.TakePlayedClips();
        int ready = 0;
        var seen = new List<(int Frame, string Text)>();
        int frame = 0;
        play.ShowCountdown(() => ready++);
        string last = "";
        // The text is sampled before the frame is stepped, so "3", set by ShowCountdown itself, is
        // seen at frame 0. Four figures of 60 frames bring the callback at 240. The limit of 400
        // ends the loop if the callback does not come.
        while (ready == 0 && frame < 400)
        {
            if (play._textCountdown.GameObject.ActiveSelf && play._textCountdown.Value != last)
            {
                last = play._textCountdown.Value;
                seen.Add((frame, last));
            }
            scene.Frames(1);
            frame++;
        }

        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen.Select(s => s.Text));
        Assert.Equal(new[] { 0, 60, 120, 180 }, seen.Select(s => s.Frame));
        Assert.Equal(240, frame);
        Assert.Equal(1, ready);
        Assert.False(play._textCountdown.GameObject.ActiveSelf);
        Assert.Equal(new[] { "go" }, scene.TakePlayedClips());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_countdown_from_zero_or_below_shows_GO_at_once_and_ends_after_a_second(int start)
    {
        using var scene = new GameScene();
        var play = scene.UI.ShowUIOnTop<PlayUI>("PlayUI");
        int ready = 0;
        // The start value must be in place before the coroutine starts, since its first step runs
        // within StartCoroutine: "GO!" is asserted before a frame has passed. The callback then
        // comes on frame 60, not 59.
        play._countdown = start;
        play.StartCoroutine(play.RoutineCountdown(() => ready++));
        Assert.Equal("GO!", play._textCountdown.Value);
        Assert.True(play._textCountdown.GameObject.ActiveSelf);
        scene.Frames(59);
        Assert.Equal(0, ready);
        scene.Frames(1);
        Assert.Equal(1, ready);
    }

    [Fact]
    public void A_new_countdown_replaces_one_still_running()
    {
        using var scene = new GameScene();
        var play = scene.UI.ShowUIOnTop<PlayUI>("PlayUI");
        int first = 0, second = 0;
        play.ShowCountdown(() => first++);
        scene.Frames(90);
        play.ShowCountdown(() => second++);
        Assert.Equal("3", play._textCountdown.Value);
        // The first countdown, 90 frames in, would have ended 150 frames from here and the second
        // ends after 240. Running 300 covers both, so a first callback left alive would be
        // counted.
        scene.Frames(300);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_coin_counter_follows_the_balance_while_registered()
    {
        using var scene = new GameScene();
        scene.Flow.Coin = 9;
        var play = scene.UI.ShowUIOnTop<PlayUI>("PlayUI");
        int replays = 0;
        // The balance is not passed in; Setup reads the 9 from the flow. Later changes reach the
        // text only while the screen is a registered listener, so after removal the flow holds 11
        // and the text stays at 10.
        play.Setup(3, 120f, () => replays++);
        Assert.Equal("9", play._textCoin.Value);
        Assert.Equal("3", play._uiDistance._textLevel.Value);

        scene.Flow.RegisterProfileListener(play);
        scene.Flow.Coin += 1;
        Assert.Equal("10", play._textCoin.Value);
        scene.Flow.RemoveProfileListener(play);
        scene.Flow.Coin += 1;
        Assert.Equal("10", play._textCoin.Value);

        scene.TakePlayedClips();
        play.OnReplay();
        Assert.Equal(1, replays);
        // Replay calls back without a tap sound, unlike the shop button of the home screen.
        Assert.Empty(scene.TakePlayedClips());
    }
}
