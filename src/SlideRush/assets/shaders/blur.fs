#version 330
// @blend
// @noztest

// A still picture blurred by _BlurSize (in texture units, 0 = sharp).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _BlurSize;

out vec4 finalColor;

void main()
{
    vec2 texel = _BlurSize * vec2(1.0, 1.0);
    vec4 sum = vec4(0.0);
    float total = 0.0;
    // 7x7 gaussian taps over +-3 steps of a third of the blur size each.
    for (int y = -3; y <= 3; y++)
    {
        for (int x = -3; x <= 3; x++)
        {
            float w = exp(-float(x * x + y * y) / 4.5);
            sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * texel / 3.0) * w;
            total += w;
        }
    }
    vec4 c = sum / total;
    finalColor = vec4(c.rgb * colDiffuse.rgb, colDiffuse.a);
}
