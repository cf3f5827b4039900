/*
 * Runs GlyphAtlas.Pack over lists of glyph sizes and checks the layout it returns: a width, a
 * height and one position per glyph. Each glyph is widened by its padding into a cell, and the
 * cells must stay inside the atlas and clear of each other. Large sets must also fill at least
 * three quarters of it.
 */
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

public class GlyphAtlasTests
{
    public static TheoryData<string, (int, int)[]> Sets => new()
    {
        { "one glyph", new[] { (10, 20) } },
        { "a glyph wider than the rest together", new[] { (300, 8), (3, 3), (4, 9) } },
        { "empty glyphs among others (a space)", new[] { (0, 0), (12, 96), (0, 96), (40, 40) } },
        { "a font's worth of mixed sizes", Mixed(600, seed: 3) },
        { "all the same size", Enumerable.Repeat((48, 96), 200).ToArray() },
    };

    private static (int, int)[] Mixed(int n, int seed)
    {
        // The fixed seed gives the same sizes on each run, so a failure can be repeated.
        var rnd = new Random(seed);
        return Enumerable.Range(0, n).Select(_ => (rnd.Next(1, 110), rnd.Next(1, 110))).ToArray();
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Glyphs_lie_inside_the_atlas_apart_by_their_padding_and_fill_most_of_it(string name, (int, int)[] sizes)
    {
        const int PAD = 4;
        var (width, height, at) = GlyphAtlas.Pack(sizes, PAD);
        Assert.True(width % GlyphAtlas.ALIGN == 0 && height % GlyphAtlas.ALIGN == 0, name);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            // Positions come back in the order of the sizes given, and each is the glyph's own
            // corner, not that of its padding.
            var (x, y) = at[i];
            var cell = (x - PAD, y - PAD, x + sizes[i].Item1 + PAD, y + sizes[i].Item2 + PAD);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= width && cell.Item4 <= height, $"{name}: glyph {i} at {cell} outside {width}x{height}");
            cells.Add(cell);
        }
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                // Strict comparisons let cells share an edge, which still leaves 8 pixels between
                // neighbouring glyphs, 4 from each.
                bool overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                Assert.False(overlap, $"{name}: glyphs {i} and {j} overlap with their padding");
            }
        // Padding counts as used, so even an empty glyph takes 8 x 8 = 64 pixels.
        long used = sizes.Sum(s => (long)(s.Item1 + 2 * PAD) * (s.Item2 + 2 * PAD));
        // The power-of-two atlas this replaced was under half full for every face the game ships.
        if (sizes.Length >= 100) Assert.True(used >= 0.75 * width * height, $"{name}: {used} of {width * height} pixels used");
    }

    [Fact]
    public void No_glyphs_still_make_a_drawable_atlas_and_a_negative_size_is_refused()
    {
        var (w, h, at) = GlyphAtlas.Pack(ReadOnlySpan<(int, int)>.Empty, 4);
        Assert.True(w > 0 && h > 0);
        Assert.Empty(at);
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphAtlas.Pack(new[] { (3, -1) }, 4));
    }
}
