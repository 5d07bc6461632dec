#version 330
// yuv420p planes run from the top of the picture; BT.709 with limited range (Y 16..235, C 16..240).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D yPlane;
uniform sampler2D uPlane;
uniform sampler2D vPlane;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    float y = (texture(yPlane, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
    float cb = (texture(uPlane, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    float cr = (texture(vPlane, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    vec3 rgb = vec3(y + 1.5748 * cr, y - 0.1873 * cb - 0.4681 * cr, y + 1.8556 * cb);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * colDiffuse * fragColor;
}
