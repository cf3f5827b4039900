namespace SlideRush.Tests.Game;

public class GameFlowStateTests
{
    [Fact]
    public void The_game_starts_in_Init_and_fades_to_Home_with_input_off_until_the_fade_has_cleared()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        Assert.Equal(GameFlow.GameState.Init, scene.Flow.CurrentState);
        Assert.True(scene.UI.IsUIInteractable);
        Assert.False(scene.Director.IsRunningTransition());

        // One frame in Init, then the fade starts and input goes off.
        scene.Frames(1);
        Assert.True(scene.Director.IsRunningTransition());
        Assert.False(scene.UI.IsUIInteractable);

        // The state changes in the frame the screen is fully covered, not before.
        float? coverWhenChanged = null;
        int frames = 0;
        while (scene.Flow.CurrentState != GameFlow.GameState.Home && frames++ < 120)
        {
            Assert.True(scene.FadeAlpha is null or < 1f, "covered before the state changed");
            scene.Frames(1);
            coverWhenChanged = scene.FadeAlpha;
        }
        Assert.Equal(GameFlow.GameState.Home, scene.Flow.CurrentState);
        Assert.Equal(1f, coverWhenChanged);
        Assert.InRange(frames, 19, 22); // half of 0.667 s
        Assert.NotNull(scene.Shown<HomeUI>());

        // Input stays off while the fade clears, and comes back once it has.
        while (scene.Director.IsRunningTransition() && frames++ < 240)
        {
            Assert.False(scene.UI.IsUIInteractable);
            scene.Frames(1);
        }
        Assert.False(scene.Director.IsRunningTransition());
        Assert.True(scene.UI.IsUIInteractable);
        Assert.Null(scene.FadeAlpha);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    public void Behind_the_first_fade_the_home_screen_is_built_and_readied_to_draw_and_then_shown_as_it_is(int? startLevel)
    {
        using var scene = new GameScene();
        var renderer = new PreparingRenderer();
        scene.World.Renderer = renderer;
        scene.Flow.StartLevel = startLevel;
        scene.Frames(2);
        // With the fade's start the decoration and its hero are asked for; the screen once it is built.
        Assert.Equal(startLevel == null ? 2 : 0, renderer.Prepared.Count);

        // The fade has started; a few frames later the home screen waits in the cache, hidden.
        scene.Frames(3);
        Assert.Equal(GameFlow.GameState.Init, scene.Flow.CurrentState);
        var preloaded = scene.UI.GetLoadedUI("HomeUI");
        if (startLevel != null)
        {
            // Straight into a race: no home to prepare, but the play screen, made hidden and readied to draw.
            Assert.Null(preloaded);
            Assert.True(scene.RunUntil(() => scene.UI.GetLoadedUI(GameplayController.PATH_PLAY_UI) != null, 10));
            Assert.Equal(GameFlow.GameState.Init, scene.Flow.CurrentState);
            var play = scene.UI.GetLoadedUI(GameplayController.PATH_PLAY_UI)!;
            Assert.False(play.ActiveSelf);
            var expected = PrepareList.Collect(play);
            Assert.Contains(renderer.Prepared, p => p.Fonts.SequenceEqual(expected.Fonts) && p.Textures.SequenceEqual(expected.Textures));
            Assert.Null(scene.UI.GetLoadedUI("HomeUI"));
            return;
        }
        Assert.NotNull(preloaded);
        Assert.False(preloaded!.ActiveSelf);
        Assert.Null(scene.Shown<HomeUI>());
        var decoration = scene.World.Resources.Load("Decorates/Home")!;
        // What is asked for is what the decoration, its hero and the hidden screen draw.
        var trees = new[] { decoration, decoration.GetComponent<HomeDecorate>()!._templateHero, preloaded };
        Assert.Equal(trees.Length, renderer.Prepared.Count);
        for (int i = 0; i < trees.Length; i++)
        {
            var expected = PrepareList.Collect(trees[i]);
            Assert.Equal(expected.Meshes.Select(m => m.Mesh), renderer.Prepared[i].Meshes.Select(m => m.Mesh));
            Assert.Equal(expected.Textures, renderer.Prepared[i].Textures);
            Assert.Equal(expected.Fonts, renderer.Prepared[i].Fonts);
        }
        Assert.NotEmpty(renderer.Prepared[2].Fonts);

        Assert.True(scene.RunUntil(() => scene.Flow.CurrentState == GameFlow.GameState.Home));
        Assert.Same(preloaded, scene.Shown<HomeUI>()!.GameObject);
        Assert.True(preloaded.ActiveSelf);
    }

    [Theory]
    // The window's work ahead left room for a piece: no later than with no host saying (headless).
    [InlineData(3.0, 0)]
    // It took the frame (a shader's first draw): the pieces wait, but two frames at most.
    [InlineData(0.0, 2)]
    [InlineData(-4.0, 2)]
    public void The_race_s_pieces_leave_a_frame_the_window_s_work_ahead_took_for_two_frames_at_most(double room, int delay)
    {
        Assert.Equal(delay, FramesToFirstPiece(room) - FramesToFirstPiece(double.PositiveInfinity));
    }

