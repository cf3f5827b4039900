using Engine.App;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A TTF font rasterised at a large size, with its glyph metrics copied out so text is measured and laid
/// out in managed code (raylib's own glyph lookup walks every glyph for every character). Only the printable
/// ASCII glyphs are rasterised up front (only '?' for a face of whole scripts, which stands behind the
/// others); any other glyph the face has is rasterised the first time a run needs it (<see cref="Require"/>),
/// and the atlas is packed again. A CPU rasteriser keeps every texture in system memory, and a face with
/// whole scripts and symbol blocks drew a handful of its 1,781 glyphs.
/// </summary>
internal sealed unsafe class GpuFont
{
    public const int LOAD_SIZE = 96;
    /// <summary>
    /// A face with this many glyphs or more (the fallback face, with whole scripts and symbol blocks) is
    /// rasterised at <see cref="LARGE_SET_SIZE"/>: it draws icons and the odd foreign letter, never large titles.
    /// </summary>
    public const int LARGE_SET = 1000;
    public const int LARGE_SET_SIZE = 64;

    /// <summary>The pixel size a face with this many glyphs is rasterised at.</summary>
    public static int RasterSize(int glyphs) => glyphs >= LARGE_SET ? LARGE_SET_SIZE : LOAD_SIZE;
    /// <summary>Space around each glyph in the atlas, as raylib's own font loading leaves.</summary>
    private const int ATLAS_PADDING = 4;
    private const int DIRECT = 0x2800;
    /// <summary>Rasterised with the font: running text is nearly all of these.</summary>
    private const int FIRST_AHEAD = 0x20, LAST_AHEAD = 0x7E;

    private readonly int[] _direct = new int[DIRECT];   // codepoint -> glyph index + 1
    private readonly Dictionary<int, int> _other = new();
    private readonly int _fallback;
    private readonly string _path;
    private readonly byte[]? _file;
    private readonly HashSet<int>? _drawable;
    private readonly List<GlyphPicture> _pictures;
    private readonly List<int> _missing = new();
    private Glyph[] _glyphs;

    public Raylib_cs.Font Font { get; private set; }
    public readonly bool IsDefault;
    public readonly float BaseSize;
    public readonly float Padding;
    public Glyph[] Glyphs => _glyphs;

    public struct Glyph
    {
        public Rectangle Source;   // padded atlas rectangle
        public float OffsetX, OffsetY, Advance;
    }

