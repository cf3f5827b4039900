using Engine.App;
using Raylib_cs;
using ETexture = Engine.Rendering.Texture;
using ETexture2D = Engine.Rendering.Texture2D;
using ERenderTexture = Engine.Rendering.RenderTexture;
using EFilterMode = Engine.Rendering.FilterMode;

namespace Engine.Raylib.Rendering;

/// <summary>The uploaded copy of an engine texture. Every GPU texture here is stored bottom row first, as GL
/// renders into targets, so a texture coordinate with v up means the same thing for pictures and targets.</summary>
internal sealed class GpuTexture : Engine.Rendering.ITextureMemory
{
    public GpuTexture(object owner, ETexture source)
    {
        Owner = owner;
        Source = new WeakReference<ETexture>(source);
    }

    public object Owner { get; }
    public WeakReference<ETexture> Source { get; }
    public Raylib_cs.Texture2D Texture;
    public RenderTexture2D Target;
    public bool IsTarget;
    public int Version = -1;
    public bool Failed;

    public uint Id => IsTarget ? Target.Texture.Id : Texture.Id;

    /// <summary>Bytes in GPU memory: RGBA colour, and for a target its depth buffer too.</summary>
    public long Bytes
    {
        get
        {
            var t = IsTarget ? Target.Texture : Texture;
            if (t.Id == 0) return 0;
            long pixels = (long)t.Width * t.Height;
            // A mipmapped texture holds about a third more.
            long colour = t.Mipmaps > 1 ? pixels * 4 * 4 / 3 : pixels * 4;
            return IsTarget ? colour + pixels * 4 : colour;
        }
    }

    public void Free()
    {
        if (IsTarget) { if (Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(Target); }
        else if (Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(Texture);
        Target = default;
        Texture = default;
    }
}

/// <summary>Uploads engine textures on first use (and again when their pixels change) and frees those the game dropped.</summary>
internal sealed unsafe class TextureCache
{
    private readonly object _owner;
    private readonly List<GpuTexture> _all = new();

    public TextureCache(object owner) => _owner = owner;

    public static uint WhiteId => Rlgl.GetTextureIdDefault();

    /// <summary>The GL texture to sample for an engine texture, or the white texture.</summary>
    public uint IdOf(ETexture? texture)
    {
        if (texture == null) return WhiteId;
        var g = Get(texture);
        return g == null || g.Failed || g.Id == 0 ? WhiteId : g.Id;
    }

    public GpuTexture? Get(ETexture texture)
    {
        switch (texture)
        {
            case ERenderTexture rt: return GetTarget(rt);
            case ETexture2D t2: return GetTexture(t2);
            default: return null;
        }
    }

    public GpuTexture GetTarget(ERenderTexture rt)
    {
        if (rt.Handle is GpuTexture g && g.Owner == _owner && g.IsTarget && g.Target.Id != 0) return g;
        g = new GpuTexture(_owner, rt) { IsTarget = true };
        g.Target = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        Raylib_cs.Raylib.SetTextureFilter(g.Target.Texture, rt.FilterMode == EFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(g.Target.Texture, rt.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        rt.Handle = g;
        _all.Add(g);
        return g;
    }

    private GpuTexture? GetTexture(ETexture2D t)
    {
        var g = t.Handle as GpuTexture;
        if (g == null || g.Owner != _owner || g.IsTarget)
        {
            g = new GpuTexture(_owner, t);
            t.Handle = g;
            _all.Add(g);
        }
        if (g.Failed) return g;
        if (t.FilePath != null)
        {
            if (g.Texture.Id == 0) LoadFromFile(g, t);
        }
        else if (g.Version != t.Version || g.Texture.Id == 0) UploadPixels(g, t);
        return g;
    }

    private static void LoadFromFile(GpuTexture g, ETexture2D t)
    {
        var image = Raylib_cs.Raylib.LoadImage(t.FilePath!);
        if (image.Data == null)
        {
            Log.Warning($"Could not read the image {t.FilePath}; it draws white.");
            g.Failed = true;
            return;
        }
        Raylib_cs.Raylib.ImageFlipVertical(&image);
        g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        ApplySampling(ref g.Texture, t);
        g.Version = t.Version;
    }

    private static void UploadPixels(GpuTexture g, ETexture2D t)
    {
        int w = t.Width, h = t.Height;
        if (w <= 0 || h <= 0 || t.Pixels.Length < w * h)
        {
            g.Failed = true;
            return;
        }
        var bytes = new byte[w * h * 4];
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Pixels are rows from the top; the GPU copy is bottom row first.
            int src = (h - 1 - y) * w, dst = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = px[src + x];
                bytes[dst++] = ToByte(c.R);
                bytes[dst++] = ToByte(c.G);
                bytes[dst++] = ToByte(c.B);
                bytes[dst++] = ToByte(c.A);
            }
        }
        fixed (byte* p = bytes)
        {
            if (g.Texture.Id != 0 && g.Texture.Width == w && g.Texture.Height == h && g.Texture.Mipmaps == 1)
                Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
            else
            {
                g.Free();
                // GL copies the pixels at once; nothing keeps a pointer to the managed array.
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                ApplySampling(ref g.Texture, t);
            }
        }
        g.Version = t.Version;
    }

    private static void ApplySampling(ref Raylib_cs.Texture2D tex, ETexture t)
    {
        if (tex.Id == 0) return;
        var filter = TextureFilter.Bilinear;
        if (t.FilterMode == EFilterMode.Point) filter = TextureFilter.Point;
        else if (t.FilterMode == EFilterMode.Trilinear)
        {
            fixed (Raylib_cs.Texture2D* p = &tex) Raylib_cs.Raylib.GenTextureMipmaps(p);
            filter = TextureFilter.Trilinear;
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, filter);
        Raylib_cs.Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees the GPU copies of textures nothing refers to any more.</summary>
    /// <summary>What the cache holds on the GPU now.</summary>
    public Engine.Rendering.TextureMemory Memory
    {
        get
        {
            int count = 0;
            long bytes = 0;
            foreach (var g in _all)
            {
                if (g.Id == 0) continue;
                count++;
                bytes += g.Bytes;
            }
            return new Engine.Rendering.TextureMemory(count, bytes);
        }
    }

    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            // Released explicitly: its memory is gone already.
            if (_all[i].Id == 0 && !_all[i].Failed)
            {
                _all.RemoveAt(i);
                continue;
            }
            if (_all[i].Source.TryGetTarget(out _)) continue;
            _all[i].Free();
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var g in _all)
        {
            g.Free();
            if (g.Source.TryGetTarget(out var t) && t.Handle == g) t.Handle = null;
        }
        _all.Clear();
    }
}
