using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its tables (head, hhea, maxp, hmtx, cmap), so text
/// is measured the same with or without a window. Sizes are pixel heights from the ascender to the
/// descender, as font rasterisers size a font; advances are in those pixels per unit of size.
/// </summary>
public sealed class FontMetrics
{
    private const int BMP = 0x10000;

    // Glyph index + 1 per Basic Multilingual Plane codepoint (0: none); the other planes in a table.
    private readonly ushort[] _bmp = new ushort[BMP];
    private readonly Dictionary<int, int> _astral = new();
    private readonly float[] _advance;

    private FontMetrics(string path, float[] advance, float ascender, float descender)
    {
        Path = path;
        _advance = advance;
        Ascender = ascender;
        Descender = descender;
    }

    public string Path { get; }
    /// <summary>Ascender and descender as shares of the size (the descender is negative).</summary>
    public float Ascender { get; }
    public float Descender { get; }
    public int GlyphCount => _advance.Length;

    /// <summary>Whether the font has a glyph of its own for a codepoint.</summary>
    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) > 0;

    /// <summary>The advance of a codepoint per unit of size; a codepoint the font lacks advances as its missing-glyph box.</summary>
    public float Advance(int codepoint)
    {
        int g = GlyphOf(codepoint);
        return _advance.Length == 0 ? 0f : _advance[g < _advance.Length ? g : 0];
    }

    private int GlyphOf(int cp)
    {
        if ((uint)cp < BMP) return _bmp[cp] == 0 ? 0 : _bmp[cp] - 1;
        return _astral.TryGetValue(cp, out int g) ? g : 0;
    }

    /// <summary>Reads a font file; a file that is not a TrueType font is an error that names it.</summary>
    public static FontMetrics Load(string path) => FromBytes(path, Resources.SharedFiles.ReadAllBytes(path));

    /// <summary>Reads a font file's bytes, already read (the path names it in errors); one that is not a TrueType font is an error.</summary>
    public static FontMetrics FromBytes(string path, byte[] data)
    {
        try
        {
            return Parse(path, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"Not a TrueType font: {path} ({e.Message})", e);
        }
    }

    private static FontMetrics Parse(string path, byte[] d)
    {
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException("unknown font format");
        int tables = U16(d, 4);
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(d, rec);
            int offset = checked((int)U32(d, rec + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("a required table is missing");

        int ascent = S16(d, hhea + 4), descent = S16(d, hhea + 6);
        int height = ascent - descent;
        if (height <= 0) throw new InvalidDataException("no vertical extent");
        int glyphs = U16(d, maxp + 4);
        int hMetrics = Math.Max(1, (int)U16(d, hhea + 34));
        var advance = new float[glyphs];
        int last = 0;
        for (int g = 0; g < glyphs; g++)
        {
            if (g < hMetrics) last = U16(d, hmtx + g * 4);
            advance[g] = (float)last / height;
        }

        var m = new FontMetrics(path, advance, (float)ascent / height, (float)descent / height);
        m.ReadCmap(d, cmap, glyphs);
        return m;
    }

    private void ReadCmap(byte[] d, int cmap, int glyphs)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + checked((int)U32(d, rec + 4));
            int format = U16(d, sub);
            // A full-repertoire table beats a BMP one; Unicode or Windows platforms only.
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 3
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 2 : 0;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (bestRank == 3) ReadFormat12(d, best, glyphs);
        else ReadFormat4(d, best, glyphs);
    }

    private void Map(int cp, int glyph, int glyphs)
    {
        if (glyph <= 0 || glyph >= glyphs) return;
        if ((uint)cp < BMP) _bmp[cp] = (ushort)(glyph + 1);
        else _astral[cp] = glyph;
    }

    private void ReadFormat4(byte[] d, int t, int glyphs)
    {
        int segs = U16(d, t + 6) / 2;
        int ends = t + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(d, rangeAt);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + 2 * (c - start);
                    if (at + 1 >= d.Length) break;
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                Map(c, g, glyphs);
            }
        }
    }

    private void ReadFormat12(byte[] d, int t, int glyphs)
    {
        long groups = U32(d, t + 12);
        for (long i = 0; i < groups; i++)
        {
            int rec = checked(t + 16 + (int)i * 12);
            long start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            if (end < start || end > 0x10FFFF) continue;
            for (long c = start; c <= end; c++) Map((int)c, (int)(glyph + (c - start)), glyphs);
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
