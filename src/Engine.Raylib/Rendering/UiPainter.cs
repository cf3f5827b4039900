using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Rendering.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the UI commands of a draw list: rounded boxes through a signed-distance shader, textures, and
/// text runs from a font atlas, placed where the engine laid them out. Consecutive commands go into one
/// batch and draw together until their kind (box, glyph, outlined glyph) or the texture they read changes,
/// or the renderer flushes.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private readonly RaylibRenderer _renderer;
    private readonly UiBatch _batch = new();
    // The program that draws each kind of quad (box, glyph, outlined glyph).
    private readonly ShaderProgram?[] _programs = new ShaderProgram?[3];
    private CameraPass _pass = null!;

    public UiPainter(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Draws what is batched.</summary>
    public void Flush() => _batch.Flush();

    /// <summary>Draws made since the last call.</summary>
    public int TakeDraws() => _batch.TakeDraws();

    /// <summary>From the engine's screen (origin bottom-left) to raylib's 2D space (origin top-left).</summary>
    private Vector2 ToDraw(Vector2 p) => GlMath.ToTopLeft(p, _pass.ScreenHeight);

    private const int BOXES = 0, GLYPHS = 1, OUTLINED_GLYPHS = 2;
    private static readonly string[] KIND_DEFINES = { "BOXES", "GLYPHS", "OUTLINED_GLYPHS" };

    private ShaderProgram Program(int kind)
    {
        if (_programs[kind] is { } made) return made;
        var define = KIND_DEFINES[kind];
        var fs = ShaderProgram.WithDefines(BuiltinShaders.UI_FS, new[] { define });
        return _programs[kind] = _renderer.Track(ShaderProgram.Compile(_renderer, "builtin/UI " + define, BuiltinShaders.UI_VS, fs, "builtin UI vertex", "builtin UI fragment (" + define + ")"));
    }

    // ---- commands -------------------------------------------------------------------------------

    public void DrawQuad(in DrawCommand c, CameraPass pass)
    {
        _pass = pass;
        Box(c, c.Offset, c.Pad, _renderer.Textures.IdOf(c.Texture));
    }

    /// <summary>One quad over the command's frame grown by pad pixels; its local coordinate is the pixel position in the frame.</summary>
    private void Box(in DrawCommand c, Vector2 offset, float pad, uint texture)
    {
        var v = _batch.Add(Program(BOXES), texture);
        var shape = new Vector4(c.Width, c.Height, c.Radius, c.Outline);
        var style = new Vector4(c.Softness, c.Silhouette ? 1f : 0f, texture == TextureCache.WhiteId ? 1f : 0f, 0);
        var top = ToVector(c.Color);
        var bottom = ToVector(c.ColorBottom);
        var outline = ToVector(c.OutlineColor);
        // Corners in raylib's quad order, so the quad splits into the same two triangles.
        BoxCorner(ref v[0], c, offset, -pad, c.Height + pad);
        BoxCorner(ref v[1], c, offset, -pad, -pad);
        BoxCorner(ref v[2], c, offset, c.Width + pad, -pad);
        BoxCorner(ref v[3], c, offset, c.Width + pad, c.Height + pad);
        for (int i = 0; i < 4; i++)
        {
            ref var corner = ref v[i];
            corner.Shape = shape;
            corner.Style = style;
            corner.ColorTop = top;
            corner.ColorBottom = bottom;
            corner.OutlineColor = outline;
            corner.UvRect = c.UvRect;
            corner.Fill = c.Fill;
            corner.Tint = new Raylib_cs.Color(255, 255, 255, 255);
        }
    }

    private void BoxCorner(ref UiVertex v, in DrawCommand c, Vector2 offset, float lx, float ly)
    {
        v.Position = ToDraw(c.Origin + offset + c.AxisX * lx + c.AxisY * ly);
        v.Local = new Vector2(lx, ly);
    }

    private static Vector4 ToVector(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Draws a text run.</summary>
    public void DrawText(in DrawCommand c, CameraPass pass)
    {
        _pass = pass;
        if (c.Text == null || c.Length <= 0) return;
        var font = _renderer.Font(c.Font);
        float scale = c.Size / font.BaseSize;
        if (font.Lacks(c.Text, c.Start, c.Length))
        {
            // Quads waiting in the batch still point at the atlas that is about to be replaced.
            Flush();
            font.Require(c.Text, c.Start, c.Length);
        }
        // The line's own frame: origin at its top-left, x right, y down.
        var origin = ToDraw(c.Origin);
        float angle = MathF.Atan2(-c.AxisX.Y, c.AxisX.X) * MathX.Rad2Deg;
        if (c.Outline > 0 && c.OutlineColor.A > 0 && scale > 0) OutlinedGlyphs(font, c, scale, origin, angle * MathX.Deg2Rad);
        else Glyphs(font, c, scale, origin, angle);
    }

    /// <summary>
    /// A run's glyphs, each a quad of its atlas rectangle, placed as raylib's matrix would place them (turned
    /// only past a hundredth of a degree), so they land on the same pixels it drew them on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Glyphs(GpuFont font, in DrawCommand c, float scale, Vector2 origin, float angle)
    {
        var atlas = font.Font.Texture;
        float width = atlas.Width, height = atlas.Height;
        var tint = RaylibRenderer.ToRl(c.Color);
        bool turned = MathF.Abs(angle) > 0.01f;
        float sin = turned ? MathF.Sin(MathX.Deg2Rad * angle) : 0f, cos = turned ? MathF.Cos(MathX.Deg2Rad * angle) : 1f;
        var program = Program(GLYPHS);
        var walk = new GlyphWalk(font, c, scale);
        while (walk.Next(out var g, out float x))
        {
            var src = g.Source;
            float left = x + g.OffsetX * scale, top = g.OffsetY * scale;
            float right = left + src.Width * scale, bottom = top + src.Height * scale;
            float u0 = src.X / width, v0 = src.Y / height, u1 = (src.X + src.Width) / width, v1 = (src.Y + src.Height) / height;
            var v = _batch.Add(program, atlas.Id);
            GlyphCorner(ref v[0], origin, turned, cos, sin, left, top, u0, v0);
            GlyphCorner(ref v[1], origin, turned, cos, sin, left, bottom, u0, v1);
            GlyphCorner(ref v[2], origin, turned, cos, sin, right, bottom, u1, v1);
            GlyphCorner(ref v[3], origin, turned, cos, sin, right, top, u1, v0);
            for (int i = 0; i < 4; i++) v[i].Tint = tint;
        }
    }

    private static void GlyphCorner(ref UiVertex v, Vector2 origin, bool turned, float cos, float sin, float x, float y, float u, float uv)
    {
        v = default;
        v.Position = turned
            ? new Vector2(cos * x + -sin * y + origin.X, sin * x + cos * y + origin.Y)
            : new Vector2(x + origin.X, y + origin.Y);
        v.Local = new Vector2(u, uv);
    }

    /// <summary>A run with its outline: each glyph one quad grown by the outline, which the shader reads nine times.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OutlinedGlyphs(GpuFont font, in DrawCommand c, float scale, Vector2 origin, float angle)
    {
        var atlas = font.Font.Texture;
        float grow = c.Outline / scale;
        var style = new Vector4(grow, 0, 0, 0);
        var outline = ToVector(c.OutlineColor);
        var tint = RaylibRenderer.ToRl(c.Color);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var program = Program(OUTLINED_GLYPHS);
        var walk = new GlyphWalk(font, c, scale);
        while (walk.Next(out var g, out float x))
        {
            var src = g.Source;
            var rect = new Vector4(src.X, src.Y, MathF.Round(src.Width), MathF.Round(src.Height));
            float left = x + g.OffsetX * scale, top = g.OffsetY * scale;
            var v = _batch.Add(program, atlas.Id);
            OutlineCorner(ref v[0], origin, cos, sin, left, top, -grow, -grow, scale);
            OutlineCorner(ref v[1], origin, cos, sin, left, top, -grow, src.Height + grow, scale);
            OutlineCorner(ref v[2], origin, cos, sin, left, top, src.Width + grow, src.Height + grow, scale);
            OutlineCorner(ref v[3], origin, cos, sin, left, top, src.Width + grow, -grow, scale);
            for (int i = 0; i < 4; i++)
            {
                v[i].Shape = rect;
                v[i].Style = style;
                v[i].OutlineColor = outline;
                v[i].Tint = tint;
            }
        }
    }

    /// <summary>One corner: (lx, ly) atlas pixels from the rectangle's corner, placed in the line's frame and turned with it.</summary>
    private static void OutlineCorner(ref UiVertex v, Vector2 origin, float cos, float sin, float left, float top, float lx, float ly, float scale)
    {
        v = default;
        float px = left + lx * scale, py = top + ly * scale;
        v.Position = new Vector2(origin.X + px * cos - py * sin, origin.Y + px * sin + py * cos);
        v.Local = new Vector2(lx, ly);
    }

    /// <summary>The steps of <see cref="Warm"/>: a shape, plain glyphs, outlined glyphs.</summary>
    public const int WARM_STEPS = 3;

    /// <summary>
    /// Draws one step of what the UI draws (<see cref="WARM_STEPS"/>), so each step's first cost falls in a frame
    /// of its own: a CPU rasteriser builds its code for the shader with each kind of texture it meets.
    /// </summary>
    public void Warm(CameraPass pass, IEnumerable<GpuFont> fonts, int step)
    {
        _pass = pass;
        switch (step)
        {
            case 0:
                var c = new DrawCommand { Origin = Vector2.One, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Width = 2, Height = 2, Scale = 1, Radius = 0.5f, Outline = 0.5f, Color = EColor.White, ColorBottom = EColor.White, OutlineColor = EColor.Black, UvRect = new Vector4(0, 0, 1, 1) };
                Box(c, Vector2.Zero, 1f, TextureCache.WhiteId);
                break;
            case 1:
            case 2:
                foreach (var font in fonts)
                {
                    var text = new DrawCommand { Text = "A", Start = 0, Length = 1, Size = 2, Color = EColor.White, OutlineColor = EColor.Black, Outline = step == 2 ? 0.5f : 0f };
                    if (step == 2) OutlinedGlyphs(font, text, 2f / font.BaseSize, Vector2.One, 0f);
                    else Glyphs(font, text, 2f / font.BaseSize, Vector2.One, 0f);
                    Flush();
                }
                break;
        }
        Flush();
    }

    public void Dispose()
    {
        _batch.Dispose();
        Array.Clear(_programs);
    }
}
