using System.Text.Json.Nodes;
using Kelvane.Common.UI;

/// <summary>Start-up in the real window: the home is made ready to draw behind the first fade, and a run reports its frame rate and start-up time.</summary>
public sealed class StartUpWindowTests
{
    [WindowFact]
    public void Before_the_first_fade_uncovers_the_home_its_screen_and_every_mesh_are_ready_to_draw()
    {
        using var window = new GameWindow();
        var (screenReady, meshesReady, meshes) = window.Invoke(() =>
        {
            var flow = GameFlow.Instance;
            var decoration = window.World.Resources.Load("Decorates/Home")!;
            var all = Meshes(decoration).Concat(Meshes(decoration.GetComponent<HomeDecorate>()!._templateHero)).Distinct().ToList();
            (bool, bool) last = (false, false);
            // The state turns to Home in the frame the fade covers the screen; look at the frame before.
            for (int i = 0; i < 300; i++)
            {
                window.Host.RunFrame();
                if (flow.CurrentState != GameFlow.GameState.Init) break;
                last = (UIManager.Instance.IsUILoaded("HomeUI", creatInstance: true), all.All(m => m.Handle != null));
            }
            return (last.Item1, last.Item2, all.Count);
        });
        Assert.True(meshes > 5, $"the home decoration draws {meshes} meshes");
        Assert.True(screenReady, "the home screen was not built behind the fade");
        Assert.True(meshesReady, "a mesh of the home was not on the GPU before the home was shown");
    }

    private static IEnumerable<Mesh> Meshes(GameObject root) =>
        root.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.Mesh).OfType<Mesh>();

    [WindowFact]
    public void A_window_run_reports_its_frame_rate_and_start_up_time()
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-startup-").FullName;
        var err = new StringWriter();
        try
        {
            string report = Path.Combine(dir, "r.json");
            int code = Launcher.Run(new[] { "--frames", "60", "--data-dir", dir, "--report", report }, new LaunchEnvironment
            {
                Out = new StringWriter(),
                Error = err,
                GetEnv = _ => null,
            });
            Assert.True(code == 0, err.ToString());
            var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            // Frames wait for the display: never far above its rate, and a working window is never near a stop.
            Assert.InRange((double)json["fps"]!, 2, 400);
            // What a frame took apart from its wait for its turn on the cadence.
            Assert.InRange((double)json["frame_ms"]!["mean"]!, 0.01, 1000);
            // The 240 frames after start-up had not all run in 60 frames.
            Assert.True(json.ContainsKey("start_fps") && json["start_fps"] is null);
            // Counted from the process start (here the test runner's); the first fade alone takes a third of a second.
            Assert.True((double)json["startup_ms"]! > 300);
            // The font files shared by the engine's metrics and the window's glyphs are let go with start-up.
            Assert.Equal(0, Engine.Resources.SharedFiles.Pending);
        }
        finally
        {
            LaunchOptions.Current = new LaunchOptions();
            RunReport.Current = new RunReport();
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData("--level 99", null, CommandLine.EXIT_USAGE, "level")]
    [InlineData("", "no-such-assets", Launcher.EXIT_FAILURE, "Assets folder not found")]
    public void A_start_up_that_fails_while_its_window_opens_closes_it_and_the_next_run_opens_one(string args, string? assets, int exitCode, string said)
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-failed-start-").FullName;
        try
        {
            var err = new StringWriter();
            int Launch(string line, string? assetsDir) => Launcher.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), new LaunchEnvironment
            {
                Out = new StringWriter(),
                Error = err,
                GetEnv = _ => null,
                AssetsDir = assetsDir == null ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.Combine(dir, assetsDir),
            });

            Assert.Equal(exitCode, Launch($"--frames 5 --data-dir {dir} {args}", assets));
            Assert.Contains(said, err.ToString());
            err.GetStringBuilder().Clear();
            Assert.True(Launch($"--frames 5 --data-dir {dir}", null) == 0, err.ToString());
        }
        finally
        {
            LaunchOptions.Current = new LaunchOptions();
            RunReport.Current = new RunReport();
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_stops_start_up_with_one_line_naming_its_file()
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-shader-").FullName;
        // The game keeps materials in static caches, made with the shaders of the run that made them: this
        // copy of the assets outlives the test, mended, so later windows that meet those materials still
        // find their files.
        string assets = Directory.CreateTempSubdirectory("sliderush-shader-assets-").FullName;
        string from = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, assets));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, assets));
        // The blur is used by no screen of a first run: only the start-up would find it broken.
        string broken = Path.Combine(assets, "shaders", "blur.fs");
        string good = File.ReadAllText(broken);
        var err = new StringWriter();
        try
        {
            File.WriteAllText(broken, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nope; }\n");
            int code = Launcher.Run(new[] { "--frames", "120", "--data-dir", dir }, new LaunchEnvironment
            {
                Out = new StringWriter(),
                Error = err,
                GetEnv = _ => null,
                AssetsDir = assets,
            });
            Assert.Equal(1, code);
            var line = err.ToString().Split('\n').Single(l => l.StartsWith("SlideRush:"));
            Assert.Contains(broken, line);
        }
        finally
        {
            File.WriteAllText(broken, good);
            LaunchOptions.Current = new LaunchOptions();
            RunReport.Current = new RunReport();
            // Shaders are registered process-wide: the next tests must find the game's own files again.
            GameShaders.RegisterAll(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"));
            Directory.Delete(dir, recursive: true);
        }
    }
}
