#version 330
// The camera image is the source; its alpha is 0 where the pool's water is (1 elsewhere).
// "_RenderText" 0 leaves it alone; 1 lays over the water the mirror's picture of the texts
// (rendered by a camera at the mirror image of the AR camera, so read with x reversed), tinted
// by the water, and then over everything the text layer, each letter with a soft dark edge
// (eight looks around it at two texels) so white text stays readable on the pale façades and
// the paving. Both layers were drawn over clear black, so their colours carry their coverage.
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
