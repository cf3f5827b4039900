/*
 * Draws text in a real window and compares where its ink ends with what TextLayout.Measure, or an
 * equivalent string, predicts. Each test stretches two labels over the top and bottom halves of
 * the canvas, takes one screenshot and scans each half for its outermost bright column. Both
 * labels are left-aligned at the same size, so they start at the same x and their right edges can
 * be compared directly.
 */
using System.Numerics;
using Engine.UI;
using Color = Engine.Rendering.Color;

namespace Engine.Raylib.Tests;

[Collection(RaylibCollection.NAME)]
public class TextMeasureWindowTests
{
    /// <summary>The rightmost column in a band of rows with bright ink, or -1.</summary>
    private static int RightmostInk(Picture shot, int y0, int y1)
    {
        // Columns are scanned from the right, so the first hit is the answer. Only red is tested,
        // at over half strength, which skips faint antialiased edges; row y1 is excluded.
        for (int x = shot.Width - 1; x >= 0; x--)
            for (int y = y0; y < y1; y++)
                if (shot.At(x, y).R > 128) return x;
        return -1;
    }

    private static int LeftmostInk(Picture shot, int y0, int y1)
    {
        for (int x = 0; x < shot.Width; x++)
            for (int y = y0; y < y1; y++)
                if (shot.At(x, y).R > 128) return x;
        return -1;
    }

    [DisplayFact]
    public void Text_is_drawn_as_wide_as_the_engine_measures_it()
    {
        using var s = new WindowScene();
        var font = Font.Load(Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Bold.ttf"));
        var canvas = s.Canvas(s.UiCamera());
        const float SIZE = 24;
        Text Label(string name, Vector2 min, Vector2 max, string value)
        {
            var t = WindowScene.Child(canvas, name, min, max).AddComponent<Text>();
            t.Font = font;
            t.FontSize = SIZE;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleLeft;
            t.ShrinkToFit = false;
            t.Value = value;
            return t;
        }
        // Anchors count from the bottom but picture rows from the top, so the short label lands in
        // rows 0 to half.
        Label("Short", new Vector2(0, 0.5f), Vector2.One, "MMMM");
        Label("Long", Vector2.Zero, new Vector2(1, 0.5f), "MMMMMMM");

        var shot = s.Shoot();
        int half = WindowScene.HEIGHT / 2;
        int shortRight = RightmostInk(shot, 0, half), longRight = RightmostInk(shot, half, WindowScene.HEIGHT);
        int shortLeft = LeftmostInk(shot, 0, half);
        Assert.True(shortRight > 0 && longRight > shortRight, $"ink ends at {shortRight} and {longRight}");

        // Both end in the same glyph, so its bearing cancels out: the extra glyphs advance as far as measured.
        float measured = TextLayout.Measure(font, "MMMMMMM", SIZE) - TextLayout.Measure(font, "MMMM", SIZE);
        // Seven letters less four leaves three advances; the 1.5 pixels absorb ink edges falling
        // on whole pixels.
        Assert.InRange(longRight - shortRight, measured - 1.5f, measured + 1.5f);
        // And the ink lies inside the measured run.
        Assert.InRange(shortLeft, 0, 4);
        Assert.InRange(shortRight, TextLayout.Measure(font, "MMMM", SIZE) - 6, TextLayout.Measure(font, "MMMM", SIZE) + 1);
    }
    /// <summary>A tab is a space and a return leaves nothing, in plain and in outlined text alike.</summary>
    [DisplayTheory]
    [InlineData("MM\tMM", "MM MM", 0f)]
    [InlineData("MM\tMM", "MM MM", 2f)]
    [InlineData("MM\rMM", "MMMM", 0f)]
    [InlineData("MM\rMM", "MMMM", 2f)]
    public void Tabs_and_returns_in_a_run_draw_as_the_engine_measures_them(string value, string same, float outline)
    {
        using var s = new WindowScene();
        var font = Font.Load(Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Bold.ttf"));
        var canvas = s.Canvas(s.UiCamera());
        void Label(string name, Vector2 min, Vector2 max, string text)
        {
            var t = WindowScene.Child(canvas, name, min, max).AddComponent<Text>();
            t.Font = font;
            t.FontSize = 24;
            t.Color = Color.White;
            // Blue has no red in it, so RightmostInk ignores the outline and finds the white fill
            // at either width.
            t.OutlineColor = new Color(0, 0, 1, 1);
            t.OutlineWidth = outline;
            t.Alignment = TextAnchor.MiddleLeft;
            t.ShrinkToFit = false;
            t.Value = text;
        }
        Label("Odd", new Vector2(0, 0.5f), Vector2.One, value);
        Label("Plain", Vector2.Zero, new Vector2(1, 0.5f), same);

        var shot = s.Shoot();
        int half = WindowScene.HEIGHT / 2;
        int odd = RightmostInk(shot, 0, half), plain = RightmostInk(shot, half, WindowScene.HEIGHT);
        // Two empty bands would both give -1 and pass the comparison below.
        Assert.True(plain > 0, "no ink");
        Assert.InRange(odd, plain - 1, plain + 1);
    }
}
