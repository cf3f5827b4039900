namespace Engine.Raylib.Rendering;

/// <summary>
/// Shaders the backend carries itself: the UI's rounded-box shader, and plain lit and unlit stand-ins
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

    /// <summary>Takes raylib's batch vertices; the texture coordinate carries the pixel position inside the shape.</summary>
    public const string UI_VS = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragLocal;
void main()
{
    fragLocal = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// One rounded box per draw, from its signed distance: anti-aliased edge, outline, vertical gradient,
    /// texture, fill amount (horizontal, vertical, radial), or a soft shadow when uSoftness is above zero.
    /// </summary>
    public const string UI_FS = @"#version 330
in vec2 fragLocal;              // pixels from the shape's bottom-left corner, y up
uniform sampler2D texture0;
uniform vec2 uSize;             // shape size in pixels
uniform float uRadius;
uniform float uOutline;
uniform vec4 uColorTop;
uniform vec4 uColorBottom;
uniform vec4 uOutlineColor;
uniform float uSoftness;
uniform vec4 uUvRect;           // texture rectangle: x, y, width, height (v up)
uniform vec4 uFill;             // method (0 none, 1 horizontal, 2 vertical, 3 radial), origin, amount
uniform float uSilhouette;      // 1: the texture's shape in uColorTop (a sprite's shadow)
out vec4 finalColor;

float roundBox(vec2 p, vec2 halfSize, float r)
{
    vec2 q = abs(p) - halfSize + r;
    return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
}

void main()
{
    vec2 halfSize = uSize * 0.5;
    float r = clamp(uRadius, 0.0, min(halfSize.x, halfSize.y));
    float d = roundBox(fragLocal - halfSize, halfSize, r);
    if (uSoftness > 0.0)
    {
        float a = 1.0 - smoothstep(-uSoftness, uSoftness, d);
        finalColor = vec4(uColorTop.rgb, uColorTop.a * a);
        return;
    }
    float aa = max(fwidth(d), 0.0001);
    float cover = clamp(0.5 - d / aa, 0.0, 1.0);
    vec2 t = fragLocal / max(uSize, vec2(0.0001));
    vec4 tex = texture(texture0, uUvRect.xy + t * uUvRect.zw);
    if (uSilhouette > 0.5)
    {
        finalColor = vec4(uColorTop.rgb, uColorTop.a * tex.a * cover);
        return;
    }
    vec4 color = mix(uColorBottom, uColorTop, clamp(t.y, 0.0, 1.0)) * tex;
    if (uOutline > 0.0)
    {
        float inside = clamp(0.5 - (d + uOutline) / aa, 0.0, 1.0);
        color = mix(uOutlineColor, color, inside);
    }
    float mask = 1.0;
    int method = int(uFill.x + 0.5);
    float amount = uFill.z;
    if (method == 1 || method == 2)
    {
        float along = method == 1 ? fragLocal.x : fragLocal.y;
        float span = method == 1 ? uSize.x : uSize.y;
        float edge = uFill.y < 0.5 ? amount * span - along : along - (1.0 - amount) * span;
        float px = max(method == 1 ? fwidth(fragLocal.x) : fwidth(fragLocal.y), 0.0001);
        mask = clamp(edge / px + 0.5, 0.0, 1.0);
    }
    else if (method == 3)
    {
        // Clockwise from the origin side: 0 bottom, 1 right, 2 top, 3 left.
        vec2 p = fragLocal - halfSize;
        float start = 3.14159265 * 0.5 * (uFill.y - 1.0);
        float a = mod(start - atan(p.y, p.x), 6.2831853);
        mask = a <= amount * 6.2831853 ? 1.0 : 0.0;
    }
    finalColor = vec4(color.rgb, color.a * cover * mask);
}
";

    /// <summary>
    /// Outlined text in one pass. Each glyph comes as one quad grown by the outline's width; the texture
    /// coordinate is the pixel inside the glyph's atlas rectangle, the normal's direction carries that
    /// rectangle's corner (x / z, y / z) and the position's z its size (width + height * 4096), since raylib's
    /// batch has no other free vertex data.
    /// </summary>
    public const string TEXT_OUTLINE_VS = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragLocal;
flat out vec4 fragRect;
out vec4 fragColor;
void main()
{
    fragLocal = vertexTexCoord;
    float h = floor(vertexPosition.z / 4096.0 + 0.5 / 4096.0);
    fragRect = vec4(vertexNormal.xy / vertexNormal.z, vertexPosition.z - h * 4096.0, h);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
}
";

    /// <summary>
    /// The glyph over eight copies of itself shifted by the outline's width around the compass, composed as
    /// drawing the copies one over another would, reading each copy only inside its own rectangle.
    /// </summary>
    public const string TEXT_OUTLINE_FS = @"#version 330
in vec2 fragLocal;              // atlas pixels from the glyph rectangle's corner
flat in vec4 fragRect;          // the rectangle's corner in the atlas, its width and height
in vec4 fragColor;              // the fill colour
uniform sampler2D texture0;
uniform vec2 uAtlasSize;
uniform vec4 uOutlineColor;
uniform float uOffset;          // the outline's width in atlas pixels
out vec4 finalColor;

float ink(vec2 p)
{
    float inside = step(0.0, p.x) * step(0.0, p.y) * step(p.x, fragRect.z) * step(p.y, fragRect.w);
    return inside * texture(texture0, (fragRect.xy + p) / uAtlasSize).a;
}

void main()
{
    const float D = 0.70710678;
    vec4 glyph = texture(texture0, (fragRect.xy + fragLocal) / uAtlasSize);
    float fill = fragColor.a * glyph.a * step(0.0, fragLocal.x) * step(0.0, fragLocal.y)
        * step(fragLocal.x, fragRect.z) * step(fragLocal.y, fragRect.w);
    float clear = (1.0 - uOutlineColor.a * ink(fragLocal - vec2(uOffset, 0.0)))
        * (1.0 - uOutlineColor.a * ink(fragLocal - vec2(D, D) * uOffset))
        * (1.0 - uOutlineColor.a * ink(fragLocal - vec2(0.0, uOffset)))
        * (1.0 - uOutlineColor.a * ink(fragLocal - vec2(-D, D) * uOffset))
        * (1.0 - uOutlineColor.a * ink(fragLocal + vec2(uOffset, 0.0)))
        * (1.0 - uOutlineColor.a * ink(fragLocal + vec2(D, D) * uOffset))
        * (1.0 - uOutlineColor.a * ink(fragLocal + vec2(0.0, uOffset)))
        * (1.0 - uOutlineColor.a * ink(fragLocal + vec2(-D, D) * uOffset));
    float outline = 1.0 - clear;
    float alpha = fill + outline * (1.0 - fill);
    vec3 color = fragColor.rgb * glyph.rgb * fill + uOutlineColor.rgb * outline * (1.0 - fill);
    finalColor = vec4(color / max(alpha, 1e-6), alpha);
}
";
}
