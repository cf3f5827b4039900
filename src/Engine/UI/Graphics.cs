using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something drawn in a rectangle; with <see cref="RaycastTarget"/> it also catches touches.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }

    public RectTransform RectTransform => GameObject.EnsureRectTransform();

    protected internal override void Awake() => GameObject.EnsureRectTransform();

    /// <summary>Whether a screen point hits this graphic (its rectangle, by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The alpha multiplier of the canvas groups above this graphic.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g == null) continue;
                a *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
            return a;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a plain colour, optionally with rounded corners, an outline and a fill amount.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left / bottom, 1 from the right / top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Corner radius in canvas units; half the height gives a pill.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>A vertical gradient: when set, the bottom edge takes this colour (the top keeps <see cref="Graphic.Color"/>).</summary>
    public Color? GradientBottom { get; set; }
    /// <summary>A soft drop shadow offset (canvas units) drawn under the shape, none when zero.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = Sprite.NativeSize;
    }
}

/// <summary>A texture (a render texture, for example) shown in a rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public App.Rect UVRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A TTF font file with its metrics. A missing file, or one that holds no font, is an error that names it.</summary>
public sealed class Font
{
    private Font(string name, string path, FontMetrics metrics)
    {
        Name = name;
        Path = path;
        Metrics = metrics;
    }

    public string Name { get; }
    public string Path { get; }
    public FontMetrics Metrics { get; }
    /// <summary>Draws the characters this font lacks (another script), if it has them.</summary>
    public Font? Fallback { get; set; }
    /// <summary>The backend's loaded font, if any.</summary>
    public object? Handle { get; set; }

    /// <summary>The font of texts that name none.</summary>
    public static Font? Default { get; set; }

    public static Font Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file not found: {path}", path);
        return new Font(System.IO.Path.GetFileNameWithoutExtension(path), path, FontMetrics.Load(path));
    }

    /// <summary>The font of this chain (this one, then its fallbacks) that has a glyph for a codepoint, or null.</summary>
    public Font? FontFor(int codepoint)
    {
        for (var f = this; f != null; f = f.Fallback)
            if (f.Metrics.HasGlyph(codepoint)) return f;
        return null;
    }

    /// <summary>Whether this font or one of its fallbacks draws a codepoint (white space always draws).</summary>
    public bool CanDraw(int codepoint) => codepoint is ' ' or '\t' or '\n' or '\r' || FontFor(codepoint) != null;
}

/// <summary>Text in a rectangle.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private string? _visual;

    public string Value
    {
        get => _value;
        set
        {
            if (ReferenceEquals(value, _value)) return;
            _value = value ?? "";
            _visual = null;
        }
    }

    /// <summary>The value in the order and letter forms it is drawn in (right-to-left scripts reversed, Arabic joined).</summary>
    public string VisualValue => _visual ??= TextShaping.ToVisual(_value);

    public Font? Font { get; set; }
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);
    /// <summary>Shrinks the size (down to half) so a long text fits its rectangle's width.</summary>
    public bool ShrinkToFit { get; set; } = true;

    public Text() { RaycastTarget = false; }
}
