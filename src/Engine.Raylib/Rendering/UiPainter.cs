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
        // Draw in the line's own frame: origin at its top-left, x right, y down.
        var origin = ToDraw(c.Origin);
        float angle = MathF.Atan2(-c.AxisX.Y, c.AxisX.X) * MathX.Rad2Deg;
        Rlgl.PushMatrix();
        Rlgl.Translatef(origin.X, origin.Y, 0);
        if (MathF.Abs(angle) > 0.01f) Rlgl.Rotatef(angle, 0, 0, 1);
        int draws = 0;
        float ow = c.Outline;
        if (ow > 0 && c.OutlineColor.A > 0)
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Glyphs(font, c, scale, new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, c.OutlineColor);
                draws++;
            }
        }
        Glyphs(font, c, scale, Vector2.Zero, c.Color);
        Rlgl.PopMatrix();
        return draws + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Glyphs(GpuFont font, in DrawCommand c, float scale, Vector2 offset, EColor color)
    {
        var tint = RaylibRenderer.ToRl(color);
        var metrics = c.Font?.Metrics;
        string s = c.Text!;
        float x = offset.X;
        for (int i = c.Start; i < c.Start + c.Length; i++)
        {
            int cp = TextLayout.NextCodepoint(s, ref i);
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            ref readonly var g = ref font.Glyphs[font.IndexOf(cp)];
            if (cp != ' ' && g.Source.Width > 0)
            {
                var dst = new Rectangle(x + g.OffsetX * scale, offset.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(font.Font.Texture, g.Source, dst, Vector2.Zero, 0f, tint);
            }
            // The engine's metrics place the pen, so the run is as wide as the engine measured it.
            x += metrics != null ? metrics.Advance(cp) * c.Size : g.Advance * scale;
        }
    }

    /// <summary>Draws a rounded shape and a glyph of each font once, so the first real frame finds their GL state built.</summary>
    public void Warm(CameraPass pass, IEnumerable<GpuFont> fonts)
    {
        _pass = pass;
        var c = new DrawCommand { Origin = Vector2.One, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Width = 2, Height = 2, Scale = 1 };
        Shape(new Vector2(2, 2), 0.5f, 0.5f, EColor.White, EColor.White, EColor.Black, 0, new Vector4(0, 0, 1, 1), Vector4.Zero, silhouette: false);
        EmitQuad(c, Vector2.Zero, 1f, TextureCache.WhiteId);
        EndShader();
        var tint = new Raylib_cs.Color(255, 255, 255, 255);
        foreach (var font in fonts)
        {
            ref readonly var g = ref font.Glyphs[font.IndexOf('A')];
            Raylib_cs.Raylib.DrawTexturePro(font.Font.Texture, g.Source, new Rectangle(1, 1, 2, 2), Vector2.Zero, 0f, tint);
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _shader = null;
        _shaderOn = false;
    }
}
