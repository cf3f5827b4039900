namespace Engine.Raylib.Rendering;

/// <summary>
/// Shaders the backend carries itself: the UI's shaders, and plain lit and unlit stand-ins
/// for scenes that registered no shaders of their own (tests, tools).
/// </summary>
internal static class BuiltinShaders
{
    public const string MESH_VS = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uMainTexST;
out vec3 fragPosition;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = mat3(matNormal) * vertexNormal;
    fragTexCoord = vertexTexCoord * uMainTexST.xy + uMainTexST.zw;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LIT_FS = @"#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 uLightDir;
uniform vec3 uLightColor;
uniform vec3 uAmbient;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    if (gl_FrontFacing) n = -n;
    float d = max(dot(n, normalize(-uLightDir)), 0.0);
    finalColor = vec4(base.rgb * (uAmbient + uLightColor * d), base.a);
}
";

    public const string UNLIT_FS = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
";

    /// <summary>Takes the UI batch's corners (<see cref="UiVertex"/>): each quad's values come with it, unchanged across the quad.</summary>
    public const string UI_VS = @"#version 330
layout(location = 0) in vec2 aPosition;
layout(location = 1) in vec2 aLocal;
layout(location = 2) in vec4 aShape;
layout(location = 3) in vec4 aStyle;
layout(location = 4) in vec4 aColorTop;
layout(location = 5) in vec4 aColorBottom;
layout(location = 6) in vec4 aOutlineColor;
layout(location = 7) in vec4 aUvRect;
layout(location = 8) in vec4 aFill;
layout(location = 9) in vec4 aTint;
uniform mat4 mvp;
out vec2 fragLocal;
flat out vec4 fragShape;
flat out vec4 fragStyle;
flat out vec4 fragColorTop;
flat out vec4 fragColorBottom;
flat out vec4 fragOutlineColor;
flat out vec4 fragUvRect;
flat out vec4 fragFill;
flat out vec4 fragTint;
void main()
{
    fragLocal = aLocal;
    fragShape = aShape;
    fragStyle = aStyle;
    fragColorTop = aColorTop;
    fragColorBottom = aColorBottom;
    fragOutlineColor = aOutlineColor;
    fragUvRect = aUvRect;
    fragFill = aFill;
    fragTint = aTint;
    gl_Position = mvp * vec4(aPosition, 0.0, 1.0);
}
";

    /// <summary>
    /// The UI's quads of one kind, named by a define, so a run of them is one draw. BOXES: a rounded box from its
    /// signed distance: anti-aliased edge, outline, vertical gradient, texture, fill amount (horizontal, vertical,
    /// radial), a soft shadow, or a texture's shape in one colour (a sprite's shadow). GLYPHS: the atlas's
    /// coverage in the glyph's colour. OUTLINED_GLYPHS: the glyph over eight copies of itself shifted by the
    /// outline's width around the compass, composed as drawing the copies one over another would, each copy
    /// read only inside its rectangle. One program a kind: a CPU rasteriser runs every side of a branch, so a
    /// program for all three cost each pixel all three.
    /// </summary>
    public const string UI_FS = @"#version 330
in vec2 fragLocal;              // box: pixels from its bottom-left corner, y up; glyph: atlas coordinate; outlined glyph: atlas pixels from its rectangle's corner
flat in vec4 fragShape;         // box: width, height, radius, outline width; outlined glyph: its atlas rectangle (corner, size)
flat in vec4 fragStyle;         // box: softness, silhouette, untextured; outlined glyph: the outline's width in atlas pixels
flat in vec4 fragColorTop;
flat in vec4 fragColorBottom;
flat in vec4 fragOutlineColor;
flat in vec4 fragUvRect;        // texture rectangle: x, y, width, height (v up)
flat in vec4 fragFill;          // method (0 none, 1 horizontal, 2 vertical, 3 radial), origin, amount
flat in vec4 fragTint;          // a glyph's colour
uniform sampler2D texture0;
out vec4 finalColor;

#ifdef BOXES
float roundBox(vec2 p, vec2 halfSize, float r)
{
    vec2 q = abs(p) - halfSize + r;
    return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
}

