#version 330
// Nine taps of a Gaussian (sigma about 2 taps) along direction (texel steps, vec4 xy).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 direction;
out vec4 finalColor;
void main()
{
    vec2 d = direction.xy;
    vec4 sum = texture(texture0, fragTexCoord) * 0.2270270270;
    sum += (texture(texture0, fragTexCoord + d * 1.3846153846) + texture(texture0, fragTexCoord - d * 1.3846153846)) * 0.3162162162;
    sum += (texture(texture0, fragTexCoord + d * 3.2307692308) + texture(texture0, fragTexCoord - d * 3.2307692308)) * 0.0702702703;
    finalColor = sum;
}
