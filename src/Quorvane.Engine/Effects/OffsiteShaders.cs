using System.Numerics;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Effects;

/// <summary>The off-site scene's programs and their inputs: the text compositor, the pool's water and the rising text's depth mask.</summary>
public static class OffsiteShaders
{
    /// <summary>Lays the mirror's picture (tinted by the water) and the text layer over the camera image while <see cref="RenderText"/> is 1.</summary>
    public static readonly Shader Composite = new("Offsite/Composite");

    /// <summary>Writes depth only.</summary>
    public static readonly Shader DepthMask = new("Offsite/DepthMask");

    /// <summary>The pool's water: its colour (<see cref="Shaders.Tint"/>) and, at <see cref="WaterReflectivity"/>, the mirror's picture (<see cref="Shaders.Picture"/>) read at the same place of the picture being drawn; alpha 0 marks the water for <see cref="Composite"/>.</summary>
    public static readonly Shader Water = new("Offsite/Water");

    public static readonly ShaderInput<Texture?> TextPicture = new("textPicture");

    public static readonly ShaderInput<Texture?> ReflectionPicture = new("reflectionPicture");

    /// <summary>1 composites the texts, 0 leaves the camera image alone.</summary>
    public static readonly ShaderInput<int> RenderText = new("_RenderText");

    public static readonly ShaderInput<float> ReflectionStrength = new("reflectionStrength");

    public static readonly ShaderInput<Color> WaterTint = new("waterTint");

    /// <summary>The size in pixels (width, height) of the picture the water is drawn into.</summary>
    public static readonly ShaderInput<Vector4> WaterTargetSize = new("targetSize");

    public static readonly ShaderInput<float> WaterReflectivity = new("reflectivity");
}
