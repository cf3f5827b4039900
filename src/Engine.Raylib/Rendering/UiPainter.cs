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
/// text runs from a font atlas, placed where the engine laid them out.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private readonly RaylibRenderer _renderer;
    private ShaderProgram? _shader;
    private bool _shaderOn;
    private ShaderProgram? _outline;
    private int _locAtlasSize, _locOutlineFill, _locOffset;
    private int _locSize, _locRadius, _locOutline, _locTop, _locBottom, _locOutlineColor, _locSoftness, _locUv, _locFill, _locSilhouette;
    private CameraPass _pass = null!;

    public UiPainter(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Sends what is batched and leaves the UI's shader.</summary>
    public void Flush()
    {
        EndShader();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>From the engine's screen (origin bottom-left) to raylib's 2D space (origin top-left).</summary>
    private Vector2 ToDraw(Vector2 p) => GlMath.ToTopLeft(p, _pass.ScreenHeight);

    /// <summary>One quad over the command's frame grown by pad pixels; its texture coordinate is the local pixel position.</summary>
    private void EmitQuad(in DrawCommand c, Vector2 offset, float pad, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(c, offset, -pad, c.Height + pad);
        Vertex(c, offset, -pad, -pad);
        Vertex(c, offset, c.Width + pad, -pad);
        Vertex(c, offset, c.Width + pad, c.Height + pad);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in DrawCommand c, Vector2 offset, float lx, float ly)
    {
        var p = ToDraw(c.Origin + offset + c.AxisX * lx + c.AxisY * ly);
        Rlgl.TexCoord2f(lx, ly);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- the rounded-box shader -----------------------------------------------------------------

    private void BeginShader()
    {
        if (_shaderOn) return;
        if (_shader == null)
        {
            _shader = _renderer.Track(ShaderProgram.Compile(_renderer, "builtin/UI", BuiltinShaders.UI_VS, BuiltinShaders.UI_FS, "builtin UI vertex", "builtin UI fragment"));
            _locSize = _shader.Loc("uSize");
            _locRadius = _shader.Loc("uRadius");
            _locOutline = _shader.Loc("uOutline");
            _locTop = _shader.Loc("uColorTop");
            _locBottom = _shader.Loc("uColorBottom");
            _locOutlineColor = _shader.Loc("uOutlineColor");
            _locSoftness = _shader.Loc("uSoftness");
            _locUv = _shader.Loc("uUvRect");
            _locFill = _shader.Loc("uFill");
            _locSilhouette = _shader.Loc("uSilhouette");
        }
        Raylib_cs.Raylib.BeginShaderMode(_shader.Shader);
        _shaderOn = true;
    }

    private void EndShader()
    {
        if (!_shaderOn) return;
        Raylib_cs.Raylib.EndShaderMode();
        _shaderOn = false;
    }

    /// <summary>Sends the previous shape, then sets this one's values (they hold for the whole batch).</summary>
    private void Shape(Vector2 size, float radius, float outline, EColor top, EColor bottom, EColor outlineColor, float softness, Vector4 uvRect, Vector4 fill, bool silhouette)
    {
        BeginShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader!.Id);
        ShaderProgram.SetVec2(_locSize, size);
        ShaderProgram.SetFloat(_locRadius, radius);
        ShaderProgram.SetFloat(_locOutline, outline);
        ShaderProgram.SetColor(_locTop, top);
        ShaderProgram.SetColor(_locBottom, bottom);
        ShaderProgram.SetColor(_locOutlineColor, outlineColor);
        ShaderProgram.SetFloat(_locSoftness, softness);
        ShaderProgram.SetVec4(_locUv, uvRect);
        ShaderProgram.SetVec4(_locFill, fill);
        ShaderProgram.SetFloat(_locSilhouette, silhouette ? 1f : 0f);
    }

    // ---- commands -------------------------------------------------------------------------------

    public void DrawQuad(in DrawCommand c, CameraPass pass)
    {
        _pass = pass;
        uint texId = _renderer.Textures.IdOf(c.Texture);
        Shape(new Vector2(c.Width, c.Height), c.Radius, c.Outline, c.Color, c.ColorBottom, c.OutlineColor, c.Softness, c.UvRect, c.Fill, c.Silhouette);
        EmitQuad(c, c.Offset, c.Pad, texId);
    }

    /// <summary>Draws a text run; returns the draws it took.</summary>
    public int DrawText(in DrawCommand c, CameraPass pass)
    {
        _pass = pass;
        if (c.Text == null || c.Length <= 0) return 0;
        var font = _renderer.Font(c.Font);
        float scale = c.Size / font.BaseSize;
        EndShader();
        font.Require(c.Text, c.Start, c.Length);
        // Draw in the line's own frame: origin at its top-left, x right, y down.
        var origin = ToDraw(c.Origin);
        float angle = MathF.Atan2(-c.AxisX.Y, c.AxisX.X) * MathX.Rad2Deg;
        Rlgl.PushMatrix();
        Rlgl.Translatef(origin.X, origin.Y, 0);
        if (MathF.Abs(angle) > 0.01f) Rlgl.Rotatef(angle, 0, 0, 1);
        float ow = c.Outline;
        if (ow > 0 && c.OutlineColor.A > 0 && scale > 0)
        {
            Rlgl.PopMatrix();
            OutlinedGlyphs(font, c, scale, origin, angle * MathX.Deg2Rad);
            return 1;
        }
        Glyphs(font, c, scale, Vector2.Zero, c.Color);
        Rlgl.PopMatrix();
        return 1;
    }

    /// <summary>
    /// A run with its outline in one pass: each glyph one quad grown by the outline, placed here rather than
    /// through raylib's matrix (which would turn the normals that carry the glyph's rectangle).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OutlinedGlyphs(GpuFont font, in DrawCommand c, float scale, Vector2 origin, float angle)
    {
        var program = Outline();
        var atlas = font.Font.Texture;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        Rlgl.EnableShader(program.Id);
        ShaderProgram.SetVec2(_locAtlasSize, new Vector2(atlas.Width, atlas.Height));
        ShaderProgram.SetColor(_locOutlineFill, c.OutlineColor);
        float grow = c.Outline / scale;
        ShaderProgram.SetFloat(_locOffset, grow);
        var tint = RaylibRenderer.ToRl(c.Color);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var walk = new GlyphWalk(font, c, scale);
        while (walk.Next(out var g, out float x))
        {
            var src = g.Source;
            // The rectangle's corner as a direction, its size as one exact float (both below 4096).
            Rlgl.Normal3f(src.X, src.Y, 1f);
            float size = MathF.Round(src.Width) + MathF.Round(src.Height) * 4096f;
            float left = x + g.OffsetX * scale, top = g.OffsetY * scale;
            OutlineVertex(origin, cos, sin, left, top, src, -grow, -grow, scale, size);
            OutlineVertex(origin, cos, sin, left, top, src, -grow, src.Height + grow, scale, size);
            OutlineVertex(origin, cos, sin, left, top, src, src.Width + grow, src.Height + grow, scale, size);
            OutlineVertex(origin, cos, sin, left, top, src, src.Width + grow, -grow, scale, size);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Its values hold for this run only.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>One corner: (lx, ly) atlas pixels from the rectangle's corner, placed in the line's frame and turned with it.</summary>
    private static void OutlineVertex(Vector2 origin, float cos, float sin, float left, float top, in Rectangle src, float lx, float ly, float scale, float size)
    {
        float px = left + lx * scale, py = top + ly * scale;
        Rlgl.TexCoord2f(lx, ly);
        Rlgl.Vertex3f(origin.X + px * cos - py * sin, origin.Y + px * sin + py * cos, size);
    }

    private ShaderProgram Outline()
    {
        if (_outline != null) return _outline;
        _outline = _renderer.Track(ShaderProgram.Compile(_renderer, "builtin/TextOutline", BuiltinShaders.TEXT_OUTLINE_VS, BuiltinShaders.TEXT_OUTLINE_FS, "builtin text outline vertex", "builtin text outline fragment"));
        _locAtlasSize = _outline.Loc("uAtlasSize");
        _locOutlineFill = _outline.Loc("uOutlineColor");
        _locOffset = _outline.Loc("uOffset");
        return _outline;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Glyphs(GpuFont font, in DrawCommand c, float scale, Vector2 offset, EColor color)
    {
        var tint = RaylibRenderer.ToRl(color);
        var walk = new GlyphWalk(font, c, scale, offset.X);
        while (walk.Next(out var g, out float x))
        {
            var dst = new Rectangle(x + g.OffsetX * scale, offset.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
            Raylib_cs.Raylib.DrawTexturePro(font.Font.Texture, g.Source, dst, Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>Draws a rounded shape and a glyph of each font once, so the first real frame finds their GL state built.</summary>
    /// <summary>The steps of <see cref="Warm"/>: a shape, plain glyphs, outlined glyphs, each new code for a CPU rasteriser.</summary>
    public const int WARM_STEPS = 3;

    /// <summary>Draws one step of what the UI draws (<see cref="WARM_STEPS"/>), so each step's first cost falls in a frame of its own.</summary>
    public void Warm(CameraPass pass, IEnumerable<GpuFont> fonts, int step)
    {
        _pass = pass;
        switch (step)
        {
            case 0:
                var c = new DrawCommand { Origin = Vector2.One, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Width = 2, Height = 2, Scale = 1 };
                Shape(new Vector2(2, 2), 0.5f, 0.5f, EColor.White, EColor.White, EColor.Black, 0, new Vector4(0, 0, 1, 1), Vector4.Zero, silhouette: false);
                EmitQuad(c, Vector2.Zero, 1f, TextureCache.WhiteId);
                EndShader();
                break;
            case 1:
                var tint = new Raylib_cs.Color(255, 255, 255, 255);
                foreach (var font in fonts)
                {
                    ref readonly var g = ref font.Glyphs[font.IndexOf('A')];
                    Raylib_cs.Raylib.DrawTexturePro(font.Font.Texture, g.Source, new Rectangle(1, 1, 2, 2), Vector2.Zero, 0f, tint);
                }
                Rlgl.DrawRenderBatchActive();
                break;
            case 2:
                foreach (var font in fonts)
                {
                    var text = new DrawCommand { Text = "A", Start = 0, Length = 1, Size = 2, Outline = 0.5f, Color = EColor.White, OutlineColor = EColor.Black };
                    OutlinedGlyphs(font, text, 2f / font.BaseSize, Vector2.One, 0f);
                }
                break;
        }
    }

    public void Dispose()
    {
        _shader = null;
        _outline = null;
        _shaderOn = false;
    }
}
