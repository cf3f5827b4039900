#version 330
// @blend
// @noztest

// The main texture, faded by the colour's alpha (the live side of a cross-fade).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 t = texture(texture0, fragTexCoord);
    finalColor = vec4(t.rgb, colDiffuse.a);
}
