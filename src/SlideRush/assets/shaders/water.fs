#version 330
// @blend

// Flowing water: two ripple layers scrolled down the slide (texture v) at different speeds, bright
// streaks stretched along the flow, translucent light blue. One texture unit along v should be about
// one world unit of slide (set the material's MainTextureScale like the road's tiling).
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform float uTime;
uniform vec3 uCameraPos;
uniform vec3 uLightDir;
uniform vec3 uLightColor;
uniform vec3 uAmbient;
uniform vec3 uFogColor;
uniform vec2 uFogRange;

out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
               mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

void main()
{
    vec2 uv = fragTexCoord;
    float r1 = noise(vec2(uv.x * 7.0, uv.y * 1.6 - uTime * 1.4));
    float r2 = noise(vec2(uv.x * 13.0 + 3.7, uv.y * 3.1 - uTime * 2.6));
    float ripple = r1 * 0.6 + r2 * 0.4;
    float s = noise(vec2(uv.x * 28.0, uv.y * 0.7 - uTime * 1.9));
    float streak = smoothstep(0.70, 0.92, s) * (0.5 + 0.5 * r2);

    vec3 deep = vec3(0.18, 0.60, 0.98);
    vec3 shallow = vec3(0.55, 0.87, 1.0);
    vec3 water = mix(deep, shallow, ripple) * colDiffuse.rgb * fragColor.rgb;

    vec3 n = normalize(fragNormal);
    if (gl_FrontFacing) n = -n;
    vec3 l = normalize(-uLightDir);
    vec3 toCamera = uCameraPos - fragPosition;
    vec3 v = normalize(toCamera);
    vec3 h = normalize(l + v);
    float specular = pow(max(dot(n, h), 0.0), 64.0) * (0.25 + 0.75 * ripple);
    vec3 color = water * (0.6 + uAmbient * 0.3 + uLightColor * 0.25 * max(dot(n, l), 0.0))
               + uLightColor * specular * 0.6 + vec3(streak * 0.55);

    float alpha = clamp((0.74 + ripple * 0.14 + streak * 0.3) * colDiffuse.a * fragColor.a, 0.0, 1.0);
    float fog = uFogRange.y > uFogRange.x ? smoothstep(uFogRange.x, uFogRange.y, length(toCamera)) : 0.0;
    finalColor = vec4(mix(color, uFogColor, fog), alpha);
}