void main()
{
    vec2 size = fragShape.xy;
    vec2 halfSize = size * 0.5;
    float r = clamp(fragShape.z, 0.0, min(halfSize.x, halfSize.y));
    float d = roundBox(fragLocal - halfSize, halfSize, r);
    float softness = fragStyle.x;
    if (softness > 0.0)
    {
        float a = 1.0 - smoothstep(-softness, softness, d);
        finalColor = vec4(fragColorTop.rgb, fragColorTop.a * a);
        return;
    }
    float aa = max(fwidth(d), 0.0001);
    float cover = clamp(0.5 - d / aa, 0.0, 1.0);
    vec2 t = fragLocal / max(size, vec2(0.0001));
    vec4 tex = texture(texture0, fragUvRect.xy + t * fragUvRect.zw);
    if (fragStyle.z > 0.5) tex = vec4(1.0);
    if (fragStyle.y > 0.5)
    {
        finalColor = vec4(fragColorTop.rgb, fragColorTop.a * tex.a * cover);
        return;
    }
    vec4 color = mix(fragColorBottom, fragColorTop, clamp(t.y, 0.0, 1.0)) * tex;
    float outlineWidth = fragShape.w;
    if (outlineWidth > 0.0)
    {
        float inside = clamp(0.5 - (d + outlineWidth) / aa, 0.0, 1.0);
        color = mix(fragOutlineColor, color, inside);
    }
    float mask = 1.0;
    int method = int(fragFill.x + 0.5);
    float amount = fragFill.z;
    if (method == 1 || method == 2)
    {
        float along = method == 1 ? fragLocal.x : fragLocal.y;
        float span = method == 1 ? size.x : size.y;
        float edge = fragFill.y < 0.5 ? amount * span - along : along - (1.0 - amount) * span;
        float px = max(method == 1 ? fwidth(fragLocal.x) : fwidth(fragLocal.y), 0.0001);
        mask = clamp(edge / px + 0.5, 0.0, 1.0);
    }
    else if (method == 3)
    {
        // Clockwise from the origin side: 0 bottom, 1 right, 2 top, 3 left.
        vec2 p = fragLocal - halfSize;
        float start = 3.14159265 * 0.5 * (fragFill.y - 1.0);
        float a = mod(start - atan(p.y, p.x), 6.2831853);
        mask = a <= amount * 6.2831853 ? 1.0 : 0.0;
    }
    finalColor = vec4(color.rgb, color.a * cover * mask);
}
#endif

#ifdef GLYPHS
void main()
{
    finalColor = texture(texture0, fragLocal) * fragTint;
}
#endif

#ifdef OUTLINED_GLYPHS
float ink(vec2 p, vec2 atlasSize)
{
    float inside = step(0.0, p.x) * step(0.0, p.y) * step(p.x, fragShape.z) * step(p.y, fragShape.w);
    return inside * texture(texture0, (fragShape.xy + p) / atlasSize).a;
}

void main()
{
    const float D = 0.70710678;
    vec2 atlasSize = vec2(textureSize(texture0, 0));
    float offset = fragStyle.x;
    vec4 glyph = texture(texture0, (fragShape.xy + fragLocal) / atlasSize);
    float fill = fragTint.a * glyph.a * step(0.0, fragLocal.x) * step(0.0, fragLocal.y)
        * step(fragLocal.x, fragShape.z) * step(fragLocal.y, fragShape.w);
    float clear = (1.0 - fragOutlineColor.a * ink(fragLocal - vec2(offset, 0.0), atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal - vec2(D, D) * offset, atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal - vec2(0.0, offset), atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal - vec2(-D, D) * offset, atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal + vec2(offset, 0.0), atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal + vec2(D, D) * offset, atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal + vec2(0.0, offset), atlasSize))
        * (1.0 - fragOutlineColor.a * ink(fragLocal + vec2(-D, D) * offset, atlasSize));
    float outline = 1.0 - clear;
    float alpha = fill + outline * (1.0 - fill);
    vec3 color = fragTint.rgb * glyph.rgb * fill + fragOutlineColor.rgb * outline * (1.0 - fill);
    finalColor = vec4(color / max(alpha, 1e-6), alpha);
}
#endif
";
}
