using Engine.App;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A TTF font rasterised once at a large size, with its glyph metrics copied out so text is measured and
/// laid out in managed code (raylib's own glyph lookup walks every glyph for every character).
/// </summary>
internal sealed unsafe class GpuFont
{
    public const int LOAD_SIZE = 96;
    /// <summary>
    /// A face with this many glyphs or more (the fallback face, with whole scripts and symbol blocks) is
    /// rasterised at <see cref="LARGE_SET_SIZE"/>: it draws icons and the odd foreign letter, never large
    /// titles, and at the full size its atlas alone took 10 MB of a CPU rasteriser's memory.
    /// </summary>
    public const int LARGE_SET = 1000;
    public const int LARGE_SET_SIZE = 64;

    /// <summary>The pixel size a face with this many glyphs is rasterised at.</summary>
    public static int RasterSize(int glyphs) => glyphs >= LARGE_SET ? LARGE_SET_SIZE : LOAD_SIZE;
    /// <summary>Space around each glyph in the atlas, as raylib's own font loading leaves.</summary>
    private const int ATLAS_PADDING = 4;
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

    /// <summary>
    /// The codepoints a font may be asked for: Latin-1, Greek, Cyrillic, Hebrew, Arabic with its joined forms,
    /// and the arrow, box, shape and symbol blocks (icons such as play, gear, star, note, check, cross).
    /// </summary>
    private static readonly (int First, int Last)[] BLOCKS =
    {
        (0x20, 0x7E), (0xA0, 0xFF), (0x370, 0x3FF), (0x400, 0x4FF), (0x590, 0x5FF), (0x600, 0x6FF),
        (0x2190, 0x21FF), (0x2500, 0x27BF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
    };

    /// <summary>The codepoints of the blocks that the font file has glyphs for (the engine sends each character to a font that has it).</summary>
    public static int[] CodepointsOf(string path, byte[] file)
    {
        FontMetrics? metrics = null;
        try { metrics = FontMetrics.FromBytes(path, file); }
        catch (InvalidDataException) { }
        var list = new List<int>();
        foreach (var (first, last) in BLOCKS)
            for (int c = first; c <= last; c++)
                if (metrics == null || metrics.HasGlyph(c) || c == ' ' || c == '?') list.Add(c);
        return list.ToArray();
    }

    /// <summary>Loads a font now, on the GL thread (the CPU half and the upload in one).</summary>
    public static GpuFont Load(string path) => Upload(Rasterise(path));

    /// <summary>Background rasterisations running now; raylib warns about every tall box-drawing glyph, so the host keeps its log to errors meanwhile.</summary>
    public static bool Rasterising => Volatile.Read(ref _rasterising) > 0;
    private static int _rasterising;

    /// <summary>Starts the CPU half of loading a font on a worker thread.</summary>
    public static Task<FontRaster> RasteriseInBackground(string path)
    {
        Interlocked.Increment(ref _rasterising);
        return Task.Run(() =>
        {
            try { return Rasterise(path); }
            finally { Interlocked.Decrement(ref _rasterising); }
        });
    }

    /// <summary>
    /// The CPU half of loading a font, safe on any thread: the glyphs rasterised into an atlas, as raylib's
    /// own font loading does, with the atlas's mipmaps made here as well (a CPU rasteriser takes far longer
    /// to make them on the GL thread). A file that cannot be read or holds no font gives a failed raster.
    /// </summary>
    public static FontRaster Rasterise(string path)
    {
        byte[] data;
        try { data = Engine.Resources.SharedFiles.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FontRaster.Failure(path); }
        var cps = CodepointsOf(path, data);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, RasterSize(cps.Length), c, cps.Length, FontType.Default);
        if (glyphs == null) return FontRaster.Failure(path);
        var atlas = PackAtlas(glyphs, cps.Length, out var recs);
        // Each glyph's own picture is in the atlas now; nothing here draws from the copies.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Length);
            Raylib_cs.Raylib.MemFree(recs);
            return FontRaster.Failure(path);
        }
        return new FontRaster(path, glyphs, recs, cps.Length, atlas, RasterSize(cps.Length));
    }

    /// <summary>
    /// The glyphs' pictures packed into one atlas at a byte a pixel (the coverage, drawn as alpha over white),
    /// followed by its smaller levels down to one pixel, each pixel the mean of the four below it (what GL
    /// makes), in one block from raylib's allocator as raylib's images keep them. A CPU rasteriser keeps
    /// textures in system memory, so the atlas is only as large as its glyphs need.
    /// </summary>
    private static Image PackAtlas(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        var sizes = new (int, int)[count];
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null && glyphs[i].Image.Format != PixelFormat.UncompressedGrayscale)
                Raylib_cs.Raylib.ImageFormat(&glyphs[i].Image, PixelFormat.UncompressedGrayscale);
            sizes[i] = glyphs[i].Image.Data == null ? (0, 0) : (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }
        var (width, height, at) = GlyphAtlas.Pack(sizes, ATLAS_PADDING);

        long total = 0;
        int levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h;
            levels++;
            if (w == 1 && h == 1) break;
        }
        byte* block = (byte*)Raylib_cs.Raylib.MemAlloc((uint)total);
        recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (block == null || recs == null)
        {
            Raylib_cs.Raylib.MemFree(block);
            Raylib_cs.Raylib.MemFree(recs);
            recs = null;
            return default;
        }
        new Span<byte>(block, (int)total).Clear();
        for (int i = 0; i < count; i++)
        {
            var (gw, gh) = sizes[i];
            var (x, y) = at[i];
            recs[i] = new Rectangle(x, y, gw, gh);
            byte* src = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < gh; row++)
                Buffer.MemoryCopy(src + (long)row * gw, block + (long)(y + row) * width + x, gw, gw);
        }
        MakeMipmaps(block, width, height);
        return new Image { Data = block, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Fills the levels after the first in a block laid out as <see cref="PackAtlas"/> lays it out.</summary>
    private static void MakeMipmaps(byte* block, int width, int height)
    {
        byte* src = block;
        int sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh;
            for (int y = 0; y < dh; y++)
            {
                byte* r0 = src + (long)Math.Min(2 * y, sh - 1) * sw;
                byte* r1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw;
                byte* o = dst + (long)y * dw;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    o[x] = (byte)((r0[x0] + r0[x1] + r1[x0] + r1[x1] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>
    /// The same atlas as white with the coverage as alpha, two bytes a pixel, for a GL that cannot read one
    /// channel as alpha. Every level is widened, so the mipmaps stay as made.
    /// </summary>
    private static Image WidenToGrayAlpha(Image atlas)
    {
        long total = 0;
        for (int i = 0, w = atlas.Width, h = atlas.Height; i < atlas.Mipmaps; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h;
        byte* wide = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(total * 2));
        if (wide == null) return default;
        byte* src = (byte*)atlas.Data;
        for (long i = 0; i < total; i++)
        {
            wide[2 * i] = 255;
            wide[2 * i + 1] = src[i];
        }
        return new Image { Data = wide, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Uploads a raster's atlas and takes over its glyphs (GL thread); a failed raster gives the built-in font.</summary>
    public static GpuFont Upload(FontRaster raster)
    {
        if (raster.Failed)
        {
            Log.Warning($"Could not load the font {raster.Path}; text uses the built-in font.");
            return Default();
        }
        bool alphaOnly = GlDriver.CanSwizzle;
        Raylib_cs.Texture2D texture;
        if (alphaOnly) texture = Raylib_cs.Raylib.LoadTextureFromImage(raster.Atlas);
        else
        {
            var wide = WidenToGrayAlpha(raster.Atlas);
            texture = wide.Data == null ? default : Raylib_cs.Raylib.LoadTextureFromImage(wide);
            if (wide.Data != null) Raylib_cs.Raylib.UnloadImage(wide);
        }
        if (alphaOnly && texture.Id != 0) GlDriver.AlphaOnly(texture.Id);
        var font = new Raylib_cs.Font
        {
            BaseSize = raster.Size,
            GlyphCount = raster.Count,
            GlyphPadding = ATLAS_PADDING,
            Texture = texture,
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
        raster.Release();
        if (texture.Id == 0)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            Log.Warning($"Could not load the font {raster.Path}; text uses the built-in font.");
            return Default();
        }
        // Text is drawn far below the rasterised size, so mipmaps keep it smooth rather than shimmering.
        if (font.Texture.Mipmaps <= 1) Raylib_cs.Raylib.GenTextureMipmaps(&font.Texture);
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

/// <summary>
/// A font rasterised on the CPU, not yet uploaded: glyph metrics, atlas rectangles and the atlas with its
/// mipmaps, all in raylib's memory. <see cref="GpuFont.Upload"/> takes them over; otherwise dispose it.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    public FontRaster(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas, int size)
    {
        Size = size;
        Path = path;
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    private FontRaster(string path) => Path = path;

    public static FontRaster Failure(string path) => new(path);

    public string Path { get; }
    public GlyphInfo* Glyphs { get; private set; }
    public Rectangle* Recs { get; private set; }
    public int Count { get; }
    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int Size { get; }
    public Image Atlas { get; private set; }
    public bool Failed => Glyphs == null;

    /// <summary>After an upload: the glyphs and rectangles belong to the font now, the atlas is on the GPU.</summary>
    public void Release()
    {
        if (Atlas.Data != null) Raylib_cs.Raylib.UnloadImage(Atlas);
        Atlas = default;
        Glyphs = null;
        Recs = null;
    }

    public void Dispose()
    {
        if (Glyphs != null) Raylib_cs.Raylib.UnloadFontData(Glyphs, Count);
        if (Recs != null) Raylib_cs.Raylib.MemFree(Recs);
        Release();
    }
}
