/// <summary>
/// The bold, outlined digit set of the number displays, drawn in code: each glyph is a few round-capped
/// strokes in a 60 x 100 box, filled with a white-to-gold gradient inside a deep outline and a soft
/// drop shadow, like the game's other numerals.
/// </summary>
public static class DigitSprites
{
    private const int BOX_W = 60, BOX_H = 100;
    /// <summary>
    /// Texture pixels per box unit: the 60 x 100 box becomes a 96 x 160 texture.
    /// </summary>
    private const float PIXELS_PER_UNIT = 1.6f;
    /// <summary>
    /// Half the stroke's width, as it is compared with the distance from the centre line: a filled
    /// stroke is 17 units across, 26 with its outline.
    /// </summary>
    private const float STROKE = 8.5f;
    private const float OUTLINE = 4.5f;
    private const float SHADOW_DROP = 4f;

    /// <summary>
    /// Each is drawn on first use and then kept, as drawing measures every pixel against every
    /// segment twice; asking for one digit draws all ten.
    /// </summary>
    private static Sprite[]? _digits;
    private static Sprite? _plus, _clock;

    /// <summary>The ten digits, index = value.</summary>
    public static Sprite[] Digits => _digits ??= Enumerable.Range(0, 10).Select(d => Draw($"Digit{d}", Strokes(d), BOX_W)).ToArray();

    /// <summary>The sign drawn before a number ("+").</summary>
    public static Sprite Plus => _plus ??= Draw("DigitPlus", new[] { Line((12, 50), (48, 50)), Line((30, 32), (30, 68)) }, BOX_W);

    /// <summary>A small clock face drawn after a number that is a time.</summary>
    public static Sprite Clock => _clock ??= Draw("DigitClock", new[] { Arc(30, 52, 22, 22, 0, 360), Line((30, 52), (30, 38)), Line((30, 52), (40, 58)) }, BOX_W);

    /// <summary>
    /// Centre lines in box units, y downward. Separate arrays are not connected, while Join adds a
    /// straight segment between its two paths: in the 2, the arc ends near (45, 44) and the join to
    /// (12, 86) is the diagonal.
    /// </summary>
    private static (float X, float Y)[][] Strokes(int digit) => digit switch
    {
        0 => new[] { Arc(30, 50, 18, 34, 0, 360) },
        1 => new[] { Line((19, 27), (32, 14), (32, 86)) },
        2 => new[] { Join(Arc(30, 33, 18, 19, 190, 395), Line((12, 86), (48, 86))) },
        3 => new[] { Join(Arc(30, 31, 17, 16, 205, 450), Arc(30, 66, 19, 20, 270, 520)) },
        4 => new[] { Line((40, 86), (40, 14), (11, 64), (50, 64)) },
        5 => new[] { Join(Line((46, 14), (17, 14), (15, 46)), Arc(29, 62, 19, 22, 225, 520)) },
        6 => new[] { Arc(30, 64, 18, 22, 0, 360), Arc(50, 64, 36, 48, 250, 180) },
        7 => new[] { Line((12, 14), (48, 14), (26, 86)) },
        8 => new[] { Arc(30, 31, 15, 17, 0, 360), Arc(30, 67, 18, 19, 0, 360) },
        9 => new[] { Arc(30, 36, 18, 22, 0, 360), Arc(10, 36, 36, 48, 70, 0) },
        _ => throw new ArgumentOutOfRangeException(nameof(digit)),
    };

    private static (float X, float Y)[] Line(params (float X, float Y)[] points) => points;

    private static (float X, float Y)[] Join((float X, float Y)[] a, (float X, float Y)[] b) => a.Concat(b).ToArray();

