using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One corner of a UI quad. Everything the UI shaders need for the quad travels with its corners, so quads
/// of one kind (rounded box, glyph, outlined glyph) with any values draw together in one call.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct UiVertex
{
    /// <summary>raylib's 2D space: screen pixels from the top-left.</summary>
    public Vector2 Position;
    /// <summary>A box: pixels from its bottom-left corner, y up. A glyph: its atlas coordinate. An outlined glyph: atlas pixels from its rectangle's corner.</summary>
    public Vector2 Local;
    /// <summary>A box: width, height, corner radius, outline width. An outlined glyph: its atlas rectangle.</summary>
    public Vector4 Shape;
    /// <summary>A box: softness, silhouette, untextured (each 0 or above). An outlined glyph: the outline's width in atlas pixels.</summary>
    public Vector4 Style;
    public Vector4 ColorTop, ColorBottom, OutlineColor;
    public Vector4 UvRect;
    public Vector4 Fill;
    /// <summary>A glyph's colour, a byte a channel.</summary>
    public Raylib_cs.Color Tint;

    /// <summary>Attribute locations, as the UI shader declares them.</summary>
    public const int POSITION = 0, LOCAL = 1, SHAPE = 2, STYLE = 3, COLOR_TOP = 4, COLOR_BOTTOM = 5, OUTLINE_COLOR = 6, UV_RECT = 7, FILL = 8, TINT = 9;
}
