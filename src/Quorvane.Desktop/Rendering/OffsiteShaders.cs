namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The off-site scene's programs: the compositor that lays the text layer and its mirror
/// reflection over the camera image, and the depth-only mask that clips the rising text.
/// </summary>
internal static class OffsiteShaders
{
    public const string Composite = "Offsite/Composite";
    public const string DepthMask = "Offsite/DepthMask";
    public const string Water = "Offsite/Water";

    // The camera image is the source; its alpha is 0 where the pool's water is (1 elsewhere).
    // "_RenderText" 0 leaves it alone; 1 lays over the water the mirror's picture of the texts
    // (rendered by a camera at the mirror image of the AR camera, so read with x reversed), tinted
    // by the water, and then over everything the text layer, each letter with a soft dark edge
    // (eight looks around it at two texels) so white text stays readable on the pale façades and
    // the paving. Both layers were drawn over clear black, so their colours carry their coverage.
    private const string CompositeSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D textPicture;
        uniform sampler2D reflectionPicture;
        uniform int _RenderText;
        uniform float reflectionStrength;
        uniform vec4 waterTint;
        out vec4 finalColor;
        void main()
        {
            vec4 image = texture(texture0, fragTexCoord);
            vec3 col = image.rgb;
            if (_RenderText == 1)
            {
                float water = 1.0 - image.a;
                vec4 r = texture(reflectionPicture, vec2(1.0 - fragTexCoord.x, fragTexCoord.y));
                float k = clamp(r.a * reflectionStrength, 0.0, 1.0) * water;
                col = col * (1.0 - k) + r.rgb * reflectionStrength * waterTint.rgb * water;
                vec2 d = 2.0 / vec2(textureSize(textPicture, 0));
                float edge = texture(textPicture, fragTexCoord + vec2(d.x, 0.0)).a + texture(textPicture, fragTexCoord - vec2(d.x, 0.0)).a
                           + texture(textPicture, fragTexCoord + vec2(0.0, d.y)).a + texture(textPicture, fragTexCoord - vec2(0.0, d.y)).a
                           + texture(textPicture, fragTexCoord + d * 0.7).a + texture(textPicture, fragTexCoord - d * 0.7).a
                           + texture(textPicture, fragTexCoord + vec2(d.x, -d.y) * 0.7).a + texture(textPicture, fragTexCoord + vec2(-d.x, d.y) * 0.7).a;
                col *= 1.0 - 0.6 * clamp(edge / 4.0, 0.0, 1.0);
                vec4 t = texture(textPicture, fragTexCoord);
                col = col * (1.0 - clamp(t.a, 0.0, 1.0)) + t.rgb;
            }

            finalColor = vec4(clamp(col, 0.0, 1.0), 1.0);
        }
        """;

    // The pool's water: its own dark colour and, at the reflectivity, the mirror's picture at the
    // same place of the picture being drawn (targetSize: its size in pixels), read with x reversed.
    // Drawn without blending: alpha 0 marks the water for the composite.
    private const string WaterSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 targetSize;
        uniform float reflectivity;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / max(targetSize.xy, vec2(1.0));
            vec3 mirrored = texture(texture0, vec2(1.0 - uv.x, uv.y)).rgb;
            vec3 col = mix(colDiffuse.rgb, mirrored * vec3(0.72, 0.84, 0.9), reflectivity);
            finalColor = vec4(col, 0.0);
        }
        """;

    // Writes depth only: the colour is left as it is (alpha 0 under alpha blending).
    private const string DepthMaskSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    public static void RegisterAll(ShaderLibrary library)
    {
        library.Register(Composite, CompositeSource);
        library.Register(DepthMask, DepthMaskSource);
        library.Register(Water, WaterSource);
    }
}
