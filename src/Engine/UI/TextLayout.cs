using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// How text is measured and set: advances from the font files' metrics (falling back along the font's
/// chain for other scripts), lines apart by <see cref="LINE_SPACING"/> times the size. The draw list and
/// the game measure with this, so what is measured is what is drawn.
/// </summary>
public static class TextLayout
{
    public const float LINE_SPACING = 1.1f;
    /// <summary>Advance per unit of size when no font is known at all.</summary>
    private const float UNKNOWN_ADVANCE = 0.5f;

    /// <summary>The codepoint at i (a surrogate pair read whole; i moves to its second half).</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    /// <summary>The font of the chain that draws a codepoint (tabs draw as spaces); null when none does.</summary>
    public static Font? Resolve(Font? font, int cp)
    {
        if (font == null) return null;
        if (cp == '\t') cp = ' ';
        return font.FontFor(cp);
    }

    /// <summary>The advance of a codepoint per unit of size, in the font that draws it; 0 for one no font draws.</summary>
    public static float Advance(Font? font, int cp)
    {
        if (font == null) return UNKNOWN_ADVANCE;
        if (cp == '\t') cp = ' ';
        var f = font.FontFor(cp);
        return f == null ? 0f : f.Metrics.Advance(cp);
    }

    /// <summary>The width in pixels of one line (no line breaks) at a size.</summary>
    public static float MeasureLine(Font? font, string s, int start, int length, float size)
    {
        float w = 0;
        for (int i = start; i < start + length; i++)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\r') continue;
            w += Advance(font, cp);
        }
        return w * size;
    }

    /// <summary>The width of the widest line of a text at a size, in pixels.</summary>
    public static float Measure(Font? font, string s, float size)
    {
        float widest = 0;
        int lineStart = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            widest = MathF.Max(widest, MeasureLine(font, s, lineStart, i - lineStart, size));
            lineStart = i + 1;
        }
        return widest;
    }

    public static int LineCount(string s)
    {
        int n = 1;
        foreach (char c in s) if (c == '\n') n++;
        return n;
    }

    /// <summary>Height of a block of lines at a size: the first line's size, then the spacing for each further line.</summary>
    public static float BlockHeight(int lines, float size) => size + size * LINE_SPACING * (lines - 1);

    /// <summary>The size a text draws at in a box: its own, shrunk (down to half) to fit the width when asked.</summary>
    public static float FitSize(Font? font, string s, float size, float boxWidth, bool shrinkToFit)
    {
        if (!shrinkToFit || size <= 0) return size;
        float widest = Measure(font, s, size);
        if (widest <= boxWidth || widest <= 0) return size;
        return size * MathF.Max(0.5f, boxWidth / widest);
    }

    /// <summary>The left of a line in its box.</summary>
    public static float LineX(TextAnchor alignment, float boxWidth, float lineWidth) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) / 2f,
    };

    /// <summary>The top of the block in its box, measured down from the box's top.</summary>
    public static float BlockTop(TextAnchor alignment, float boxHeight, float blockHeight) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxHeight - blockHeight,
        _ => (boxHeight - blockHeight) / 2f,
    };
}
