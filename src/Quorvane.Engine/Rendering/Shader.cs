namespace Quorvane.Engine.Rendering;

/// <summary>
/// A fragment program of the renderer, by its id in the shader catalogue (<see cref="Effects.Shaders"/>,
/// <see cref="Effects.EffectShaders"/>, <see cref="Effects.OffsiteShaders"/>). Only the catalogue
/// declares shaders, so a material always names one the backend compiled at its start.
/// </summary>
public sealed class Shader
{
    internal Shader(string id)
    {
        Id = id;
    }

    /// <summary>The id: the name of the program's source and what messages show ("Effects/Blur").</summary>
    public string Id { get; }

    public override string ToString() => Id;
}
