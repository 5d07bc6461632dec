#version 330
// Shrinks the phone screen into the window: four bilinear taps spread over each window pixel's
// footprint average about a 4 x 4 block of screen pixels, so thin lines and text do not shimmer.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 footprint;
out vec4 finalColor;
void main()
{
    vec2 d = footprint * 0.25;
    vec4 sum = texture(texture0, fragTexCoord + vec2(-d.x, -d.y))
             + texture(texture0, fragTexCoord + vec2(d.x, -d.y))
             + texture(texture0, fragTexCoord + vec2(-d.x, d.y))
             + texture(texture0, fragTexCoord + vec2(d.x, d.y));
    finalColor = sum * 0.25 * fragColor;
}
