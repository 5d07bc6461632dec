#version 330
// The bloom's bright pass over the LED panel, shrinking it: four points of the panel a pixel
// apart, averaged, kept where brighter than threshold.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 resolution;
uniform float dotsAcross;
uniform float threshold;
out vec4 finalColor;
// The LED panel of "Effects/LED Screen" as a function of the picture and a point of the panel:
// resolution is the size of the panel in pixels (the destination's, whatever size the picture was
// drawn at), so the LEDs are laid out on it. "Effects/LED Bright" and "Effects/LED Panel" share it.
vec4 ledAt(sampler2D picture, vec2 uv, vec2 res, float dotsAcross)
{
    float size = max(res.x / max(dotsAcross, 1.0), 2.0);
    vec2 px = uv * res;
    vec2 cell = floor(px / size);
    vec2 centre = (cell + 0.5) * size;
    vec2 q = size * 0.25 / res;
    vec2 c_uv = centre / res;
    vec4 c = max(max(texture(picture, c_uv + vec2(-q.x, -q.y)), texture(picture, c_uv + vec2(q.x, -q.y))),
                 max(texture(picture, c_uv + vec2(-q.x, q.y)), texture(picture, c_uv + vec2(q.x, q.y))));
    float lum = max(c.r, max(c.g, c.b));
    float level = floor(lum * 4.0 + 0.5) / 4.0;
    vec3 hue = lum > 0.001 ? c.rgb / lum : vec3(0.0);
    float d = length(px - centre) / (size * 0.5);
    float disc = 1.0 - smoothstep(0.7, 0.95, d);
    vec3 unlit = vec3(0.07, 0.06, 0.05);
    return vec4(mix(unlit, hue, level) * disc, c.a > 0.02 ? 1.0 : 0.0);
}
void main()
{
    vec2 res = max(resolution.xy, vec2(1.0));
    vec2 t = 1.0 / res;
    vec4 c = (ledAt(texture0, fragTexCoord + vec2(-t.x, -t.y), res, dotsAcross) + ledAt(texture0, fragTexCoord + vec2(t.x, -t.y), res, dotsAcross)
            + ledAt(texture0, fragTexCoord + vec2(-t.x, t.y), res, dotsAcross) + ledAt(texture0, fragTexCoord + vec2(t.x, t.y), res, dotsAcross)) * 0.25;
    vec3 rgb = c.rgb * c.a;
    float peak = max(rgb.r, max(rgb.g, rgb.b));
    float keep = smoothstep(threshold, threshold + 0.25, peak);
    finalColor = vec4(rgb * keep, 1.0);
}
