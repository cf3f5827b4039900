/*
 * Opens the real window, adds a two-digit number to the level-complete screen and judges the
 * drawing by the pixels of a screenshot. All work on the game's objects happens inside
 * window.Invoke, which hands back the image and the screen rectangles, and the assertions then
 * read only those. Colours are looked up through a helper that turns screen points into image
 * rows.
 */
using Kelvane.Common.UI;

/// <summary>The screen kit in the real window: digit images drawn as digits, the level-complete screen's wheel.</summary>
public sealed class ScreenKitWindowTests
{
    [WindowFact]
    public void A_bitmap_number_draws_its_outlined_digits_on_a_screen()
    {
        using var window = new GameWindow();
        var (shot, digits, background) = window.Invoke(() =>
        {
            window.RunFrames(100);
            var screen = UIManager.Instance.ShowUIOnTop<LevelCompleteUI>("LevelCompleteUI");
            screen.Setup(12, new List<RankData> { new() { Rank = 1, Name = "Player", Coin = 12 } }, () => { }, () => { });

            var holder = UiKitForTests.Node(screen.GameObject, "Score", new Vector2(700, 200), new Vector2(0, 300));
            var sample = UiKitForTests.Node(holder, "Digit", new Vector2(96, 160), Vector2.Zero);
            sample.AddComponent<Image>().RaycastTarget = false;
            sample.SetActive(false);
            // The holder stays inactive while the number component is added and its fields are
            // filled in, so the digit count, sample and sprites are all set before it is
            // activated.
            holder.SetActive(false);
            var number = holder.AddComponent<BitmapNumberUI>();
            number._digitCount = 5;
            number._numberImageSample = sample.GetComponent<Image>();
            number._numberSprites = DigitSprites.Digits;
            holder.SetActive(true);
            number.ShowNumber(80);
            // The template lays the images out: two slots side by side.
            for (int i = 0; i < number._numberImages.Count; i++)
                ((RectTransform)number._numberImages[i].Transform).AnchoredPosition = new Vector2(-60 + i * 120, 0);
            window.RunFrames(30);
            // Five digits are allowed but 80 needs two, so inactive images are left out before
            // counting; the first one left is the 8.
            var rects = number._numberImages.Where(x => x.GameObject.ActiveSelf).Select(x => x.RectTransform.ScreenRect).ToList();
            var bg = holder.GetComponent<RectTransform>()!.ScreenRect;
            var png = window.Screenshot("digits.png");
            return (png, rects, bg);
        });

        Assert.Equal(2, digits.Count);
        // "8": a deep outline and a light fill cross the middle column of its slot; "0" has its hole there.
        var eight = digits[0];
        var column = Enumerable.Range(0, 40).Select(k => Pixel(shot, eight.Center.X, eight.YMin + eight.Height * k / 40f)).ToList();
        Assert.Contains(column, p => p.R < 0.6f && p.G < 0.4f && p.B < 0.2f);
        Assert.Contains(column, p => p.R > 0.9f && p.G > 0.85f && p.B > 0.7f);
        var zero = digits[1];
        var hole = Pixel(shot, zero.Center.X, zero.Center.Y);
        // This point lies 4 pixels inside the holder's right edge, far from the digits placed at
        // -60 and 60, so it shows the bare background.
        var outside = Pixel(shot, background.XMax - 4, background.Center.Y);
        Assert.True(Distance(hole, outside) < 0.2f, $"the hole of the 0 ({hole}) should show what lies behind ({outside})");
    }

    private static Color Pixel(PngImage png, float x, float y)
    {
        // Screen y runs up and image rows run down: in an image 720 high, y = 0 reads row 719 and
        // y = 719 reads row 0. Points outside are clamped to the border.
        int px = Math.Clamp((int)x, 0, png.Width - 1);
        int py = Math.Clamp(png.Height - 1 - (int)y, 0, png.Height - 1);
        var (r, g, b, _) = png[px, py];
        return new Color(r / 255f, g / 255f, b / 255f, 1);
    }

    /// <summary>
    /// The largest difference of the three channels counts, so one channel that is off cannot be
    /// averaged away; alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}

internal static class UiKitForTests
{
    public static GameObject Node(GameObject parent, string name, Vector2 size, Vector2 offset)
    {
        var go = parent.CreateChild(name, rect: true);
        go.Layer = parent.Layer;
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), size, offset);
        return go;
    }
}
