using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Rendering.Color;

namespace Engine.Raylib.Tests;

/// <summary>
/// The UI draws runs of quads and glyphs together: what ends a run (a clip change, a screen copy, another
/// texture) must leave the picture as drawing each command alone would.
/// </summary>
[Collection(RaylibCollection.NAME)]
public class UiBatchWindowTests
{
    private static readonly Color RED = new(1, 0, 0, 1), GREEN = new(0, 1, 0, 1), BLUE = new(0, 0, 1, 1);

    private static bool IsRed((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B < 60;
    private static bool IsGreen((int R, int G, int B) p) => p.G > 200 && p.R < 60 && p.B < 60;
    private static bool IsBlue((int R, int G, int B) p) => p.B > 200 && p.R < 60 && p.G < 60;

    private static Font LoadFont(string file) => Font.Load(Path.Combine(AppContext.BaseDirectory, "fonts", file));

    private static Text Label(GameObject parent, string name, Vector2 min, Vector2 max, Font font, string value, Color color, float outline = 0)
    {
        var text = WindowScene.Child(parent, name, min, max).AddComponent<Text>();
        text.Font = font;
        text.FontSize = 60;
        text.Color = color;
        text.OutlineColor = Color.Black;
        text.OutlineWidth = outline;
        text.Alignment = TextAnchor.MiddleCenter;
        text.ShrinkToFit = false;
        text.Value = value;
        return text;
    }

    [DisplayFact]
    public void Each_command_keeps_its_own_clip_when_clipped_and_unclipped_commands_alternate()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        // Clipped to the top half, though it covers the whole screen.
        var top = WindowScene.Child(canvas, "Top", new Vector2(0, 0.5f), Vector2.One);
        top.AddComponent<RectMask>();
        WindowScene.Fill(top, "Red", new Vector2(0, -1), Vector2.One, RED);
        // Unclipped, between two clipped ones.
        WindowScene.Fill(canvas, "Green", new Vector2(0.3f, 0.1f), new Vector2(0.5f, 0.2f), GREEN);
        // Clipped to a strip at the bottom right; its text crosses the strip's edge.
        var strip = WindowScene.Child(canvas, "Strip", new Vector2(0.75f, 0), new Vector2(1, 0.5f));
        strip.AddComponent<RectMask>();
        WindowScene.Fill(strip, "Blue", new Vector2(-3, 0), new Vector2(1, 2), BLUE);
        Label(strip, "Cut", new Vector2(-3, 0), new Vector2(1, 0.5f), LoadFont("Quicksand-Bold.ttf"), "MMMM", Color.White);

        var shot = s.Shoot();
        int w = shot.Width, h = shot.Height, stripLeft = (int)(w * 0.75f) + 1;
        Assert.Equal(0, shot.Count(0, h / 2 + 1, w, h, IsRed));
        Assert.True(shot.Count(0, 0, w, h / 2 - 1, IsRed) > w * (h / 2 - 1) * 9 / 10, "the top half is red");
        Assert.True(shot.Count(0, 0, w, h, IsGreen) > 200, "the unclipped quad shows");
        Assert.Equal(0, shot.Count(0, 0, stripLeft - 2, h, IsBlue));
        Assert.Equal(0, shot.Count(0, 0, stripLeft - 2, h, p => p.R > 200 && p.G > 200 && p.B > 200));
        Assert.True(shot.Count(stripLeft, h / 2 + 1, w, h, IsBlue) > 300, "the strip is blue");
        Assert.True(shot.Count(stripLeft, h / 2 + 1, w, h, p => p.R > 200 && p.G > 200 && p.B > 200) > 20, "the text's end shows in the strip");
    }

    [DisplayFact]
    public void Quads_and_text_of_two_fonts_blend_in_the_order_they_are_listed()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        WindowScene.Fill(canvas, "Red", Vector2.Zero, Vector2.One, new Color(1, 0, 0, 0.5f));
        // An outlined run of one font, then a translucent quad over it, then a plain run of another font.
        Label(canvas, "Under", new Vector2(0, 0.5f), Vector2.One, LoadFont("Quicksand-Bold.ttf"), "MWM", Color.White, outline: 2);
        WindowScene.Fill(canvas, "Blue", new Vector2(0, 0.5f), Vector2.One, new Color(0, 0, 1, 0.5f));
        Label(canvas, "Over", Vector2.Zero, new Vector2(1, 0.5f), LoadFont("DejaVuSans-Bold.ttf"), "MWM", GREEN);

        var shot = s.Shoot();
        int w = shot.Width, h = shot.Height;
        // Top half: white fill, then half blue over it; red under half blue where there is no ink.
        Assert.True(shot.Count(0, 0, w, h / 2, p => Picture.Near(p, 128, 128, 255, 12)) > 200, "ink under the blue quad");
        Assert.True(shot.Count(0, 0, w, h / 2, p => Picture.Near(p, 64, 0, 128, 12)) > 1000, "red under blue");
        Assert.Equal(0, shot.Count(0, 0, w, h / 2, p => p.R > 200 && p.G > 200));
        // Bottom half: the green run over the red, not under it.
        Assert.True(shot.Count(0, h / 2, w, h, p => Picture.Near(p, 0, 255, 0, 12)) > 200, "green ink over red");
        Assert.Equal(0, shot.Count(0, h / 2, w, h, p => Picture.Near(p, 128, 128, 0, 24)));
    }

