using System.Numerics;
using Engine.Core;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Rendering.Color;
using Material = Engine.Rendering.Material;

namespace Engine.Raylib.Tests;

/// <summary>
/// A camera that is off but drawn covered is drawn beneath a cover over the whole screen, in parts that fit each
/// frame's room: the screen must show only the cover, and what the hidden draw leaves behind must change no later frame.
/// </summary>
[Collection(RaylibCollection.NAME)]
public class CoveredPassWindowTests
{
    private static readonly Color RED = new(1, 0, 0, 1), GREEN = new(0, 1, 0, 1), BLUE = new(0, 0, 1, 1);

    private sealed class Scene : IDisposable
    {
        public readonly WindowScene Window = new();
        public readonly Camera World;
        public readonly GameObject Cover;
        public readonly RaylibRenderer Renderer;

        public Scene()
        {
            World = Window.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
            World.ClearFlags = CameraClearFlags.Skybox;
            var unlit = WindowScene.Unlit();
            // Opaque meshes, the sky and a blended one: each leaves its own state behind.
            Window.MeshObject("Red", WindowScene.Grid(4, 4, 3, 3), new Material(unlit) { Color = RED }, new Vector3(-2, 1, 0));
            Window.MeshObject("Green", WindowScene.Grid(4, 4, 3, 3), new Material(unlit) { Color = GREEN }, new Vector3(2, -1, 1));
            Window.MeshObject("Glass", WindowScene.Grid(4, 4, 4, 4), new Material(unlit) { Color = new Color(1, 1, 1, 0.5f), Transparent = true }, new Vector3(0, 0, -1));
            var canvas = Window.Canvas(Window.UiCamera(depth: 1, clear: CameraClearFlags.Nothing));
            Cover = WindowScene.Fill(canvas, "Cover", Vector2.Zero, Vector2.One, BLUE).GameObject;
            Renderer = (RaylibRenderer)Window.World.Renderer!;
        }

        public void Covered(bool covered)
        {
            World.Enabled = !covered;
            World.DrawsCovered = covered;
            Cover.SetActive(covered);
        }

        /// <summary>Runs a frame with this much room for covered drawing and returns the window's back buffer as drawn (BGRA, bottom row first).</summary>
        public byte[] Frame(double roomMs)
        {
            var world = Window.World;
            world.Clock.Tick();
            world.Update();
            Raylib_cs.Raylib.BeginDrawing();
            Renderer.CoveredRoomMs = roomMs;
            world.Draw();
            int w = world.Screen.Width, h = world.Screen.Height;
            var pixels = new byte[w * h * 4];
            Assert.True(GlDriver.ReadScreen(w, h, pixels));
            Raylib_cs.Raylib.EndDrawing();
            return pixels;
        }

        public void Dispose() => Window.Dispose();
    }

    private static int NotBlue(byte[] bgra)
    {
        int n = 0;
        for (int i = 0; i < bgra.Length; i += 4)
            if (bgra[i] < 200 || bgra[i + 1] > 60 || bgra[i + 2] > 60) n++;
        return n;
    }

    [DisplayFact]
    public void Only_the_cover_shows_while_the_camera_is_drawn_beneath_it_in_parts_and_later_frames_are_as_before()
    {
        using var s = new Scene();
        s.Covered(false);
        s.Frame(0);
        var before = s.Frame(0);
        Assert.True(NotBlue(before) > before.Length / 8, "the world shows without the cover");

        s.Covered(true);
        // The smallest room there is: one command a frame, the pass left half drawn between frames.
        int drawn = s.Renderer.CoveredDrawn;
        var frames = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            var covered = s.Frame(1e-6);
            Assert.Equal(0, NotBlue(covered));
            frames.Add(s.Renderer.CoveredDrawn - drawn);
            drawn = s.Renderer.CoveredDrawn;
        }
        // Red, green, the sky, the glass: one a frame, then nothing more once all were drawn.
        Assert.Equal(new[] { 1, 1, 1, 1, 0, 0, 0, 0 }, frames);
        Assert.Equal(0, NotBlue(s.Frame(0)));
        Assert.Equal(drawn, s.Renderer.CoveredDrawn);

        s.Covered(false);
        var after = s.Frame(0);
        Assert.True(before.AsSpan().SequenceEqual(after), "the frame after the cover is the frame before it");

        // Another covered stretch draws the camera again, whole when there is room.
        s.Covered(true);
        Assert.Equal(0, NotBlue(s.Frame(1000)));
        Assert.Equal(drawn + 4, s.Renderer.CoveredDrawn);
        s.Covered(false);
        Assert.True(before.AsSpan().SequenceEqual(s.Frame(0)), "the frame after a whole covered draw is the frame before it");
    }

    [DisplayFact]
    public void A_screenshot_of_a_covered_frame_is_the_cover()
    {
        using var s = new Scene();
        s.Covered(true);
        s.Frame(1000);
        Assert.True(s.Renderer.CoveredDrawn > 0);
        var path = Path.Combine(s.Window.Folder, "covered.png");
        s.Window.Host.SaveScreenshot(path);
        var shot = Picture.Load(path);
        Assert.Equal(0, shot.Count(0, 0, shot.Width, shot.Height, p => !(p.B > 200 && p.R < 60 && p.G < 60)));
    }
}