    /// <summary>raylib's built-in font.</summary>
    private GpuFont(Raylib_cs.Font font)
    {
        _path = "";
        _pictures = new List<GlyphPicture>();
        Font = font;
        IsDefault = true;
        BaseSize = Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        _glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            _glyphs[i] = new Glyph
            {
                Source = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding),
                OffsetX = info.OffsetX - Padding,
                OffsetY = info.OffsetY - Padding,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            Index(info.Value, i);
        }
        _fallback = Find('?') ?? 0;
    }

    private GpuFont(FontRaster raster, Raylib_cs.Texture2D texture, Glyph[] glyphs)
    {
        _path = raster.Path;
        _file = raster.File;
        _drawable = raster.Drawable;
        _pictures = raster.Pictures;
        IsDefault = false;
        BaseSize = raster.Size;
        Padding = ATLAS_PADDING;
        Font = new Raylib_cs.Font { BaseSize = raster.Size, GlyphPadding = ATLAS_PADDING, Texture = texture };
        _glyphs = glyphs;
        for (int i = 0; i < _pictures.Count; i++) Index(_pictures[i].Codepoint, i);
        _fallback = Find('?') ?? 0;
    }

    private void Index(int cp, int i)
    {
        if (cp >= 0 && cp < DIRECT) { if (_direct[cp] == 0) _direct[cp] = i + 1; }
        else _other.TryAdd(cp, i);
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
    /// The CPU half of loading a font, safe on any thread: the glyphs rasterised ahead packed into an atlas
    /// with its mipmaps (a CPU rasteriser takes far longer to make them on the GL thread). A file that cannot
    /// be read or holds no font gives a failed raster.
    /// </summary>
    public static FontRaster Rasterise(string path)
    {
        byte[] data;
        try { data = Engine.Resources.SharedFiles.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FontRaster.Failure(path); }
        var cps = CodepointsOf(path, data);
        int size = RasterSize(cps.Length);
        // A face of whole scripts stands behind the others, which draw its ASCII: only its '?' is needed at once.
        bool large = cps.Length >= LARGE_SET;
        var ahead = new List<int>();
        foreach (int cp in cps)
            if (large ? cp == '?' : cp >= FIRST_AHEAD && cp <= LAST_AHEAD) ahead.Add(cp);
        var pictures = RasteriseGlyphs(data, size, ahead);
        if (pictures == null) return FontRaster.Failure(path);
        return new FontRaster(path, data, new HashSet<int>(cps), size, pictures, AtlasImage.Pack(pictures, ATLAS_PADDING));
    }

    /// <summary>The glyphs of some codepoints, each its coverage at a byte a pixel; null if the file holds no font.</summary>
    private static List<GlyphPicture>? RasteriseGlyphs(byte[] file, int size, List<int> cps)
    {
        var pictures = new List<GlyphPicture>(cps.Count);
        if (cps.Count == 0) return pictures;
        GlyphInfo* glyphs;
        fixed (byte* d = file)
        fixed (int* c = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps))
            glyphs = Raylib_cs.Raylib.LoadFontData(d, file.Length, size, c, cps.Count, FontType.Default);
        if (glyphs == null) return null;
        for (int i = 0; i < cps.Count; i++)
        {
            GlyphInfo* g = glyphs + i;
            if (g->Image.Data != null && g->Image.Format != PixelFormat.UncompressedGrayscale)
                Raylib_cs.Raylib.ImageFormat(&g->Image, PixelFormat.UncompressedGrayscale);
            int w = g->Image.Data == null ? 0 : g->Image.Width, h = g->Image.Data == null ? 0 : g->Image.Height;
            var pixels = new byte[w * h];
            if (pixels.Length > 0) new ReadOnlySpan<byte>(g->Image.Data, pixels.Length).CopyTo(pixels);
            pictures.Add(new GlyphPicture(g->Value, w, h, pixels, g->OffsetX, g->OffsetY, g->AdvanceX));
        }
        Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Count);
        return pictures;
    }

    /// <summary>Uploads a raster's atlas and takes over its glyphs (GL thread); a failed raster gives the built-in font.</summary>
    public static GpuFont Upload(FontRaster raster)
    {
        var atlas = raster.Atlas;
        var texture = raster.Failed || atlas == null ? default : UploadAtlas(atlas);
        raster.Release();
        if (texture.Id == 0)
        {
            Log.Warning($"Could not load the font {raster.Path}; text uses the built-in font.");
            return Default();
        }
        return new GpuFont(raster, texture, GlyphsOf(raster.Pictures, atlas!));
    }

    private static Glyph[] GlyphsOf(List<GlyphPicture> pictures, AtlasImage atlas)
    {
        var glyphs = new Glyph[pictures.Count];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var p = pictures[i];
            var (x, y) = atlas.At[i];
            glyphs[i] = new Glyph
            {
                Source = new Rectangle(x - ATLAS_PADDING, y - ATLAS_PADDING, p.Width + 2 * ATLAS_PADDING, p.Height + 2 * ATLAS_PADDING),
                OffsetX = p.OffsetX - ATLAS_PADDING,
                OffsetY = p.OffsetY - ATLAS_PADDING,
                Advance = p.Advance != 0 ? p.Advance : p.Width,
            };
        }
        return glyphs;
    }

    /// <summary>The atlas as a texture with its mipmaps, drawn as alpha over white; a texture with id 0 if it could not be made.</summary>
    private static Raylib_cs.Texture2D UploadAtlas(AtlasImage atlas)
    {
        bool alphaOnly = GlDriver.CanSwizzle;
        // A GL that cannot read one channel as alpha gets white with the coverage as alpha, two bytes a pixel.
        byte[] pixels = alphaOnly ? atlas.Pixels : atlas.WidenToGrayAlpha();
        Raylib_cs.Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Levels,
                Format = alphaOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
            };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return texture;
        if (alphaOnly) GlDriver.AlphaOnly(texture.Id);
        // Text is drawn far below the rasterised size, so mipmaps keep it smooth rather than shimmering.
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Whether a run has a glyph this face draws that is not in the atlas yet (<see cref="Require"/> would change the atlas).</summary>
    public bool Lacks(string text, int start, int length)
    {
        if (_file == null || _drawable == null) return false;
        int end = Math.Min(text.Length, start + length);
        for (int i = Math.Max(0, start); i < end; i++)
        {
            int cp = TextLayout.NextCodepoint(text, ref i);
            if (Find(cp) == null && _drawable.Contains(cp)) return true;
        }
        return false;
    }

    /// <summary>
    /// Makes sure every glyph of a run that this face has is in the atlas, rasterising those met for the
    /// first time and packing the atlas again (GL thread, before the run's glyphs are looked up: the texture
    /// and the glyphs' rectangles change). True when the atlas changed.
    /// </summary>
    public bool Require(string text, int start, int length)
    {
        if (_file == null || _drawable == null) return false;
        _missing.Clear();
        int end = Math.Min(text.Length, start + length);
        for (int i = Math.Max(0, start); i < end; i++)
        {
            int cp = TextLayout.NextCodepoint(text, ref i);
            if (Find(cp) == null && _drawable.Contains(cp) && !_missing.Contains(cp)) _missing.Add(cp);
        }
        if (_missing.Count == 0) return false;
        var added = RasteriseGlyphs(_file, (int)BaseSize, _missing);
        if (added == null || added.Count == 0)
        {
            // Asked again it would fail again: the '?' stands in from now on.
            _drawable.ExceptWith(_missing);
            return false;
        }
        var pictures = new List<GlyphPicture>(_pictures.Count + added.Count);
        pictures.AddRange(_pictures);
        pictures.AddRange(added);
        var atlas = AtlasImage.Pack(pictures, ATLAS_PADDING);
        var texture = UploadAtlas(atlas);
        if (texture.Id == 0)
        {
            Log.Warning($"Could not add {added.Count} glyphs to the font {_path}; they are drawn as '?'.");
            _drawable.ExceptWith(_missing);
            return false;
        }
        // Quads waiting in raylib's batch still point at the old texture.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadTexture(Font.Texture);
        Font = Font with { Texture = texture };
        int first = _pictures.Count;
        _pictures.AddRange(added);
        _glyphs = GlyphsOf(_pictures, atlas);
        for (int i = first; i < _pictures.Count; i++) Index(_pictures[i].Codepoint, i);
        return true;
    }

    public static GpuFont Default() => new(Raylib_cs.Raylib.GetFontDefault());

    private int? Find(int cp)
    {
        if (cp >= 0 && cp < DIRECT) return _direct[cp] > 0 ? _direct[cp] - 1 : null;
        return _other.TryGetValue(cp, out int i) ? i : null;
    }

    /// <summary>The glyph for a codepoint, or the '?' glyph.</summary>
    public int IndexOf(int cp) => Find(cp) ?? _fallback;

    /// <summary>Glyphs in the atlas now.</summary>
    public int Count => _glyphs.Length;

    public void Unload()
    {
        if (!IsDefault) Raylib_cs.Raylib.UnloadTexture(Font.Texture);
    }
}