    /// <summary>The ink of a band of the picture as offsets from its first inked pixel, so runs placed apart compare.</summary>
    private static HashSet<(int, int)> InkShape(Picture shot, int y0, int y1)
    {
        var ink = new List<(int X, int Y)>();
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.At(x, y).R > 128) ink.Add((x, y));
        if (ink.Count == 0) return new HashSet<(int, int)>();
        int left = ink.Min(p => p.X), top = ink.Min(p => p.Y);
        return ink.Select(p => (p.X - left, p.Y - top)).ToHashSet();
    }

    private static int Differing(HashSet<(int, int)> a, HashSet<(int, int)> b) => a.Count + b.Count - 2 * a.Intersect(b).Count();

    [DisplayFact]
    public void Runs_of_two_fonts_in_turn_each_read_their_own_atlas()
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        var quicksand = LoadFont("Quicksand-Bold.ttf");
        var labels = new[]
        {
            Label(canvas, "First", new Vector2(0, 2 / 3f), Vector2.One, quicksand, "MWM", Color.White),
            Label(canvas, "Second", new Vector2(0, 1 / 3f), new Vector2(1, 2 / 3f), LoadFont("DejaVuSans-Bold.ttf"), "MWM", Color.White),
            Label(canvas, "Third", Vector2.Zero, new Vector2(1, 1 / 3f), quicksand, "MWM", Color.White, outline: 2),
        };
        int band = WindowScene.HEIGHT / 3;
        var together = s.Shoot();
        for (int i = 0; i < labels.Length; i++)
        {
            foreach (var other in labels) other.GameObject.SetActive(other == labels[i]);
            var alone = InkShape(s.Shoot(), i * band, (i + 1) * band);
            var shared = InkShape(together, i * band, (i + 1) * band);
            Assert.True(alone.Count > 300, $"{labels[i].GameObject.Name}: {alone.Count} ink pixels alone");
            Assert.True(Differing(alone, shared) <= alone.Count / 50, $"{labels[i].GameObject.Name}: {Differing(alone, shared)} of {alone.Count} pixels differ from the run drawn alone");
        }
    }

    [DisplayFact]
    public void Glyphs_queued_before_the_atlas_grows_in_the_same_frame_keep_their_shapes()
    {
        using var s = new WindowScene();
        var camera = s.UiCamera();
        var canvas = s.Canvas(camera);
        var font = LoadFont("DejaVuSans-Bold.ttf");
        Label(canvas, "Queued", new Vector2(0, 0.5f), Vector2.One, font, "MWM", Color.White);
        var met = Label(canvas, "Met", Vector2.Zero, new Vector2(1, 0.5f), font, "", Color.White);
        var before = InkShape(s.Shoot(), 0, WindowScene.HEIGHT / 2);

        // A screenshot draws the frame again, by when the atlas holds the new glyphs: a copy keeps the frame that added them.
        met.Value = "ЖΩש";
        var copy = new ScreenCopy(new RenderTexture(WindowScene.WIDTH, WindowScene.HEIGHT) { Name = "Copy" }, camera);
        s.World.Drawing.RequestCopy(copy);
        s.Host.RunFrame();
        Assert.True(copy.Copied);
        foreach (var child in canvas.Transform.Children) child.GameObject.SetActive(false);
        WindowScene.Child(canvas, "Shown", Vector2.Zero, Vector2.One).AddComponent<RawImage>().Texture = copy.Target;
        var shot = s.Shoot();

        var after = InkShape(shot, 0, WindowScene.HEIGHT / 2);
        Assert.True(before.Count > 300, $"{before.Count} ink pixels of the queued run");
        Assert.True(Differing(before, after) <= before.Count / 20, $"the queued run changed in {Differing(before, after)} of {before.Count} pixels");
        Assert.True(InkShape(shot, WindowScene.HEIGHT / 2, WindowScene.HEIGHT).Count > 300, "the glyphs first met are drawn");
    }

    [DisplayFact]
    public void A_screen_copy_between_two_quads_holds_the_first_and_not_the_second()
    {
        using var s = new WindowScene();
        var camera = s.UiCamera();
        var canvas = s.Canvas(camera);
        var left = WindowScene.Fill(canvas, "Left", Vector2.Zero, new Vector2(0.5f, 1), RED);
        var right = WindowScene.Fill(canvas, "Right", new Vector2(0.5f, 0), Vector2.One, BLUE);
        var copy = new ScreenCopy(new RenderTexture(WindowScene.WIDTH, WindowScene.HEIGHT) { Name = "Copy" }, camera, new[] { right.GameObject });
        s.World.Drawing.RequestCopy(copy);
        s.Host.RunFrame();
        Assert.True(copy.Copied);

        // Now only the copy shows, over the whole screen.
        left.GameObject.SetActive(false);
        right.GameObject.SetActive(false);
        WindowScene.Child(canvas, "Shown", Vector2.Zero, Vector2.One).AddComponent<RawImage>().Texture = copy.Target;
        var shot = s.Shoot();
        Assert.True(IsRed(shot.At(0.25f, 0.5f)), $"the left half is {shot.At(0.25f, 0.5f)}");
        Assert.True(Picture.Near(shot.At(0.75f, 0.5f), 0, 0, 0), $"the right half is {shot.At(0.75f, 0.5f)}");
    }

    [DisplayTheory]
    [InlineData(1500)]   // more than the batch holds at first: it grows in the frame
    [InlineData(17000)]  // more than one draw can index: the run is drawn in parts
    public void Every_quad_of_a_long_run_is_drawn_in_order(int quads)
    {
        using var s = new WindowScene();
        var canvas = s.Canvas(s.UiCamera());
        // A grid of cells drawn over and over, red and blue by turns: each cell shows the last layer that reached it.
        const int COLUMNS = 30, ROWS = 40, CELLS = COLUMNS * ROWS;
        for (int i = 0; i < quads; i++)
        {
            int cell = i % CELLS;
            var min = new Vector2(cell % COLUMNS / (float)COLUMNS, cell / COLUMNS / (float)ROWS);
            WindowScene.Fill(canvas, "Cell", min, min + new Vector2(1f / COLUMNS, 1f / ROWS), i / CELLS % 2 == 0 ? RED : BLUE);
        }

        var shot = s.Shoot();
        var wrong = new List<string>();
        for (int cell = 0; cell < CELLS; cell++)
        {
            int last = (quads - 1 - cell) / CELLS * CELLS + cell;
            bool red = last / CELLS % 2 == 0;
            // Cells count from the bottom-left; the picture's rows from the top.
            var p = shot.At((cell % COLUMNS + 0.5f) / COLUMNS, 1 - (cell / COLUMNS + 0.5f) / ROWS);
            if (red ? !IsRed(p) : !IsBlue(p)) wrong.Add($"cell {cell}: {p}");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} cells wrong, first {string.Join("; ", wrong.Take(5))}");
    }
}
