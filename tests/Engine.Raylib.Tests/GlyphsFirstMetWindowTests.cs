using System.Numerics;
using Engine.UI;
using Color = Engine.Rendering.Color;

namespace Engine.Raylib.Tests;

/// <summary>
/// A face's glyphs beyond printable ASCII are rasterised when a run first needs them, and the atlas is packed
/// again under the runs already queued in the same frame.
/// </summary>
[Collection(RaylibCollection.NAME)]
public class GlyphsFirstMetWindowTests
{
    private const int BAND = WindowScene.HEIGHT / 3;

    private static bool Ink((int R, int G, int B) p) => p.R > 128;

    /// <summary>The band's ink as a set of offsets from its first inked pixel, so runs placed apart can be compared.</summary>
    private static HashSet<(int, int)> InkShape(Picture shot, int band)
    {
        var ink = new List<(int X, int Y)>();
        for (int y = band * BAND; y < (band + 1) * BAND; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Ink(shot.At(x, y))) ink.Add((x, y));
        if (ink.Count == 0) return new HashSet<(int, int)>();
        int x0 = ink.Min(p => p.X), y0 = ink.Min(p => p.Y);
        return ink.Select(p => (p.X - x0, p.Y - y0)).ToHashSet();
    }

    private static int Differing(HashSet<(int, int)> a, HashSet<(int, int)> b) => a.Count + b.Count - 2 * a.Intersect(b).Count();

    [DisplayFact]
    public void Glyphs_first_met_are_drawn_and_the_runs_before_them_keep_theirs()
    {
        using var s = new WindowScene();
        var font = Font.Load(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        var canvas = s.Canvas(s.UiCamera());
        Text Label(string name, int band, string value)
        {
            float bottom = 1f - (band + 1) / 3f;
            var t = WindowScene.Child(canvas, name, new Vector2(0, bottom), new Vector2(1, bottom + 1f / 3f)).AddComponent<Text>();
            t.Font = font;
            t.FontSize = 40;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
            t.ShrinkToFit = false;
            t.Value = value;
            return t;
        }
        Label("Ascii", 0, "MW");
        var met = Label("Met", 1, "");
        Label("Question", 2, "???");
        var before = InkShape(s.Shoot(), 0);

        // Queued first in the frame, then the atlas changes under it: the frame that adds the glyphs is the one read.
        met.Value = "ЖΩש";
        var shot = s.Shoot(frames: 1);
        var after = InkShape(shot, 0);
        var letters = InkShape(shot, 1);
        var question = InkShape(shot, 2);

        Assert.True(before.Count > 100, $"{before.Count} ink pixels of the first run");
        Assert.True(Differing(before, after) <= before.Count / 20, $"the first run changed in {Differing(before, after)} of {before.Count} pixels");
        // Drawn as themselves, not as the stand-in for a glyph the atlas lacks (these three carry far more ink).
        Assert.True(question.Count > 100, $"{question.Count} ink pixels of the question marks");
        Assert.True(letters.Count > question.Count * 3 / 2, $"the letters first met have {letters.Count} ink pixels, three question marks {question.Count}");
    }
}
