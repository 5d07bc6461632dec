using System.Numerics;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A typed input of a shader: the name of its uniform and the value a material without one gives.
/// Declared beside the shader it belongs to (<see cref="Effects.EffectShaders.BlurDirection"/>); a
/// material sets it with <see cref="Material.Set{T}"/>. The value is a float, an int, a
/// <see cref="Color"/>, a <see cref="Vector4"/> or a <see cref="Texture"/>.
/// </summary>
public sealed class ShaderInput<T>
{
    public ShaderInput(string name, T defaultValue = default!)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (typeof(T) != typeof(float) && typeof(T) != typeof(int) && typeof(T) != typeof(Color) && typeof(T) != typeof(Vector4) && typeof(T) != typeof(Texture))
        {
            throw new ArgumentException($"The shader input '{name}' is a {typeof(T).Name}; an input is a float, an int, a Color, a Vector4 or a Texture", nameof(name));
        }

        Name = name;
        Default = defaultValue;
    }

    /// <summary>The uniform's name in the program.</summary>
    public string Name { get; }

    /// <summary>What a material that does not set the input gives.</summary>
    public T Default { get; }

    public override string ToString() => Name;
}
