/*
 * Gives window tests a real raylib window and a way to inspect what it drew. WindowScene creates
 * the world and opens its host; a test then adds a camera, a canvas and children or meshes, and
 * calls Shoot, which runs frames, saves a PNG and loads it as a Picture. UI objects and the UI
 * camera share one layer, which the perspective camera leaves out, so each camera draws its own
 * kind. Disposing the scene disposes the host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Camera = Engine.Rendering.Camera;
using Mesh = Engine.Rendering.Mesh;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Image = Engine.UI.Image;

namespace Engine.Raylib.Tests;

/// <summary>A small window with a world stepped at 1/60 s, and helpers to build scenes and read screenshots.</summary>
public sealed class WindowScene : IDisposable
{
    public const int WIDTH = 180, HEIGHT = 320;

    public WindowScene()
    {
        // Every frame advances the clock by the same step, so results do not depend on how fast
        // the machine draws.
        World = new World(new ManualClock { AutoStep = 1.0 / 60 });
        Host = new RaylibHost(World, new RaylibHostOptions { Width = WIDTH, Height = HEIGHT, TargetFps = 0, Msaa = false, Audio = false });
        Host.Open();
        Folder = Directory.CreateTempSubdirectory("raylib-window-").FullName;
    }

    public World World { get; }
    public RaylibHost Host { get; }
    public string Folder { get; }

    public Camera UiCamera(float depth = 1, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var go = new GameObject("UI Camera");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the height makes the view 320 units tall, one unit to a pixel. With the camera
        // centred at (90, 160), the world origin is the picture's bottom-left corner.
        cam.OrthographicSize = HEIGHT / 2f;
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.BackgroundColor = Color.Black;
        cam.CullingMask = 1 << LayerMask.UI;
        cam.FarClipPlane = 2000;
        go.Transform.Position = new Vector3(WIDTH / 2f, HEIGHT / 2f, -1000);
        return cam;
    }

    public GameObject Canvas(Camera camera)
    {
        var go = new GameObject("Canvas", World, rect: true) { Layer = LayerMask.UI };
        var canvas = go.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        return go;
    }

    /// <summary>A child stretched between two anchor points of its parent.</summary>
    public static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = parent.CreateChild(name, rect: true);
        go.Layer = LayerMask.UI;
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // With no extra size the rectangle is exactly the anchor span: (0, 0.5) to (1, 1) is the
        // parent's upper half. Anchors outside 0 to 1 reach past the parent.
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    public static Image Fill(GameObject parent, string name, Vector2 min, Vector2 max, Color color)
    {
        var img = Child(parent, name, min, max).AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public Camera PerspectiveCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.CullingMask = ~(1 << LayerMask.UI);
        go.Transform.Position = position;
        // The two points must differ, or there is no direction to look in.
        go.Transform.Rotation = MathX.LookRotation(lookAt - position);
        return cam;
    }

    public static Shader Unlit()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "test-shaders");
        Directory.CreateDirectory(dir);
        string vs = Path.Combine(dir, "unlit.vs"), fs = Path.Combine(dir, "unlit.fs");
        File.WriteAllText(vs, Engine.Raylib.Rendering.BuiltinShaders.MESH_VS);
        File.WriteAllText(fs, Engine.Raylib.Rendering.BuiltinShaders.UNLIT_FS);
        // The name is looked up first, so later calls reuse the registered shader instead of
        // registering it again.
        return Shader.Find("Test/Unlit") ?? Shader.Register("Test/Unlit", vs, fs);
    }

    /// <summary>A flat grid of rows x columns vertices in the XY plane, facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Grid(int rows, int columns, float width, float height)
    {
        var v = new Vector3[rows * columns];
        // Centred on the origin: three columns over width 2 give x = -1, 0, 1. Rows and columns
        // must each be at least 2, since a single one would divide zero by zero.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                v[r * columns + c] = new Vector3((c / (float)(columns - 1) - 0.5f) * width, (r / (float)(rows - 1) - 0.5f) * height, 0);
        var t = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < columns; c++)
            {
                // The cell's lower-left vertex. With three columns the first cell yields triangles
                // 0, 3, 1 and 1, 3, 4.
                int a = r * columns + c;
                // Clockwise as seen from -Z: the engine's front faces.
                t.AddRange(new[] { a, a + columns, a + 1, a + 1, a + columns, a + columns + 1 });
            }
        var mesh = new Mesh { Vertices = v };
        mesh.Triangles = t.ToArray();
        // Normals follow from the vertices and the triangles' winding, so both must be set before
        // this.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public GameObject MeshObject(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Runs frames, saves the last one as a PNG and returns its pixels (origin top-left).</summary>
    public Picture Shoot(int frames = 2)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame();
        // A fresh name for each shot keeps several screenshots in one test from overwriting each
        // other.
        var path = Path.Combine(Folder, $"shot{Guid.NewGuid():N}.png");
        Host.SaveScreenshot(path);
        return Picture.Load(path);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A PNG read back through raylib, rows from the top.</summary>
public sealed unsafe class Picture
{
    private readonly byte[] _rgba;

    private Picture(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        // Converts in place to four bytes a pixel, which the buffer length below and the indexing
        // in At rely on.
        Raylib_cs.Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        // The pixels are copied to managed memory because UnloadImage frees the native buffer.
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        var p = new Picture(img.Width, img.Height, bytes);
        Raylib_cs.Raylib.UnloadImage(img);
        return p;
    }

    public (int R, int G, int B) At(int x, int y)
    {
        // Rows are stored one after another, so x must stay below Width: x = Width would read the
        // next row's first pixel.
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>At a point given in fractions of the size, from the top-left.</summary>
    public (int R, int G, int B) At(float fx, float fy) => At((int)(fx * (Width - 1)), (int)(fy * (Height - 1)));

    /// <summary>
    /// The tolerance is inclusive and applies to each channel separately, not to their sum.
    /// </summary>
    public static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>
    /// x1 and y1 are excluded, so adjoining regions share no pixel and an empty range counts 0.
    /// </summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
