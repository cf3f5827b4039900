#version 330

// Vertex stage of the full-screen effect quads: pinned to mid-depth so they are never clipped by the
// camera's near or far plane, wherever the quad sits.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec4 uMainTexST;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord * uMainTexST.xy + uMainTexST.zw;
    fragColor = vertexColor;
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, 0.0, p.w);
}
