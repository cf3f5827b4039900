using Engine.App;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A TTF font rasterised once at a large size, with its glyph metrics copied out so text is measured and
/// laid out in managed code (raylib's own glyph lookup walks every glyph for every character).
/// </summary>
internal sealed unsafe class GpuFont
{
    public const int LOAD_SIZE = 96;
    private const int DIRECT = 0x2800;

    private readonly int[] _direct = new int[DIRECT];   // codepoint -> glyph index + 1
    private readonly Dictionary<int, int> _other = new();
    private readonly int _fallback;

    public readonly Raylib_cs.Font Font;
    public readonly bool IsDefault;
    public readonly float BaseSize;
    public readonly float Padding;
    public readonly Glyph[] Glyphs;

    public struct Glyph
    {
        public Rectangle Source;   // padded atlas rectangle
        public float OffsetX, OffsetY, Advance;
    }

    private GpuFont(Raylib_cs.Font font, bool isDefault)
    {
        Font = font;
        IsDefault = isDefault;
        BaseSize = Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        Glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            Glyphs[i] = new Glyph
            {
                Source = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding),
                OffsetX = info.OffsetX - Padding,
                OffsetY = info.OffsetY - Padding,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            int cp = info.Value;
            if (cp >= 0 && cp < DIRECT) { if (_direct[cp] == 0) _direct[cp] = i + 1; }
            else _other.TryAdd(cp, i);
        }
        _fallback = Find('?') ?? 0;
    }

    /// <summary>The codepoints every font is rasterised with: Latin-1 and the arrow, box, shape and symbol blocks (icons such as play, gear, star, note, check, cross).</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 255; c++) if (c < 127 || c >= 160) list.Add(c);
        for (int c = 0x2190; c <= 0x21FF; c++) list.Add(c);
        for (int c = 0x2500; c <= 0x27BF; c++) list.Add(c);
        return list.ToArray();
    }

    public static GpuFont Load(string path)
    {
        var cps = Codepoints;
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        Raylib_cs.Font font;
        // Box-drawing glyphs are taller than the em square and raylib warns about each one.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* n = name)
            fixed (int* c = cps)
                font = Raylib_cs.Raylib.LoadFontEx((sbyte*)n, LOAD_SIZE, c, cps.Length);
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Log.Enabled ? TraceLogLevel.Warning : TraceLogLevel.None);
        }
        var def = Raylib_cs.Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.Texture.Id == def.Texture.Id || font.GlyphCount == 0)
        {
            Log.Warning($"Could not load the font {path}; text uses the built-in font.");
            return Default();
        }
        // Text is drawn far below the rasterised size, so mipmaps keep it smooth rather than shimmering.
        Raylib_cs.Raylib.GenTextureMipmaps(&font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new GpuFont(font, isDefault: false);
    }

    public static GpuFont Default() => new(Raylib_cs.Raylib.GetFontDefault(), isDefault: true);

    private int? Find(int cp)
    {
        if (cp >= 0 && cp < DIRECT) return _direct[cp] > 0 ? _direct[cp] - 1 : null;
        return _other.TryGetValue(cp, out int i) ? i : null;
    }

    /// <summary>The glyph for a codepoint, or the '?' glyph.</summary>
    public int IndexOf(int cp) => Find(cp) ?? _fallback;

    public void Unload()
    {
        if (!IsDefault) Raylib_cs.Raylib.UnloadFont(Font);
    }
}
