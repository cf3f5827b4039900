using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using EText = Engine.UI.Text;
using EImage = Engine.UI.Image;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a canvas tree depth-first in child order (later children on top): rounded boxes through a
/// signed-distance shader, textures, text, masks as scissor rectangles, canvas-group alpha, and the
/// meshes under a canvas after it, over a cleared depth buffer.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private readonly RaylibRenderer _renderer;
    private ShaderProgram? _shader;
    private bool _shaderOn;
    private int _locSize, _locRadius, _locOutline, _locTop, _locBottom, _locOutlineColor, _locSoftness, _locUv, _locFill, _locSilhouette;

    private readonly List<List<MeshItem>> _meshLists = new();
    private int _meshDepth;
    private readonly List<(int X, int Y, int W, int H)> _scissors = new();
    private readonly List<float> _lineWidths = new();
    private readonly Vector2[] _corners = new Vector2[4];
    private CameraPass _pass = null!;
    private bool _worldSpace;
    private EText? _caret;

    /// <summary>A graphic's rectangle on screen: its bottom-left corner, unit axes, size in pixels, pixels per local unit.</summary>
    private struct Frame
    {
        public Vector2 Origin, AxisX, AxisY;
        public float Width, Height, Scale;
    }

    public UiPainter(RaylibRenderer renderer) => _renderer = renderer;

    public void DrawCanvas(Canvas canvas, CameraPass pass)
    {
        _pass = pass;
        _worldSpace = canvas.RenderMode == RenderMode.WorldSpace;
        // A world-space canvas keeps its own transform; only its contents are laid out.
        if (_worldSpace) canvas.RectTransform.LayoutChildren();
        else canvas.UpdateLayout();
        _caret = null;
        _meshDepth = 0;
        _scissors.Clear();
        DrawNode(canvas.GameObject, 1f, root: true);
        EndShader();
        if (_scissors.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        _scissors.Clear();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawNode(GameObject go, float alpha, bool root)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        bool nestedCanvas = false, mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Canvas cv:
                    if (!root && !cv.Enabled) return;
                    nestedCanvas = true;
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
                case InputField f when f.IsFocused && f.TextComponent != null:
                    _caret = f.TextComponent;
                    break;
            }
        }
        if (alpha <= 0.001f) return;

        if (nestedCanvas) PushMeshList();
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case EImage img when img.Enabled: DrawImage(img, alpha); break;
                case RawImage raw when raw.Enabled: DrawRawImage(raw, alpha); break;
                case EText text when text.Enabled: DrawText(text, alpha); break;
                case MeshRenderer r when r.Enabled && _meshDepth > 0:
                    var filter = go.GetComponent<MeshFilter>();
                    if (filter?.Mesh != null) _meshLists[_meshDepth - 1].Add(new MeshItem(r, filter.Mesh, go.Transform.LocalToWorldMatrix, go.Layer));
                    break;
            }
        }
        if (mask) PushMask(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, alpha, root: false);
        if (mask) PopMask();
        if (nestedCanvas) PopMeshList();
    }

    // ---- meshes under a canvas ------------------------------------------------------------------

    private void PushMeshList()
    {
        if (_meshLists.Count <= _meshDepth) _meshLists.Add(new List<MeshItem>());
        _meshLists[_meshDepth].Clear();
        _meshDepth++;
    }

    private void PopMeshList()
    {
        var list = _meshLists[--_meshDepth];
        if (list.Count == 0) return;
        EndShader();
        RaylibRenderer.ClearDepth();
        _renderer.DrawMeshes(list, _pass);
        list.Clear();
    }

    // ---- geometry -------------------------------------------------------------------------------

    private bool GetFrame(RectTransform rt, out Frame frame)
    {
        frame = default;
        var rect = rt.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        Span<Vector3> world = stackalloc Vector3[4];
        rt.GetWorldCorners(world);
        for (int i = 0; i < 4; i++)
        {
            if (!_worldSpace)
            {
                _corners[i] = new Vector2(world[i].X, world[i].Y);
                continue;
            }
            var clip = Vector4.Transform(new Vector4(world[i], 1), _pass.ViewProjection);
            if (clip.W <= 1e-4f) return false;
            var s = GlMath.ClipToScreen(clip, _pass.ScreenWidth, _pass.ScreenHeight);
            _corners[i] = new Vector2(s.X, s.Y);
        }
        var x = _corners[3] - _corners[0];
        var y = _corners[1] - _corners[0];
        float w = x.Length(), h = y.Length();
        if (w < 0.01f || h < 0.01f) return false;
        frame = new Frame { Origin = _corners[0], AxisX = x / w, AxisY = y / h, Width = w, Height = h, Scale = w / rect.Width };
        return true;
    }

    /// <summary>From the engine's screen (origin bottom-left) to raylib's 2D space (origin top-left).</summary>
    private Vector2 ToDraw(Vector2 p) => GlMath.ToTopLeft(p, _pass.ScreenHeight);

    /// <summary>One quad over the frame grown by pad pixels; its texture coordinate is the local pixel position.</summary>
    private void EmitQuad(in Frame f, Vector2 offset, float pad, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(f, offset, -pad, f.Height + pad);
        Vertex(f, offset, -pad, -pad);
        Vertex(f, offset, f.Width + pad, -pad);
        Vertex(f, offset, f.Width + pad, f.Height + pad);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in Frame f, Vector2 offset, float lx, float ly)
    {
        var p = ToDraw(f.Origin + offset + f.AxisX * lx + f.AxisY * ly);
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
    private void Shape(in Frame f, float radius, float outline, EColor top, EColor bottom, EColor outlineColor, float softness, Vector4 uvRect, Vector4 fill, bool silhouette)
    {
        BeginShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader!.Id);
        ShaderProgram.SetVec2(_locSize, new Vector2(f.Width, f.Height));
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

    private static EColor Fade(EColor c, float alpha) => c with { A = c.A * alpha };

    // ---- graphics -------------------------------------------------------------------------------

    private void DrawImage(EImage img, float alpha)
    {
        if (!GetFrame(img.RectTransform, out var f)) return;
        if (img.Type == ImageType.Filled && img.FillAmount <= 0f) return;
        var tex = img.Sprite?.Texture;
        uint texId = _renderer.Textures.IdOf(tex);
        bool textured = texId != TextureCache.WhiteId;
        if (textured && img.PreserveAspect) FitAspect(ref f, tex!);

        var top = Fade(img.Color, alpha);
        var bottom = Fade(img.GradientBottom ?? img.Color, alpha);
        var outlineColor = Fade(img.OutlineColor, alpha);
        float outline = outlineColor.A > 0 ? img.OutlineWidth * f.Scale : 0f;
        float radius = img.CornerRadius * f.Scale;
        var fill = img.Type == ImageType.Filled && img.FillAmount < 1f
            ? new Vector4(img.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, _ => 3 }, img.FillOrigin, img.FillAmount, 0)
            : Vector4.Zero;
        var uv = new Vector4(0, 0, 1, 1);
        if (top.A <= 0 && bottom.A <= 0 && outline <= 0) return;

        var shadow = Fade(img.ShadowColor, alpha);
        if (img.ShadowOffset != Vector2.Zero && shadow.A > 0)
        {
            var off = f.AxisX * (img.ShadowOffset.X * f.Scale) + f.AxisY * (img.ShadowOffset.Y * f.Scale);
            if (textured)
            {
                Shape(f, radius, 0, shadow, shadow, EColor.Clear, 0, uv, fill, silhouette: true);
                EmitQuad(f, off, 1f, texId);
            }
            else
            {
                float soft = MathF.Max(1.5f, off.Length() * 0.6f);
                Shape(f, radius, 0, shadow, shadow, EColor.Clear, soft, uv, fill, silhouette: false);
                EmitQuad(f, off, soft + 1f, texId);
            }
        }
        Shape(f, radius, outline, top, bottom, outlineColor, 0, uv, fill, silhouette: false);
        EmitQuad(f, Vector2.Zero, 1f, texId);
    }

    private void FitAspect(ref Frame f, Texture tex)
    {
        var g = _renderer.Textures.Get(tex);
        if (g == null || g.Id == 0) return;
        float tw = g.IsTarget ? g.Target.Texture.Width : g.Texture.Width;
        float th = g.IsTarget ? g.Target.Texture.Height : g.Texture.Height;
        if (tw <= 0 || th <= 0) return;
        float aspect = tw / th;
        if (f.Width / f.Height > aspect)
        {
            float w = f.Height * aspect;
            f.Origin += f.AxisX * ((f.Width - w) / 2);
            f.Width = w;
        }
        else
        {
            float h = f.Width / aspect;
            f.Origin += f.AxisY * ((f.Height - h) / 2);
            f.Height = h;
        }
    }

    private void DrawRawImage(RawImage raw, float alpha)
    {
        if (!GetFrame(raw.RectTransform, out var f)) return;
        var color = Fade(raw.Color, alpha);
        if (color.A <= 0) return;
        uint texId = _renderer.Textures.IdOf(raw.Texture);
        var r = raw.UVRect;
        Shape(f, 0, 0, color, color, EColor.Clear, 0, new Vector4(r.X, r.Y, r.Width, r.Height), Vector4.Zero, silhouette: false);
        EmitQuad(f, Vector2.Zero, 0f, texId);
    }

    // ---- text -----------------------------------------------------------------------------------

    private void DrawText(EText text, float alpha)
    {
        bool caret = _caret == text;
        string value = text.Value ?? "";
        if (value.Length == 0 && !caret) return;
        if (!GetFrame(text.RectTransform, out var f)) return;
        var color = Fade(text.Color, alpha);
        if (color.A <= 0) return;
        var font = _renderer.Font(text.Font);
        float size = text.FontSize * f.Scale;
        if (size < 0.5f) return;

        float widest = MeasureLines(font, value, size / font.BaseSize);
        if (text.ShrinkToFit && widest > f.Width && widest > 0)
        {
            float k = MathF.Max(0.5f, f.Width / widest);
            size *= k;
            for (int i = 0; i < _lineWidths.Count; i++) _lineWidths[i] *= k;
        }
        float scale = size / font.BaseSize;
        float lineHeight = size * 1.1f;
        float blockHeight = size + lineHeight * (_lineWidths.Count - 1);
        float y0 = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => f.Height - blockHeight,
            _ => (f.Height - blockHeight) / 2f,
        };

        EndShader();
        // Draw in the rectangle's own frame: origin at its top-left corner, x right, y down.
        var origin = ToDraw(f.Origin + f.AxisY * f.Height);
        float angle = MathF.Atan2(-f.AxisX.Y, f.AxisX.X) * MathX.Rad2Deg;
        Rlgl.PushMatrix();
        Rlgl.Translatef(origin.X, origin.Y, 0);
        if (MathF.Abs(angle) > 0.01f) Rlgl.Rotatef(angle, 0, 0, 1);

        var shadow = Fade(text.ShadowColor, alpha);
        if (text.ShadowOffset != Vector2.Zero && shadow.A > 0)
            DrawLines(font, value, text.Alignment, f.Width, y0, scale, lineHeight, new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * f.Scale, shadow);
        var outline = Fade(text.OutlineColor, alpha);
        float ow = text.OutlineWidth * f.Scale;
        if (ow > 0 && outline.A > 0)
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawLines(font, value, text.Alignment, f.Width, y0, scale, lineHeight, new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, outline);
            }
        }
        DrawLines(font, value, text.Alignment, f.Width, y0, scale, lineHeight, Vector2.Zero, color);

        // The blink follows the world's clock, so a run stepped frame by frame shows the same frames.
        double now = _renderer.World?.Time.RealtimeSinceStartup ?? 0;
        if (caret && (long)(now / 0.53) % 2 == 0)
        {
            int last = _lineWidths.Count - 1;
            float lw = _lineWidths[last];
            float x = LineX(text.Alignment, f.Width, lw) + lw + size * 0.04f;
            float y = y0 + last * lineHeight + size * 0.08f;
            Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, y, MathF.Max(1f, size * 0.07f), size * 0.84f), RaylibRenderer.ToRl(color));
        }
        Rlgl.PopMatrix();
    }

    /// <summary>Fills the width of each line (at the given glyph scale) and returns the widest.</summary>
    private float MeasureLines(GpuFont font, string s, float scale)
    {
        _lineWidths.Clear();
        float width = 0, widest = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\n')
            {
                _lineWidths.Add(width);
                widest = MathF.Max(widest, width);
                width = 0;
                continue;
            }
            if (cp == '\r') continue;
            width += font.Glyphs[font.IndexOf(cp == '\t' ? ' ' : cp)].Advance * scale;
        }
        _lineWidths.Add(width);
        return MathF.Max(widest, width);
    }

    private void DrawLines(GpuFont font, string s, TextAnchor alignment, float boxWidth, float y0, float scale, float lineHeight, Vector2 offset, EColor color)
    {
        var tint = RaylibRenderer.ToRl(color);
        int line = 0;
        float x = LineX(alignment, boxWidth, _lineWidths[0]) + offset.X;
        float y = y0 + offset.Y;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\n')
            {
                line++;
                x = LineX(alignment, boxWidth, _lineWidths[Math.Min(line, _lineWidths.Count - 1)]) + offset.X;
                y = y0 + line * lineHeight + offset.Y;
                continue;
            }
            if (cp == '\r') continue;
            ref readonly var g = ref font.Glyphs[font.IndexOf(cp == '\t' ? ' ' : cp)];
            if (cp != ' ' && cp != '\t' && g.Source.Width > 0)
            {
                var dst = new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(font.Font.Texture, g.Source, dst, Vector2.Zero, 0f, tint);
            }
            x += g.Advance * scale;
        }
    }

    private static float LineX(TextAnchor alignment, float boxWidth, float lineWidth) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) / 2f,
    };

    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    // ---- masks ----------------------------------------------------------------------------------

    private void PushMask(GameObject go)
    {
        var rt = go.Transform as RectTransform;
        if (rt == null || !GetFrame(rt, out _))
        {
            // A mask with no area hides everything under it.
            ApplyScissor((0, 0, 0, 0));
            return;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in _corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
        }
        float sx = (float)_pass.TargetWidth / _pass.ScreenWidth, sy = (float)_pass.TargetHeight / _pass.ScreenHeight;
        int x0 = (int)MathF.Floor(minX * sx), x1 = (int)MathF.Ceiling(maxX * sx);
        int y0 = (int)MathF.Floor((_pass.ScreenHeight - maxY) * sy), y1 = (int)MathF.Ceiling((_pass.ScreenHeight - minY) * sy);
        if (_scissors.Count > 0)
        {
            var p = _scissors[^1];
            x0 = Math.Max(x0, p.X); y0 = Math.Max(y0, p.Y);
            x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        ApplyScissor((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    private void ApplyScissor((int X, int Y, int W, int H) r)
    {
        _scissors.Add(r);
        Raylib_cs.Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    private void PopMask()
    {
        _scissors.RemoveAt(_scissors.Count - 1);
        if (_scissors.Count == 0) Raylib_cs.Raylib.EndScissorMode();
        else
        {
            var r = _scissors[^1];
            Raylib_cs.Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
        }
    }

    /// <summary>Draws a rounded shape and a glyph of each font once, so the first real frame finds their GL state built.</summary>
    public void Warm(CameraPass pass, IEnumerable<GpuFont> fonts)
    {
        _pass = pass;
        _worldSpace = false;
        var f = new Frame { Origin = Vector2.One, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Width = 2, Height = 2, Scale = 1 };
        Shape(f, 0.5f, 0.5f, EColor.White, EColor.White, EColor.Black, 0, new Vector4(0, 0, 1, 1), Vector4.Zero, silhouette: false);
        EmitQuad(f, Vector2.Zero, 1f, TextureCache.WhiteId);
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