    /// <summary>Points on an ellipse from one angle to another in degrees (0 is right, 90 is down).</summary>
    private static (float X, float Y)[] Arc(float cx, float cy, float rx, float ry, float from, float to)
    {
        // About one segment per 8 degrees, at least 8: a full turn gets 45. The sweep may run
        // backwards, as in the 6 (250 to 180), hence the absolute value.
        int n = Math.Max(8, (int)(MathF.Abs(to - from) / 8));
        var points = new (float, float)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (from + (to - from) * i / n) * MathF.PI / 180f;
            points[i] = (cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return points;
    }

    private static Sprite Draw(string name, (float X, float Y)[][] strokes, int boxWidth)
    {
        int w = (int)(boxWidth * PIXELS_PER_UNIT), h = (int)(BOX_H * PIXELS_PER_UNIT);
        var tex = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Bilinear };
        var fillTop = new Color(1f, 1f, 1f);
        var fillBottom = UiKit.Gold;
        var outline = UiKit.Hex("8a4a00");
        float px = 1f / PIXELS_PER_UNIT;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float ux = (x + 0.5f) * px, uy = (y + 0.5f) * px;
                float d = Distance(strokes, ux, uy);
                // Measuring 4 units higher up gives the same glyph moved 4 units down.
                float shadow = Distance(strokes, ux, uy - SHADOW_DROP);
                float fillA = Coverage(STROKE - d, px);
                // Covers the area under the fill too, so it is never less than fillA and their
                // ratio below stays within 0 to 1.
                float lineA = Coverage(STROKE + OUTLINE - d, px);
                float shadowA = Coverage(STROKE + OUTLINE - shadow, px) * 0.35f;
                // White down to y = 14, gold from y = 86, an even mix at 50.
                var fill = Color.Lerp(fillTop, fillBottom, Math.Clamp((uy - 14f) / 72f, 0f, 1f));
                // Fill over outline over shadow, each with its own coverage.
                var rgb = Color.Lerp(outline, fill, lineA > 0 ? fillA / lineA : 0f);
                float a = lineA + shadowA * (1 - lineA);
                // The colour is weighted by the outline's share of the total alpha, as alpha is
                // stored separately: shadow alone gives plain dark brown at 0.35. The test avoids
                // dividing by zero.
                var c = a > 0 ? Color.Lerp(new Color(0.2f, 0.1f, 0f), rgb, lineA / a) : Color.Clear;
                tex.SetPixel(x, y, c with { A = a });
            }
        }
        tex.Apply();
        return new Sprite(name, tex) { NativeSize = new Vector2(w, h) };
    }

    /// <summary>
    /// A ramp one pixel wide centred on the edge: 0.5 on it, 1 from half a pixel inside, 0 from
    /// half a pixel outside.
    /// </summary>
    private static float Coverage(float inside, float pixel) => Math.Clamp(inside / pixel + 0.5f, 0f, 1f);

    /// <summary>
    /// The nearest segment of all strokes decides, so crossing strokes merge without an inner
    /// outline. A single point counts as a dot.
    /// </summary>
    private static float Distance((float X, float Y)[][] strokes, float x, float y)
    {
        float best = float.MaxValue;
        foreach (var s in strokes)
        {
            for (int i = 0; i + 1 < s.Length; i++)
                best = MathF.Min(best, SegmentDistance(x, y, s[i], s[i + 1]));
            if (s.Length == 1) best = MathF.Min(best, MathF.Sqrt((x - s[0].X) * (x - s[0].X) + (y - s[0].Y) * (y - s[0].Y)));
        }
        return best;
    }

    private static float SegmentDistance(float x, float y, (float X, float Y) a, (float X, float Y) b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float len2 = dx * dx + dy * dy;
        // Clamping to the ends makes the round caps: for (12, 50) to (48, 50), the point (54, 50)
        // gets t = 1 and distance 6. A zero-length segment is measured from its start.
        float t = len2 <= 0 ? 0 : Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy) / len2, 0f, 1f);
        float ex = a.X + t * dx - x, ey = a.Y + t * dy - y;
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
