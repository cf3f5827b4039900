#version 330

// Glossy plastic: diffuse and ambient from the scene's light, a soft highlight, and distance fog
// towards the sky's horizon colour so the far slide fades out.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 uCameraPos;
uniform vec3 uLightDir;     // the direction the light travels
uniform vec3 uLightColor;
uniform vec3 uAmbient;
uniform vec3 uFogColor;
uniform vec2 uFogRange;     // start, end; end <= start means no fog

out vec4 finalColor;

void main()
{
#ifdef UNTEXTURED
    // A material without a texture reads none: its white stand-in would only multiply by one.
    vec4 base = colDiffuse * fragColor;
#else
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#endif
    vec3 n = normalize(fragNormal);
    // Front faces wind clockwise on screen, so GL calls them back faces; a face seen from behind
    // (double-sided materials) turns its normal round.
    if (gl_FrontFacing) n = -n;
    vec3 l = normalize(-uLightDir);
    vec3 toCamera = uCameraPos - fragPosition;
    float distance = length(toCamera);
    vec3 v = toCamera / max(distance, 1e-6);

    float ndl = dot(n, l);
    // A little wrap keeps the shaded side from going flat.
    float diffuse = mix(max(ndl, 0.0), (ndl * 0.5 + 0.5) * (ndl * 0.5 + 0.5), 0.3);
    vec3 h = normalize(l + v);
    // Powers by squaring: a software rasteriser spends far longer on pow's exp and log.
    float x = max(dot(n, h), 0.0);
    float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
    float specular = x16 * x16 * x16 * 0.5 * smoothstep(0.0, 0.25, ndl);
    float y = 1.0 - max(dot(n, v), 0.0);
    float y2 = y * y;
    float rim = y2 * y2 * 0.12;

    vec3 color = base.rgb * (uAmbient + uLightColor * diffuse) + uLightColor * specular + vec3(rim);
    float fog = uFogRange.y > uFogRange.x ? smoothstep(uFogRange.x, uFogRange.y, distance) : 0.0;
    finalColor = vec4(mix(color, uFogColor, fog), base.a);
}
