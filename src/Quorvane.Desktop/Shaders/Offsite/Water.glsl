#version 330
// The pool's water: its own dark colour and, at the reflectivity, the mirror's picture at the
// same place of the picture being drawn (targetSize: its size in pixels), read with x reversed.
// Drawn without blending: alpha 0 marks the water for the composite.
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
