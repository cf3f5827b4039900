#version 330
// @blend
// @noztest

// The material colour, with its alpha, over everything: the fade between screens.
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = colDiffuse;
}
