using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace SlideRush.Bench;

/// <summary>
/// The frame-rate comparison: a race in the game's window, then a plain Raylib-cs program that submits the
/// same number of draws and triangles a frame (taken from the game's draw list) at the same size, one
/// mesh per draw with raylib's default material. Prints both frame rates and the game's ratio to it.
/// </summary>
public static class RaylibReference
{
    private const int WIDTH = 540, HEIGHT = 960;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 60 ? f : 600;
        string dir = Directory.CreateTempSubdirectory("sliderush-reference-").FullName;
        try
        {
            string report = Path.Combine(dir, "race.json");
            var err = new StringWriter();
            int code = Launcher.Run(new[] { "--level", "1", "--frames", frames.ToString(), "--seed", "1", "--data-dir", dir, "--report", report },
                new LaunchEnvironment { Out = TextWriter.Null, Error = err, GetEnv = _ => null });
            if (code != 0)
            {
                Console.Error.WriteLine($"The game's run failed: {err.ToString().Trim()}");
                return 1;
            }
            var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            double gameFps = (double)json["fps"]!;
            int draws = Math.Max(1, (int)Math.Round((double)json["draw_calls"]!));
            long triangles = Math.Max(draws * 2L, (long)Math.Round((double)json["triangles"]!));

            double referenceFps = DrawPlain(draws, triangles, frames);
            Console.WriteLine($"game:      {gameFps,7:F2} fps  ({draws} draws, {triangles} triangles a frame, {WIDTH} x {HEIGHT})");
            Console.WriteLine($"reference: {referenceFps,7:F2} fps  (the same draws and triangles, plain Raylib-cs)");
            Console.WriteLine($"ratio:     {gameFps / referenceFps,7:F2}  (game / reference; at least 1 means the game is as fast)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Frames a wall second after the first, drawing the given draws of grid patches laid out as a ground ahead of the camera.</summary>
    private static double DrawPlain(int draws, long triangles, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WIDTH, HEIGHT, "SlideRush reference");
        Raylib.SetTargetFPS(60);
        int quads = (int)Math.Max(1, triangles / draws / 2);
        int side = Math.Max(1, (int)Math.Sqrt(quads));
        var meshes = new Raylib_cs.Mesh[draws];
        var placements = new Matrix4x4[draws];
        int columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(draws)));
        for (int i = 0; i < draws; i++)
        {
            meshes[i] = Raylib.GenMeshPlane(4, 4, side, Math.Max(1, quads / side));
            float x = (i % columns - columns / 2f) * 4, z = (i / columns) * 4;
            placements[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0, z));
        }
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 6, -8), new Vector3(0, 0, 12), Vector3.UnitY, 60, CameraProjection.Perspective);
        var wall = new Stopwatch();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < draws; i++) Raylib.DrawMesh(meshes[i], material, placements[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame == 0) wall.Start();
        }
        wall.Stop();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        return (frames - 1) / wall.Elapsed.TotalSeconds;
    }
}