    /// <summary>Frames from the start until the race's first piece (the play screen, made hidden) with the room a host reports; the race then begins.</summary>
    private static int FramesToFirstPiece(double room)
    {
        using var scene = new GameScene();
        scene.World.Renderer = new PreparingRenderer();
        scene.Flow.StartLevel = 2;
        scene.World.WorkAheadRoomMs = room;
        int frames = 0;
        while (scene.UI.GetLoadedUI(GameplayController.PATH_PLAY_UI) == null && frames < 30)
        {
            scene.Frames(1);
            frames++;
        }
        // However little room the host reports, the pieces go on and the race begins.
        Assert.True(scene.RunUntil(() => scene.Flow.CurrentState == GameFlow.GameState.Gameplay, 120));
        Assert.NotNull(scene.World.FindFirst<GameplayController>(includeInactive: true));
        return frames;
    }

    [Fact]
    public void An_error_behind_the_fade_is_logged_and_the_fade_still_clears_with_input_back()
    {
        using var scene = new GameScene();
        Assert.True(scene.RunUntil(() => !scene.Director.IsRunningTransition() && scene.Flow.CurrentState == GameFlow.GameState.Home));
        Log.Enabled = true;

        scene.Flow.SceneTransition(() => throw new InvalidOperationException("no such template"));
        Assert.True(scene.RunUntil(() => !scene.Director.IsRunningTransition(), 120), "the fade never ended");

        Assert.True(scene.UI.IsUIInteractable);
        Assert.Null(scene.FadeAlpha);
        Assert.Contains(scene.Logged, m => m.Contains("no such template"));
    }

    [Fact]
    public void A_tap_during_the_fade_is_ignored_and_one_after_it_acts()
    {
        using var scene = new GameScene();
        Assert.True(scene.RunUntil(() => scene.Flow.CurrentState == GameFlow.GameState.Home));
        Assert.True(scene.Director.IsRunningTransition());

        // The home screen's settings button covers the screen in this fixture.
        scene.Tap(scene.ScreenCentre);
        Assert.Null(scene.Shown<SettingUI>());

        Assert.True(scene.RunUntil(() => !scene.Director.IsRunningTransition()));
        scene.Tap(scene.ScreenCentre);
        Assert.NotNull(scene.Shown<SettingUI>());
    }

    [Fact]
    public void Home_shows_the_coins_and_the_name_and_puts_the_falling_hero_behind_them()
    {
        using var scene = new GameScene(store: p =>
        {
            p.SetInt("GAME_COIN", 12345);
            p.SetString("USER_NAME", "Kim");
        });
        scene.StartToHome();

        var home = scene.Shown<HomeUI>()!;
        Assert.Equal("12345", home._textCoin.Value);
        Assert.Equal("Kim", home._inputName.Text);

        var deco = scene.Flow.GetComponentInChildren<HomeDecorate>();
        Assert.NotNull(deco);
        Assert.True(deco!.GetComponentInChildren<Animator>()!.GetBool("Fall"));
    }

    [Fact]
    public void Music_switched_on_plays_in_Home_but_not_in_Init()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        Assert.Equal(GameFlow.GameState.Init, scene.Flow.CurrentState);
        Assert.NotNull(scene.Music); // started by the start routine

        scene.Sound.IsBgmOn = false;
        scene.Frames(1);
        Assert.Null(scene.Music);
        scene.Sound.IsBgmOn = true;
        Assert.Null(scene.Music);

        scene.StartToHome();
        scene.Sound.IsBgmOn = false;
        scene.Sound.IsBgmOn = true;
        Assert.NotNull(scene.Music);
    }

    [Fact]
    public void Only_the_three_played_states_have_handlers()
    {
        using var scene = new GameScene();
        Assert.NotNull(scene.Flow.OnStateChanged(GameFlow.GameState.Init));
        Assert.NotNull(scene.Flow.OnStateChanged(GameFlow.GameState.Home));
        Assert.NotNull(scene.Flow.OnStateChanged(GameFlow.GameState.Gameplay));
        Assert.Null(scene.Flow.OnStateChanged(GameFlow.GameState.Tutorial));
        Assert.Null(scene.Flow.OnStateChanged(1));
        Assert.Null(scene.Flow.OnStateChanged(null));
    }

    [Fact]
    public void Leaving_Home_removes_the_decoration_at_once_and_releases_the_screen()
    {
        using var scene = new GameScene();
        scene.StartToHome();
        var home = scene.Shown<HomeUI>()!;
        var deco = scene.Flow.GetComponentInChildren<HomeDecorate>()!;

        scene.Flow.GameState_Home(Kelvane.Common.GSMachine.StateEvent.Exit);

        Assert.True(deco.GameObject.IsDestroyed);
        Assert.True(home.GameObject.IsDestroyed);
        Assert.Null(scene.Shown<HomeUI>());
    }
}
