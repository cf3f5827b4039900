namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>A picture on the GPU (or, headless, only its size).</summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Repeat rather than clamp at the edges.</summary>
    public bool Repeat { get; set; }
    /// <summary>The backend's copy, if any.</summary>
    public object? Handle { get; set; }

    /// <summary>
    /// Frees the texture's GPU copy now, not at some later sweep; drawing it again uploads it anew (a render
    /// texture is created again first).
    /// </summary>
    public virtual void Release()
    {
        (Handle as ITextureMemory)?.Free();
        Handle = null;
    }
}

/// <summary>A backend's copy of a texture in GPU memory, which the engine can free explicitly.</summary>
public interface ITextureMemory
{
    void Free();
}

/// <summary>Textures a renderer holds in GPU memory, for the run report.</summary>
public readonly record struct TextureMemory(int Count, long Bytes);

/// <summary>A texture with pixels in memory (RGBA, rows from the top), or loaded from a PNG file.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    private Texture2D(string path)
    {
        FilePath = path;
        Pixels = Array.Empty<Color>();
    }

    /// <summary>A texture the backend loads from an image file; a missing file is an error that names it.</summary>
    public static Texture2D FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Image file not found: {path}", path);
        return new Texture2D(path) { Name = Path.GetFileNameWithoutExtension(path) };
    }

    public string? FilePath { get; }
    public Color[] Pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/> so the backend uploads the pixels again.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void Apply() => Version++;

    internal void SetSize(int w, int h)
    {
        Width = w;
        Height = h;
    }
}

/// <summary>A texture cameras can draw into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int DepthBits { get; }
    public bool IsCreated { get; private set; }
    public void Create() => IsCreated = true;

    public override void Release()
    {
        base.Release();
        IsCreated = false;
    }

    /// <summary>Colour at 4 bytes a pixel, and the depth buffer.</summary>
    public long Bytes => (long)Width * Height * (4 + DepthBits / 8);
}

/// <summary>A region of a texture used by UI images; a sprite without a texture draws as a plain shape.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture? texture = null)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture? Texture { get; }
    /// <summary>Pixel size the sprite would show at natural size.</summary>
    public System.Numerics.Vector2 NativeSize { get; init; } = new(100, 100);
}
