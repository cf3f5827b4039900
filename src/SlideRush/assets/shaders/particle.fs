#version 330
// @blend

// A soft round particle: the quad's texture coordinate gives the distance from its centre, so a
// stretched quad reads as a streak. Fogged like the scene so far spray fades with the slide.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec3 uCameraPos;
uniform vec3 uFogColor;
uniform vec2 uFogRange;     // start, end; end <= start means no fog

out vec4 finalColor;

void main()
{
    vec2 d = fragTexCoord * 2.0 - 1.0;
    float shape = 1.0 - smoothstep(0.45, 1.0, dot(d, d));
    vec4 c = colDiffuse * fragColor;
    float a = c.a * shape;
    if (a < 0.01) discard;
    float fog = uFogRange.y > uFogRange.x ? smoothstep(uFogRange.x, uFogRange.y, length(uCameraPos - fragPosition)) : 0.0;
    finalColor = vec4(mix(c.rgb, uFogColor, fog), a);
}
