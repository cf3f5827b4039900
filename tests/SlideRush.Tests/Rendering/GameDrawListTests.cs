/*
 * Runs the real game without a window and checks the order and batching of what each frame would
 * draw. A test starts an AutoplayGame, runs it to the wanted moment by frame count or by
 * condition, and takes the frame's DrawList from the NullRenderer through Last. The list is split
 * into passes, one after another, and each pass has its own camera, clear mode and commands. Since
 * later commands draw over earlier ones, the tests compare indexes to prove what lies on top.
 */
using Engine.App;
using Engine.Rendering;
using SlideRush.Tests.Autoplay;

namespace SlideRush.Tests.Rendering;

/// <summary>What the real game's frames would draw, read from the draw list headless.</summary>
public sealed class GameDrawListTests
{
    /// <summary>
    /// Needs at least one frame to have run, and must be called again after further frames to see
    /// the newest one.
    /// </summary>
    private static DrawList Last(AutoplayGame g) => ((NullRenderer)g.World.Renderer!).LastFrame!;

    private static string?[] Cameras(DrawList list) => list.Passes.ToArray().Select(p => p.Camera?.GameObject.Name).ToArray();

    /// <summary>
    /// A text command draws only the part of its string given by Start and Length, so that part is
    /// cut out here. The result keeps the drawing order, which the tests rely on when they index
    /// it.
    /// </summary>
    private static List<string> Texts(DrawList list, in RenderPass pass)
    {
        var texts = new List<string>();
        foreach (var c in list.CommandsOf(pass))
            if (c.Kind == DrawCommandKind.Text) texts.Add(c.Text!.Substring(c.Start, c.Length));
        return texts;
    }

    /// <summary>
    /// The index counts within the given pass, not the whole list, so only results from the same
    /// pass may be compared. -1 means no command matched.
    /// </summary>
    private static int IndexOf(DrawList list, in RenderPass pass, Func<DrawCommand, bool> match)
    {
        var cmds = list.CommandsOf(pass);
        for (int i = 0; i < cmds.Length; i++) if (match(cmds[i])) return i;
        return -1;
    }

    [Fact]
    public void The_home_screen_draws_the_hero_and_sky_then_its_ui_over_cleared_depth_with_play_on_top()
    {
        using var game = new AutoplayGame(autoplay: false);
        game.Host.Run(120);
        var list = Last(game);

        // The first pass has no camera, so the world is pass 1 and the UI pass 2, the numbers used
        // below.
        Assert.Equal(new string?[] { null, "GameplayCamera", "UICamera" }, Cameras(list));
        var world = list.Pass(1);
        Assert.Equal(CameraClearFlags.Skybox, world.Clear);
        var worldCmds = list.CommandsOf(world).ToArray();
        // The hero's parts of one material go in one batch.
        var skin = Assert.Single(worldCmds, c => c.Material?.Name == "Skin");
        Assert.Equal(DrawCommandKind.MeshBatch, skin.Kind);
        // For a batch, Length is the number of meshes drawn together.
        Assert.True(skin.Length > 3);
        // Nothing blended on the home screen: the sky fills what the meshes left free, last.
        Assert.Equal(DrawCommandKind.Sky, worldCmds[^1].Kind);

        var ui = list.Pass(2);
        Assert.Equal(CameraClearFlags.Depth, ui.Clear);
        var texts = Texts(list, ui);
        Assert.Contains("Player", texts);
        Assert.Equal("PLAY", texts[^2]);
        Assert.True(IndexOf(list, ui, c => c.Kind == DrawCommandKind.Text && c.Text == "SlideRush") < IndexOf(list, ui, c => c.Kind == DrawCommandKind.Text && c.Text == "PLAY"));
    }

