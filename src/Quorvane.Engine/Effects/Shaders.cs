using System.Numerics;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Effects;

/// <summary>
/// The renderer's plain programs and the inputs every program may read. The backend compiles
/// every shader of the catalogue (<see cref="ShaderCatalogue.All"/>) at its start; an input reaches
/// the program as the uniform of its name.
/// </summary>
public static class Shaders
{
    /// <summary>The picture times the tint.</summary>
    public static readonly Shader Textured = new("Textured");

    /// <summary>The tint alone.</summary>
    public static readonly Shader FlatColor = new("FlatColor");

    /// <summary>A video frame from its three yuv420p planes (BT.709, limited range), times the tint.</summary>
    public static readonly Shader VideoYuv = new("Video/YUV");

    /// <summary>The window's shrinking of the phone screen (four taps over each window pixel's footprint).</summary>
    public static readonly Shader Downscale = new("Downscale");

    /// <summary>The picture a material draws (the source of an effect's pass).</summary>
    public static readonly ShaderInput<Texture?> Picture = new("_MainTex");

    /// <summary>The colour a material is multiplied by; white when unset.</summary>
    public static readonly ShaderInput<Color> Tint = new("tint", Color.White);

    /// <summary>Set by the renderer from the source picture: 1/width, 1/height, width, height.</summary>
    public static readonly ShaderInput<Vector4> TexelSize = new("texelSize");

    /// <summary>The screen's width over its height, for a material that shows the live camera.</summary>
    public static readonly ShaderInput<float> AspectRatio = new("_AspectRatio");

    /// <summary>The video's planes (<see cref="VideoYuv"/>), from a <see cref="YuvTexture"/>.</summary>
    public static readonly ShaderInput<Texture?> YPlane = new("yPlane");

    public static readonly ShaderInput<Texture?> UPlane = new("uPlane");

    public static readonly ShaderInput<Texture?> VPlane = new("vPlane");
}
