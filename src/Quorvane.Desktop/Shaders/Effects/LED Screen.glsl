#version 330
// A moving-message LED panel: the image is cut into square cells, dotsAcross of them across
// its width (so the panel looks the same at any resolution the image is drawn at); each cell
// is one round LED, lit when any part of its cell is (the brightest of four samples), its
// brightness in five steps (an LED is on, off or dimmed), unlit LEDs faintly visible, black
// between them. Where nothing was drawn (alpha 0) the panel is absent and the image stays
// transparent.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int resolutionX;
uniform int resolutionY;
uniform float dotsAcross;
out vec4 finalColor;
void main()
{
    vec2 res = vec2(max(resolutionX, 1), max(resolutionY, 1));
    float size = max(res.x / max(dotsAcross, 1.0), 2.0);
    vec2 px = fragTexCoord * res;
    vec2 cell = floor(px / size);
    vec2 centre = (cell + 0.5) * size;
    vec2 q = size * 0.25 / res;
    vec2 uv = centre / res;
    vec4 c = max(max(texture(texture0, uv + vec2(-q.x, -q.y)), texture(texture0, uv + vec2(q.x, -q.y))),
                 max(texture(texture0, uv + vec2(-q.x, q.y)), texture(texture0, uv + vec2(q.x, q.y))));
    float lum = max(c.r, max(c.g, c.b));
    float level = floor(lum * 4.0 + 0.5) / 4.0;
    vec3 hue = lum > 0.001 ? c.rgb / lum : vec3(0.0);
    float d = length(px - centre) / (size * 0.5);
    float disc = 1.0 - smoothstep(0.7, 0.95, d);
    vec3 unlit = vec3(0.07, 0.06, 0.05);
    vec3 led = mix(unlit, hue, level) * disc;
    finalColor = vec4(led, c.a > 0.02 ? 1.0 : 0.0);
}
