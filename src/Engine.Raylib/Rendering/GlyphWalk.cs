using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Walks a text run's glyphs where the engine laid the run out: returns are skipped, a tab is a space, and
/// the pen moves by the engine's metrics (the atlas's own advance only for a font the engine did not measure),
/// so what is drawn is as wide as what was measured. Yields only glyphs that leave ink.
/// </summary>
internal ref struct GlyphWalk
{
    private readonly GpuFont _font;
    private readonly FontMetrics? _metrics;
    private readonly string _text;
    private readonly int _end;
    private readonly float _size, _scale;
    private int _next;
    private float _pen;

    public GlyphWalk(GpuFont font, in DrawCommand run, float scale, float penX = 0f)
    {
        _font = font;
        _metrics = run.Font?.Metrics;
        _text = run.Text ?? "";
        _next = run.Start;
        _end = run.Text == null ? run.Start : run.Start + run.Length;
        _size = run.Size;
        _scale = scale;
        _pen = penX;
    }

    /// <summary>The next glyph with ink and the pen's position (run pixels) where it starts; false at the run's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Next(out GpuFont.Glyph glyph, out float penX)
    {
        while (_next < _end)
        {
            int i = _next;
            int cp = TextLayout.NextCodepoint(_text, ref i);
            _next = i + 1;
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            ref readonly var g = ref _font.Glyphs[_font.IndexOf(cp)];
            float at = _pen;
            _pen += _metrics != null ? _metrics.Advance(cp) * _size : g.Advance * _scale;
            if (cp == ' ' || g.Source.Width <= 0) continue;
            glyph = g;
            penX = at;
            return true;
        }
        glyph = default;
        penX = _pen;
        return false;
    }
}
