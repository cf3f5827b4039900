namespace Engine.Raylib.Rendering;

/// <summary>
/// Packs glyph pictures into one atlas of about the size they need: rows of glyphs, tallest first, in an
/// atlas as wide as it is tall, its sides any multiple of <see cref="ALIGN"/> (not the next power of two,
/// which left a font's atlas half empty and 4096 pixels square).
/// </summary>
internal static class GlyphAtlas
{
    public const int ALIGN = 4;

    /// <summary>Where each picture goes (its top-left pixel, padding outside it) and the atlas's size.</summary>
    public static (int Width, int Height, (int X, int Y)[] At) Pack(ReadOnlySpan<(int Width, int Height)> sizes, int padding)
    {
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "Padding cannot be negative.");
        int n = sizes.Length;
        var at = new (int X, int Y)[n];
        if (n == 0) return (ALIGN, ALIGN, at);

        long area = 0;
        int widest = 0;
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            var (w, h) = sizes[i];
            if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(nameof(sizes), $"Glyph {i} has a negative size.");
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
            order[i] = i;
        }
        // Tallest first, so each row wastes little above its shorter glyphs; the sort is stable for equal heights.
        var keys = new long[n];
        for (int i = 0; i < n; i++) keys[i] = -(long)sizes[i].Height * n + i;
        Array.Sort(keys, order);

        // A little over the bare area: rows never fill exactly.
        int width = Align(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1))));
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].Width + 2 * padding, ch = sizes[i].Height + 2 * padding;
            if (x + cw > width)
            {
                y += row;
                x = 0;
                row = 0;
            }
            at[i] = (x + padding, y + padding);
            x += cw;
            row = Math.Max(row, ch);
        }
        return (width, Align(Math.Max(1, y + row)), at);
    }

    private static int Align(int v) => (v + ALIGN - 1) / ALIGN * ALIGN;
}
