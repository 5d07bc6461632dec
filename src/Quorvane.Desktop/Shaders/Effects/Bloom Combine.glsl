#version 330
// Adds the glow to the image. The result is straight alpha for compositing over the camera
// image: colour = (image premultiplied + glow) / alpha, alpha = the larger of the image's
// coverage and the glow's peak, so glow outside the sign brightens what lies behind it.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D glowPicture;
uniform float intensity;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 glow = texture(glowPicture, fragTexCoord).rgb * intensity;
    vec3 sum = c.rgb * c.a + glow;
    float a = clamp(max(c.a, max(glow.r, max(glow.g, glow.b))), 0.0, 1.0);
    finalColor = a > 0.0001 ? vec4(min(sum / a, vec3(1.0)), a) : vec4(0.0);
}
