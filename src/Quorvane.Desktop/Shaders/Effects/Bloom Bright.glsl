#version 330
// Keeps what is brighter than threshold (smoothly), weighted by coverage; four taps average
// the larger source while shrinking it.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 texelSize;
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec2 t = texelSize.xy;
    vec4 c = (texture(texture0, fragTexCoord + vec2(-t.x, -t.y)) + texture(texture0, fragTexCoord + vec2(t.x, -t.y))
            + texture(texture0, fragTexCoord + vec2(-t.x, t.y)) + texture(texture0, fragTexCoord + vec2(t.x, t.y))) * 0.25;
    vec3 rgb = c.rgb * c.a;
    float peak = max(rgb.r, max(rgb.g, rgb.b));
    float keep = smoothstep(threshold, threshold + 0.25, peak);
    finalColor = vec4(rgb * keep, 1.0);
}