    [Fact]
    public void A_race_frame_draws_the_slide_with_water_blended_last_then_name_tags_and_the_play_screen()
    {
        using var game = new AutoplayGame(autoplay: false, startLevel: 1);
        game.RunUntil(() => game.Race != null, 600, "the race");
        game.Host.Run(120);
        var list = Last(game);

        Assert.Equal(new string?[] { null, "GameplayCamera", "UICamera" }, Cameras(list));
        var race = list.Pass(1);
        var cmds = list.CommandsOf(race).ToArray();
        int sky = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.Sky);
        int water = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.Mesh && c.Material!.Name == "SlideWater");
        Assert.True(sky >= 0 && water > sky, "the water blends over the sky and the slide");
        // The sky divides the pass: opaque meshes come before it and blended ones after it. A
        // blended mesh drawn before the sky would be painted over wherever it had not written
        // depth.
        Assert.All(cmds[..sky], c => Assert.False(c.Blend));
        Assert.All(cmds[(sky + 1)..], c => Assert.True(c.Blend));

        var texts = Texts(list, list.Pass(2));
        Assert.Equal("Player", texts[0]); // the name tags come before the play screen
        Assert.Contains("LEVEL", texts);
        Assert.True(list.DrawCalls > 0 && list.Triangles > 0);
    }

    [Fact]
    public void A_race_frame_draws_all_the_spray_as_one_batch_over_the_water_and_the_racers_parts_of_one_colour_as_one_batch()
    {
        using var game = new AutoplayGame(autoplay: false, startLevel: 1);
        // Waits for speed as well as for the start, because the spray needs moving racers; the 30
        // frames after it let particles build up.
        game.RunUntil(() => game.Race is { IsPlaying: true } && game.Race.UserPlayer.Speed > 3f, 900, "the racers at speed");
        game.Host.Run(30);
        var list = Last(game);

        var cmds = list.CommandsOf(list.Pass(1)).ToArray();
        var particles = Assert.Single(cmds, c => c.Kind == DrawCommandKind.Particles);
        int water = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.Mesh && c.Material!.Name == "SlideWater");
        Assert.True(Array.IndexOf(cmds, particles) > water, "the spray draws over the slide's water");
        Assert.Equal("Particles", particles.Material!.Name);
        // Every racer sprays, and all of it is one draw.
        var effects = game.World.FindFirst<RaceEffects>()!;
        // The four particle systems' live counts must add up to the length of the single command,
        // so none of them is left out or drawn apart. The next check wants more than 32, eight for
        // each of four racers.
        Assert.Equal(effects.Water.AliveCount + effects.Clouds.AliveCount + effects.Sparks.AliveCount + effects.Streaks.AliveCount, particles.Length);
        Assert.True(particles.Length > 4 * 8, $"{particles.Length} particles from four racers");
        Assert.DoesNotContain(list.CommandsOf(list.Pass(2)).ToArray(), c => c.Kind == DrawCommandKind.Particles);

        // The racers' parts of one colour are one batch for all of them, the user's included.
        foreach (var part in new[] { "Skin", "Dark", "White", "Hair", "Ring" })
        {
            var batch = Assert.Single(cmds, c => c.Material?.Name == part);
            Assert.Equal(DrawCommandKind.MeshBatch, batch.Kind);
        }
        // Seven skin parts on each of four racers make 28 meshes in one batch. This number has to
        // change with the character model or the size of the field.
        Assert.Equal(4 * 7, Assert.Single(cmds, c => c.Material?.Name == "Skin").Length);
    }

    [Fact]
    public void A_fade_draws_over_the_race_on_the_overlay_camera_last_with_its_alpha_rising()
    {
        using var game = new AutoplayGame(autoplay: false, startLevel: 1);
        // Stops as soon as the fade exists, so the eight frames below catch it while it is still
        // growing darker.
        game.RunUntil(() => game.World.Find("TransitionFade") != null, 600, "the fade");
        var alphas = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            game.Host.RunFrame();
            var list = Last(game);
            var last = list.Pass(list.PassCount - 1);
            Assert.Equal("OverlayCamera", last.Camera?.GameObject.Name);
            Assert.Equal(CameraClearFlags.Nothing, last.Clear);
            var fade = list.CommandsOf(last)[^1];
            Assert.Equal("TransitionFade", fade.Material!.Name);
            alphas.Add(fade.Material.Color.A);
        }
        Assert.True(alphas[^1] > alphas[0], string.Join(", ", alphas));
    }

    [Fact]
    public void A_dialog_opened_over_the_home_screen_draws_after_every_home_command()
    {
        using var game = new AutoplayGame(autoplay: false);
        game.Host.Run(120);
        game.Flow.onSetting();
        game.Host.Run(60);
        var list = Last(game);

        var ui = list.Pass(list.PassCount - 1);
        var cmds = list.CommandsOf(ui).ToArray();
        // Takes the last PLAY and the first SETTINGS, the strictest pair: if these are in order,
        // so are all other pairs of the two.
        int play = Array.FindLastIndex(cmds, c => c.Kind == DrawCommandKind.Text && c.Text == "PLAY");
        int settings = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.Text && c.Text == "SETTINGS");
        Assert.True(play >= 0 && settings > play, $"PLAY at {play}, SETTINGS at {settings}");
    }

    [Fact]
    public void A_name_in_another_script_draws_in_the_fallback_face_and_the_field_refuses_what_no_face_draws()
    {
        using var game = new AutoplayGame(autoplay: false);
        game.Host.Run(120);
        var field = game.World.Find("NameInput")!.GetComponent<Engine.UI.InputField>()!;

        field.Text = "Ωμέγα 漢字 שלום";
        // The two Chinese characters are dropped because no face has them, while the spaces on
        // either side stay, hence the double space.
        Assert.Equal("Ωμέγα  שלום", field.Text);
        game.Host.Run(2);

        var list = Last(game);
        // One text can be split into several runs, one command for each stretch of a face, all
        // sharing the same full string. VisualValue is that string in drawing order.
        var runs = list.CommandsOf(list.Pass(list.PassCount - 1)).ToArray()
            .Where(c => c.Kind == DrawCommandKind.Text && c.Text == field.TextComponent!.VisualValue).ToList();
        Assert.NotEmpty(runs);
        Assert.All(runs, r => Assert.True(r.Font!.Metrics.HasGlyph(r.Text![r.Start]) || r.Text![r.Start] == ' '));
        // The Hebrew word appears reversed, because visual order lists right-to-left letters from
        // left to right.
        Assert.Contains(runs, r => r.Font == UiKit.Icons && r.Text!.Substring(r.Start, r.Length).Contains("םולש"));
    }
}
