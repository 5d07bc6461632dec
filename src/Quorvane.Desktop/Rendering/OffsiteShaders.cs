namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The off-site scene's programs: the compositor that lays the text layer and its mirror
/// reflection over the camera image, and the depth-only mask that clips the rising text.
/// </summary>
internal static class OffsiteShaders
{
    public const string Composite = "Offsite/Composite";
    public const string DepthMask = "Offsite/DepthMask";

    // The camera image is the source. "_RenderText" 0 leaves it alone; 1 lays over it the mirror's
    // picture (rendered by a camera at the mirror image of the AR camera, so read with x reversed),
    // tinted by the water, and then the text layer. Both layers were drawn over clear black, so
    // their colours already carry their coverage.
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
            vec3 col = texture(texture0, fragTexCoord).rgb;
            if (_RenderText == 1)
            {
                vec4 r = texture(reflectionPicture, vec2(1.0 - fragTexCoord.x, fragTexCoord.y));
                float k = clamp(r.a * reflectionStrength, 0.0, 1.0);
                col = col * (1.0 - k) + r.rgb * reflectionStrength * waterTint.rgb;
                vec4 t = texture(textPicture, fragTexCoord);
                col = col * (1.0 - clamp(t.a, 0.0, 1.0)) + t.rgb;
            }

            finalColor = vec4(clamp(col, 0.0, 1.0), 1.0);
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
    }
}