/// <summary>One glyph's coverage at a byte a pixel, with its metrics at the rasterised size.</summary>
internal sealed record GlyphPicture(int Codepoint, int Width, int Height, byte[] Pixels, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// Glyph pictures packed into one atlas at a byte a pixel, followed by its smaller levels down to one pixel,
/// each pixel the mean of the four below it (what GL makes).
/// </summary>
internal sealed class AtlasImage
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required int Levels { get; init; }
    public required byte[] Pixels { get; init; }
    /// <summary>Each picture's top-left pixel, in the order given.</summary>
    public required (int X, int Y)[] At { get; init; }

    public static AtlasImage Pack(IReadOnlyList<GlyphPicture> pictures, int padding)
    {
        var sizes = new (int, int)[pictures.Count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (pictures[i].Width, pictures[i].Height);
        var (width, height, at) = GlyphAtlas.Pack(sizes, padding);
        long total = 0;
        int levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var block = new byte[total];
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var (x, y) = at[i];
            for (int row = 0; row < p.Height; row++)
                p.Pixels.AsSpan(row * p.Width, p.Width).CopyTo(block.AsSpan((y + row) * width + x));
        }
        MakeMipmaps(block, width, height);
        return new AtlasImage { Width = width, Height = height, Levels = levels, Pixels = block, At = at };
    }

    /// <summary>Fills the levels after the first in a block laid out as <see cref="Pack"/> lays it out.</summary>
    private static void MakeMipmaps(byte[] block, int width, int height)
    {
        int src = 0;
        int sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh;
            for (int y = 0; y < dh; y++)
            {
                int r0 = src + Math.Min(2 * y, sh - 1) * sw;
                int r1 = src + Math.Min(2 * y + 1, sh - 1) * sw;
                int o = dst + y * dw;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    block[o + x] = (byte)((block[r0 + x0] + block[r0 + x1] + block[r1 + x0] + block[r1 + x1] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>Every level widened to white with the coverage as alpha, two bytes a pixel.</summary>
    public byte[] WidenToGrayAlpha()
    {
        var wide = new byte[Pixels.Length * 2];
        for (int i = 0; i < Pixels.Length; i++)
        {
            wide[2 * i] = 255;
            wide[2 * i + 1] = Pixels[i];
        }
        return wide;
    }
}

/// <summary>
/// A font rasterised on the CPU, not yet uploaded: the font file (for glyphs rasterised later), the
/// codepoints it may draw, the glyphs rasterised ahead and their atlas. <see cref="GpuFont.Upload"/> takes
/// it over; all of it is managed memory.
/// </summary>
internal sealed class FontRaster : IDisposable
{
    public FontRaster(string path, byte[] file, HashSet<int> drawable, int size, List<GlyphPicture> pictures, AtlasImage atlas)
    {
        Path = path;
        File = file;
        Drawable = drawable;
        Size = size;
        Pictures = pictures;
        Atlas = atlas;
    }

    private FontRaster(string path)
    {
        Path = path;
        Pictures = new List<GlyphPicture>();
    }

    public static FontRaster Failure(string path) => new(path);

    public string Path { get; }
    public byte[]? File { get; }
    public HashSet<int>? Drawable { get; }
    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int Size { get; }
    public List<GlyphPicture> Pictures { get; }
    public AtlasImage? Atlas { get; private set; }
    public bool Failed => File == null || Atlas == null;

    /// <summary>After an upload: the atlas is on the GPU.</summary>
    public void Release() => Atlas = null;

    public void Dispose() => Release();
}
