namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The image effects' programs: blur, the bloom's bright pass and combine, and the atrium's LED
/// screen. Each is a fragment program over the library's shared vertex program; "_MainTex" is
/// texture0, other textures and values are uniforms of their property names.
/// </summary>
internal static class EffectShaders
{
    public const string Blur = "Effects/Blur";
    public const string BloomBright = "Effects/Bloom Bright";
    public const string BloomCombine = "Effects/Bloom Combine";
    public const string LedScreen = "Effects/LED Screen";

    // Nine taps of a Gaussian (sigma about 2 taps) along direction (texel steps, vec4 xy).
    private const string BlurSource = """
        #version 330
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
        """;

    // Keeps what is brighter than threshold (smoothly), weighted by coverage; four taps average
    // the larger source while shrinking it.
    private const string BloomBrightSource = """
        #version 330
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
        """;

    // Adds the glow to the image. The result is straight alpha for compositing over the camera
    // image: colour = (image premultiplied + glow) / alpha, alpha = the larger of the image's
    // coverage and the glow's peak, so glow outside the sign brightens what lies behind it.
    private const string BloomCombineSource = """
        #version 330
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
        """;

    // A moving-message LED panel: the image is cut into square cells, dotsAcross of them across
    // its width (so the panel looks the same at any resolution the image is drawn at); each cell
    // is one round LED, lit when any part of its cell is (the brightest of four samples), its
    // brightness in five steps (an LED is on, off or dimmed), unlit LEDs faintly visible, black
    // between them. Where nothing was drawn (alpha 0) the panel is absent and the image stays
    // transparent.
    private const string LedScreenSource = """
        #version 330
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
        """;

    public const string LedBright = "Effects/LED Bright";
    public const string LedPanel = "Effects/LED Panel";

    // The LED panel of "Effects/LED Screen" as a function of the picture and a point of the panel,
    // for the panel drawn with its glow: resolution is the size of the panel in pixels (the
    // destination's, whatever size the picture was drawn at), so the LEDs are laid out on it.
    private const string LedFunction = """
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
        """;

    // The bloom's bright pass over the LED panel, shrinking it: four points of the panel a pixel
    // apart, averaged, kept where brighter than threshold.
    private const string LedBrightSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 resolution;
        uniform float dotsAcross;
        uniform float threshold;
        out vec4 finalColor;
        """ + LedFunction + """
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
        """;

    // The LED panel and its glow, as "Effects/Bloom Combine" makes them, in straight alpha for
    // blending over the picture behind.
    private const string LedPanelSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glowPicture;
        uniform vec4 resolution;
        uniform float dotsAcross;
        uniform float intensity;
        out vec4 finalColor;
        """ + LedFunction + """
        void main()
        {
            // Most of the screen is neither sign nor glow: one look at each tells, and there the
            // panel leaves the picture behind it alone.
            vec3 glow = texture(glowPicture, fragTexCoord).rgb * intensity;
            if (max(glow.r, max(glow.g, glow.b)) < 0.002 && texture(texture0, fragTexCoord).a < 0.001)
            {
                discard;
            }

            vec4 c = ledAt(texture0, fragTexCoord, max(resolution.xy, vec2(1.0)), dotsAcross);
            vec3 sum = c.rgb * c.a + glow;
            float a = clamp(max(c.a, max(glow.r, max(glow.g, glow.b))), 0.0, 1.0);
            finalColor = a > 0.0001 ? vec4(min(sum / a, vec3(1.0)), a) : vec4(0.0);
        }
        """;

    public static void RegisterAll(ShaderLibrary library)
    {
        library.Register(LedBright, LedBrightSource);
        library.Register(LedPanel, LedPanelSource);
        library.Register(Blur, BlurSource);
        library.Register(BloomBright, BloomBrightSource);
        library.Register(BloomCombine, BloomCombineSource);
        library.Register(LedScreen, LedScreenSource);
    }
}
