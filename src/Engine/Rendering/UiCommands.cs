/*
 * Turns a canvas tree into draw-list commands. CanvasCommands lays the canvas out, keeps the view,
 * screen size and clock in fields, and starts the recursion, in which Node and DrawNode pass alpha
 * and a clip index down as arguments. GetFrame turns a graphic's rectangle into a frame in screen
 * pixels, and the graphic's method writes quads or text runs placed by that frame. Meshes are held
 * back and written when their canvas closes. The fields describe only the canvas being walked, so
 * canvases have to be handled one after another.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The UI half of the draw list: a canvas tree walked depth-first in child order (later children on top),
/// canvas-group alpha multiplied into every command under it, masks as clip rectangles, text set by
/// <see cref="TextLayout"/> into runs of one font, and the meshes under a canvas after it over cleared depth.
/// </summary>
public sealed partial class DrawListBuilder
{
    /// <summary>
    /// The caret shows in even periods of this length and hides in odd ones: at 0.6 s the period is
    /// 1 (hidden), at 1.2 s it is 2 (shown).
    /// </summary>
    private const float CARET_BLINK_SECONDS = 0.53f;

    /// <summary>
    /// Scratch that GetFrame overwrites on its way to a frame: 0 is bottom-left, 1 top-left, 3
    /// bottom-right. PushClip reads it straight after its own GetFrame call, before another can
    /// replace it.
    /// </summary>
    private readonly Vector2[] _corners = new Vector2[4];
    /// <summary>
    /// One list per level of canvas nesting, used as a stack whose height is _meshDepth; the lists
    /// are kept and reused rather than allocated for each canvas.
    /// </summary>
    private readonly List<List<MeshItem>> _meshLists = new();
    private int _meshDepth;
    private bool _worldSpace;
    private Matrix4x4 _uiView, _uiViewProjection;
    private int _uiMask;
    private float _screenWidth, _screenHeight;
    private double _now;
    /// <summary>
    /// The text of the focused input field. It is set when the walk reaches the field, so the text
    /// gets its caret only if it is drawn on the same object or later in the walk.
    /// </summary>
    private Text? _caret;

    /// <summary>A graphic's rectangle on screen: its bottom-left corner, unit axes, size in pixels, pixels per local unit.</summary>
    private struct Frame
    {
        public Vector2 Origin, AxisX, AxisY;
        public float Width, Height, Scale;
    }

    private void CanvasCommands(World world, DrawList list, Canvas canvas, in Matrix4x4 view, in Matrix4x4 viewProjection, int mask)
    {
        _worldSpace = canvas.RenderMode == RenderMode.WorldSpace;
        // A world-space canvas keeps its own transform; only its contents are laid out.
        if (_worldSpace) canvas.LayOutContents();
        else canvas.UpdateLayout();
        _uiView = view;
        _uiViewProjection = viewProjection;
        _uiMask = mask;
        _screenWidth = world.Screen.Width;
        _screenHeight = world.Screen.Height;
        _now = world.Time.RealtimeSinceStartup;
        _caret = null;
        _meshDepth = 0;
        // Clip -1 means no mask is in force; other values index the list's clips.
        Node(list, canvas.GameObject, 1f, root: true, clip: -1);
    }

    private void Node(DrawList list, GameObject go, float alpha, bool root, int clip)
    {
        // With no screen copy waiting, nodes skip the bookkeeping. Otherwise the command count
        // before and after the subtree marks which commands belong to a left-out node.
        if (_copyWatches.Count == 0)
        {
            DrawNode(list, go, alpha, root, clip);
            return;
        }
        bool opened = OpenLeaveOut(go, list.CommandCount);
        DrawNode(list, go, alpha, root, clip);
        if (opened) CloseLeaveOut(go, list.CommandCount);
    }

    private void DrawNode(DrawList list, GameObject go, float alpha, bool root, int clip)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        bool nestedCanvas = false, mask = false;
        // A first pass over the components settles alpha, mask and caret before anything is drawn,
        // so a group or input field listed after a graphic on the same object still affects it.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    // A group of 0.5 inside one of 0.4 gives 0.2; if it ignores its parents it
                    // gives 0.5.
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
        // Leaves with the whole subtree. This has to come before PushMeshList, or a push would be
        // left without its pop.
        if (alpha <= 0.001f) return;

        if (nestedCanvas) PushMeshList();
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.Enabled: ImageCommands(list, img, alpha, clip); break;
                case RawImage raw when raw.Enabled: RawImageCommand(list, raw, alpha, clip); break;
                case Text text when text.Enabled: TextCommands(list, text, alpha, clip); break;
                case MeshRenderer r when r.Enabled && _meshDepth > 0:
                    var filter = go.GetComponent<MeshFilter>();
                    // Goes to the innermost open canvas, with the matrix as it stands now; the
                    // command itself is written by PopMeshList.
                    if (filter?.Mesh != null) _meshLists[_meshDepth - 1].Add(new MeshItem(r, filter.Mesh, go.Transform.LocalToWorldMatrix, go.Layer));
                    break;
            }
        }
        // Narrowed only after the object's own graphics are written, so a mask clips its children
        // and not itself. The index is a local copy, so siblings keep the parent's clip.
        if (mask) clip = PushClip(list, go, clip);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Node(list, children[i].GameObject, alpha, root: false, clip);
        if (nestedCanvas) PopMeshList(list);
    }

    // ---- meshes under a canvas ------------------------------------------------------------------

    private void PushMeshList()
    {
        // Depth grows by one at a time, so at most one list is ever missing here.
        if (_meshLists.Count <= _meshDepth) _meshLists.Add(new List<MeshItem>());
        _meshLists[_meshDepth].Clear();
        _meshDepth++;
    }

    private void PopMeshList(DrawList list)
    {
        var items = _meshLists[--_meshDepth];
        if (items.Count == 0) return;
        // Without this the meshes would be tested against the depth of what was drawn earlier. It
        // is skipped when the canvas holds no meshes.
        list.Add(DrawCommandKind.ClearDepth);
        MeshCommands(list, items, _uiView, _uiViewProjection, _uiMask, sky: false);
        items.Clear();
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
                // On a canvas that is not in world space, layout already gives corners in screen
                // pixels.
                _corners[i] = new Vector2(world[i].X, world[i].Y);
                continue;
            }
            var c = Vector4.Transform(new Vector4(world[i], 1), _uiViewProjection);
            // A corner at or behind the camera plane has no usable projection, so the whole
            // graphic is dropped rather than cut.
            if (c.W <= 1e-4f) return false;
            // Maps clip space from -1..1 to pixels with the origin at the bottom left: 0 on a
            // 1920-wide screen gives 960.
            _corners[i] = new Vector2((c.X / c.W + 1) * 0.5f * _screenWidth, (c.Y / c.W + 1) * 0.5f * _screenHeight);
        }
        var x = _corners[3] - _corners[0];
        var y = _corners[1] - _corners[0];
        float w = x.Length(), h = y.Length();
        // Also keeps the divisions below from dividing by zero when a rectangle is seen edge-on.
        if (w < 0.01f || h < 0.01f) return false;
        // Scale comes from the width alone: 200 local units covering 300 pixels give 1.5. Radii,
        // outlines, offsets and font sizes are multiplied by it.
        frame = new Frame { Origin = _corners[0], AxisX = x / w, AxisY = y / h, Width = w, Height = h, Scale = w / rect.Width };
        return true;
    }

    /// <summary>
    /// Returns a reference to the command inside the list so the caller can fill in the rest;
    /// callers finish one command before adding the next.
    /// </summary>
    private static ref DrawCommand Quad(DrawList list, in Frame f, int clip, float alpha)
    {
        ref var c = ref list.Add(DrawCommandKind.Quad);
        c.Origin = f.Origin;
        c.AxisX = f.AxisX;
        c.AxisY = f.AxisY;
        c.Width = f.Width;
        c.Height = f.Height;
        c.Scale = f.Scale;
        c.Clip = clip;
        c.Alpha = alpha;
        c.UvRect = new Vector4(0, 0, 1, 1);
        return ref c;
    }

    private static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };

    // ---- graphics -------------------------------------------------------------------------------

    private void ImageCommands(DrawList list, Image img, float alpha, int clip)
    {
        if (!GetFrame(img.RectTransform, out var f)) return;
        if (img.Type == ImageType.Filled && img.FillAmount <= 0f) return;
        var tex = img.Sprite?.Texture;
        bool textured = tex != null;
        if (textured && img.PreserveAspect) FitAspect(ref f, tex!);

        var top = Fade(img.Color, alpha);
        var bottom = Fade(img.GradientBottom ?? img.Color, alpha);
        var outlineColor = Fade(img.OutlineColor, alpha);
        float outline = outlineColor.A > 0 ? img.OutlineWidth * f.Scale : 0f;
        // The shadow is not counted here: an image with neither fill nor outline to show casts
        // none.
        if (top.A <= 0 && bottom.A <= 0 && outline <= 0) return;
        float radius = img.CornerRadius * f.Scale;
        // X picks the method, Y the origin and Z the amount, so a vertical fill of a quarter is
        // (2, origin, 0.25, 0). All zeros means the image is drawn whole, as it is for an amount
        // of 1 or more.
        var fill = img.Type == ImageType.Filled && img.FillAmount < 1f
            ? new Vector4(img.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, _ => 3 }, img.FillOrigin, img.FillAmount, 0)
            : Vector4.Zero;

        // Written before the image's own quad so that it lies underneath.
        var shadow = Fade(img.ShadowColor, alpha);
        if (img.ShadowOffset != Vector2.Zero && shadow.A > 0)
        {
            var off = f.AxisX * (img.ShadowOffset.X * f.Scale) + f.AxisY * (img.ShadowOffset.Y * f.Scale);
            ref var s = ref Quad(list, f, clip, alpha);
            s.Color = s.ColorBottom = shadow;
            s.Radius = radius;
            s.Fill = fill;
            s.Offset = off;
            s.Texture = tex;
            if (textured)
            {
                s.Silhouette = true;
                s.Pad = 1f;
            }
            else
            {
                // The blur grows with the distance: an offset of (3, 4) pixels is 5 long, giving
                // softness 3 and pad 4. The pad enlarges the quad to leave room for the soft edge.
                s.Softness = MathF.Max(1.5f, off.Length() * 0.6f);
                s.Pad = s.Softness + 1f;
            }
        }
        ref var c = ref Quad(list, f, clip, alpha);
        c.Color = top;
        c.ColorBottom = bottom;
        c.OutlineColor = outlineColor;
        c.Outline = outline;
        c.Radius = radius;
        c.Fill = fill;
        c.Pad = 1f;
        c.Texture = tex;
    }

    /// <summary>
    /// Shrinks the frame to the texture's proportions and keeps it centred: a square texture in a
    /// 200 by 100 frame becomes 100 wide, moved 50 along X. A texture whose size is not known yet,
    /// such as a file not loaded, leaves the frame alone.
    /// </summary>
    private static void FitAspect(ref Frame f, Texture tex)
    {
        if (tex.Width <= 0 || tex.Height <= 0) return;
        float aspect = (float)tex.Width / tex.Height;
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

    private void RawImageCommand(DrawList list, RawImage raw, float alpha, int clip)
    {
        if (!GetFrame(raw.RectTransform, out var f)) return;
        // The material's colour tints the texture too, so a captured picture can be dimmed behind a screen.
        var tint = raw.Material?.Color ?? Color.White;
        var color = Fade(raw.Color * tint, alpha);
        if (color.A <= 0) return;
        var r = raw.UVRect;
        ref var c = ref Quad(list, f, clip, alpha);
        c.Color = c.ColorBottom = color;
        c.UvRect = new Vector4(r.X, r.Y, r.Width, r.Height);
        c.Texture = raw.Texture;
    }

    // ---- text -----------------------------------------------------------------------------------

    private void TextCommands(DrawList list, Text text, float alpha, int clip)
    {
        bool caret = _caret == text;
        string value = text.VisualValue;
        // An empty text still goes on when it holds the caret, so an empty focused field shows
        // one.
        if (value.Length == 0 && !caret) return;
        if (!GetFrame(text.RectTransform, out var f)) return;
        var color = Fade(text.Color, alpha);
        if (color.A <= 0) return;
        var font = text.Font ?? Font.Default;
        float size = text.FontSize * f.Scale;
        if (size < 0.5f) return;
        size = TextLayout.FitSize(font, value, size, f.Width, text.ShrinkToFit);

        int lines = TextLayout.LineCount(value);
        float lineHeight = size * TextLayout.LINE_SPACING;
        // Text is placed downwards from the frame's top, while the frame's origin is at its
        // bottom; the subtraction from f.Height is made when a command is written.
        float y0 = TextLayout.BlockTop(text.Alignment, f.Height, TextLayout.BlockHeight(lines, size));

        var shadow = Fade(text.ShadowColor, alpha);
        if (text.ShadowOffset != Vector2.Zero && shadow.A > 0)
        {
            var off = f.AxisX * (text.ShadowOffset.X * f.Scale) + f.AxisY * (text.ShadowOffset.Y * f.Scale);
            Lines(list, text, font, value, f, y0, size, lineHeight, off, shadow, Color.Clear, 0f, clip, alpha);
        }
        var outline = Fade(text.OutlineColor, alpha);
        float ow = outline.A > 0 ? text.OutlineWidth * f.Scale : 0f;
        // Drawn after the shadow so it lies on top; the returned width of the last line places the
        // caret.
        float lastWidth = Lines(list, text, font, value, f, y0, size, lineHeight, Vector2.Zero, color, outline, ow, clip, alpha);

        // The blink follows the world's clock, so a run stepped frame by frame shows the same frames.
        if (caret && (long)(_now / CARET_BLINK_SECONDS) % 2 == 0)
        {
            int last = lines - 1;
            float x = TextLayout.LineX(text.Alignment, f.Width, lastWidth) + lastWidth + size * 0.04f;
            float top = y0 + last * lineHeight + size * 0.08f;
            float w = MathF.Max(1f, size * 0.07f), h = size * 0.84f;
            var frame = f;
            // With height 100, size 50 and y0 0, top is 4 and h is 42, so the caret's lower edge
            // sits 54 above the frame's bottom.
            frame.Origin = f.Origin + f.AxisX * x + f.AxisY * (f.Height - top - h);
            frame.Width = w;
            frame.Height = h;
            ref var c = ref Quad(list, frame, clip, alpha);
            c.Color = c.ColorBottom = color;
        }
    }

    /// <summary>Writes the runs of every line; returns the last line's width.</summary>
    private static float Lines(DrawList list, Text text, Font? font, string value, in Frame f, float y0, float size, float lineHeight,
        Vector2 offset, Color color, Color outline, float outlineWidth, int clip, float alpha)
    {
        int line = 0, lineStart = 0;
        float width = 0;
        // Runs one step past the end so the last line is written too. "a\n" therefore gives a
        // second, empty line of width 0, which puts the caret on the new line.
        for (int i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != '\n') continue;
            int length = i - lineStart;
            width = TextLayout.MeasureLine(font, value, lineStart, length, size);
            float x = TextLayout.LineX(text.Alignment, f.Width, width);
            float top = y0 + line * lineHeight;
            Runs(list, font, value, lineStart, length, f, x, top, size, offset, color, outline, outlineWidth, clip, alpha);
            line++;
            lineStart = i + 1;
        }
        return width;
    }

    /// <summary>Cuts a line into runs of one font each; characters no font draws are left out.</summary>
    private static void Runs(DrawList list, Font? font, string s, int start, int length, in Frame f, float x, float top, float size,
        Vector2 offset, Color color, Color outline, float outlineWidth, int clip, float alpha)
    {
        int runStart = start;
        Font? runFont = null;
        bool open = false;
        float runX = x, pen = x;
        // The extra step at the end closes the run still open.
        for (int i = start; i <= start + length; i++)
        {
            Font? cf = null;
            bool drawn = false;
            // NextCodepoint may move i over a character stored as two chars, so the start is kept
            // for the run's bounds.
            int at = i;
            int cp = 0;
            if (i < start + length)
            {
                cp = TextLayout.NextCodepoint(s, ref i);
                if (cp == '\r') { drawn = false; }
                else
                {
                    cf = font == null ? null : TextLayout.Resolve(font, cp);
                    // With no font at all, characters other than '\r' count as drawn and share
                    // runs whose font is null.
                    drawn = font == null || cf != null;
                }
            }
            bool end = at >= start + length;
            if (open && (end || !drawn || cf != runFont))
            {
                EmitRun(list, s, runStart, at - runStart, runFont, f, runX, top, size, offset, color, outline, outlineWidth, clip, alpha);
                open = false;
            }
            if (end) break;
            // The pen does not move for a character left out, so what follows closes the gap.
            if (!drawn) continue;
            if (!open)
            {
                open = true;
                runStart = at;
                runFont = cf;
                // If "ab" resolves to one font and "c" to its fallback, the second run starts at
                // index 2, at the pen position reached after "b".
                runX = pen;
            }
            pen += (cf?.Metrics.Advance(cp == '\t' ? ' ' : cp) ?? TextLayout.Advance(null, cp)) * size;
        }
    }

    private static void EmitRun(DrawList list, string s, int start, int length, Font? font, in Frame f, float x, float top, float size,
        Vector2 offset, Color color, Color outline, float outlineWidth, int clip, float alpha)
    {
        if (length <= 0) return;
        ref var c = ref list.Add(DrawCommandKind.Text);
        // The command refers to the whole string by start and length, which spares a substring for
        // each run.
        c.Text = s;
        c.Start = start;
        c.Length = length;
        c.Font = font;
        c.Size = size;
        c.Origin = f.Origin + offset + f.AxisX * x + f.AxisY * (f.Height - top);
        c.AxisX = f.AxisX;
        c.AxisY = f.AxisY;
        c.Width = f.Width;
        c.Height = f.Height;
        c.Scale = f.Scale;
        c.Color = color;
        c.OutlineColor = outline;
        c.Outline = outlineWidth;
        c.Clip = clip;
        c.Alpha = alpha;
    }

    // ---- masks ----------------------------------------------------------------------------------

    private int PushClip(DrawList list, GameObject go, int parent)
    {
        ClipRect r;
        if (go.Transform is not RectTransform rt || !GetFrame(rt, out _)) r = new ClipRect(0, 0, 0, 0); // a mask with no area hides everything under it
        else
        {
            // Clips are upright rectangles, so a rotated mask clips to its bounding box: a
            // 100-pixel square turned by 45 degrees clips to about 141 by 141.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in _corners)
            {
                minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
                minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
            }
            r = new ClipRect(minX, minY, maxX - minX, maxY - minY);
        }
        if (parent >= 0)
        {
            var p = list.Clips[parent];
            float x0 = MathF.Max(r.X, p.X), y0 = MathF.Max(r.Y, p.Y);
            float x1 = MathF.Min(r.X + r.Width, p.X + p.Width), y1 = MathF.Min(r.Y + r.Height, p.Y + p.Height);
            // Storing the overlap lets a command carry one index however deep masks nest. A parent
            // spanning 0 to 100 and a child 80 to 150 leave 80 to 100; when they do not meet, the
            // size is held at 0 rather than going negative.
            r = new ClipRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        return list.AddClip(r);
    }
}
