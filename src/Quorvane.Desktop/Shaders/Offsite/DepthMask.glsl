#version 330
// Writes depth only: the colour is left as it is (alpha 0 under alpha blending).
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = vec4(0.0);
}
