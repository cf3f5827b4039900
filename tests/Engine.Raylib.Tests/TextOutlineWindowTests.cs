/*
 * Draws one word twice in a single screenshot, plain in the upper half and with a red outline in
 * the lower, and compares the halves pixel by pixel. The plain word serves as the reference: its
 * solid pixels must stay fill in the outlined copy, and outline may appear only close to its ink.
 * The predicates sort pixels into fill, outline and background, and the loop counts violations
 * that are asserted at the end.
 */
using System.Numerics;
using Engine.UI;
using Color = Engine.Rendering.Color;

namespace Engine.Raylib.Tests;

[Collection(RaylibCollection.NAME)]
public class TextOutlineWindowTests
{
    /// <summary>
    /// The three classes leave gaps between them, so a blended edge pixel such as (255, 128, 128)
    /// belongs to none and is not judged.
    /// </summary>
    private static bool IsFill((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
    private static bool IsOutline((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B < 60;
    private static bool IsBackground((int R, int G, int B) p) => p.R < 40 && p.G < 40 && p.B < 40;

    [DisplayFact]
    public void Outlined_text_is_the_same_fill_ringed_by_its_outline()
    {
        const int OUTLINE = 3;
        using var s = new WindowScene();
        var font = Font.Load(Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Bold.ttf"));
        var canvas = s.Canvas(s.UiCamera());
        Text Label(string name, Vector2 min, Vector2 max, float outline)
        {
            var text = WindowScene.Child(canvas, name, min, max).AddComponent<Text>();
            text.Font = font;
            text.FontSize = 44;
            text.Color = Color.White;
            text.OutlineColor = new Color(1, 0, 0, 1);
            text.OutlineWidth = outline;
            text.Alignment = TextAnchor.MiddleCenter;
            text.ShrinkToFit = false;
            text.Value = "Wil";
            return text;
        }
        // The same word twice, half the picture apart: plain above, outlined below.
        Label("Plain", new Vector2(0, 0.5f), Vector2.One, 0);
        Label("Outlined", Vector2.Zero, new Vector2(1, 0.5f), OUTLINE);

        var shot = s.Shoot();
        int half = WindowScene.HEIGHT / 2;
        int fill = 0, lost = 0, outline = 0, farOutline = 0, bareEdges = 0;
        // The one-pixel margin keeps the neighbour reads below inside the picture and inside the
        // lower half.
        for (int y = 1; y < half - 1; y++)
            for (int x = 1; x < shot.Width - 1; x++)
            {
                var plain = shot.At(x, y);
                var p = shot.At(x, y + half);
                // The outline goes under the glyph: where the plain word is solid, so is the outlined one.
                if (plain.R > 230 && plain.G > 230 && plain.B > 230)
                {
                    // Solid here means above 230 while IsFill accepts above 200, so a slight
                    // change in shade is not counted as lost.
                    fill++;
                    if (!IsFill(p)) lost++;
                }
                // Fill that touches background on any of its four sides has no outline there.
                if (IsFill(p) && (IsBackground(shot.At(x + 1, y + half)) || IsBackground(shot.At(x - 1, y + half))
                    || IsBackground(shot.At(x, y + half + 1)) || IsBackground(shot.At(x, y + half - 1)))) bareEdges++;
                if (IsOutline(p))
                {
                    outline++;
                    // The search is made at the same spot in the plain half; two pixels beyond the
                    // outline's width allow for soft edges.
                    if (!NearInk(shot, x, y, OUTLINE + 2)) farOutline++;
                }
            }
        Assert.True(fill > 200, $"{fill} fill pixels");
        // Up to one pixel in fifty may differ: 4 of 200.
        Assert.True(lost <= fill / 50, $"{lost} of {fill} fill pixels are not fill with the outline");
        Assert.True(outline > 200, $"{outline} outline pixels");
        // The outline lies between the fill and the background everywhere, and only around the glyphs.
        Assert.Equal(0, bareEdges);
        Assert.Equal(0, farOutline);
    }

    /// <summary>Whether the plain word has ink within r pixels of (x, y).</summary>
    private static bool NearInk(Picture shot, int x, int y, int r)
    {
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                int px = x + dx, py = y + dy;
                if (px < 0 || py < 0 || px >= shot.Width || py >= shot.Height) continue;
                var p = shot.At(px, py);
                if (p.R > 100) return true;
            }
        return false;
    }
}
