using System.Numerics;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>A shader with values for its inputs (<see cref="ShaderInput{T}"/>): textures, ints, floats, colours, vectors.</summary>
public sealed class Material
{
    private readonly Dictionary<ShaderInput<Texture?>, Texture?> _textures = [];
    private readonly Dictionary<ShaderInput<int>, int> _ints = [];
    private readonly Dictionary<ShaderInput<float>, float> _floats = [];
    private readonly Dictionary<ShaderInput<Color>, Color> _colors = [];
    private readonly Dictionary<ShaderInput<Vector4>, Vector4> _vectors = [];

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
    }

    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        WritesOwnAlpha = other.WritesOwnAlpha;
        Copy(other._textures, _textures);
        Copy(other._ints, _ints);
        Copy(other._floats, _floats);
        Copy(other._colors, _colors);
        Copy(other._vectors, _vectors);
    }

    public Shader Shader { get; set; }

    /// <summary>
    /// Drawn without blending: the shader's colour replaces what is behind and its alpha is written
    /// into the picture as it is, a mark for a later pass (the water's, where the texts' reflections
    /// may show).
    /// </summary>
    public bool WritesOwnAlpha { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The picture it draws (<see cref="Shaders.Picture"/>), or null.</summary>
    public Texture? Picture
    {
        get => Get(Shaders.Picture);
        set => Set(Shaders.Picture, value);
    }

    /// <summary>The colour it is multiplied by (<see cref="Shaders.Tint"/>), white when unset.</summary>
    public Color Tint
    {
        get => Get(Shaders.Tint);
        set => Set(Shaders.Tint, value);
    }

    public ShaderValues<Texture?> Textures => new(_textures);

    public ShaderValues<int> Ints => new(_ints);

    public ShaderValues<float> Floats => new(_floats);

    public ShaderValues<Color> Colors => new(_colors);

    public ShaderValues<Vector4> Vectors => new(_vectors);

    /// <summary>Sets an input; a texture input set to null is unset.</summary>
    public void Set<T>(ShaderInput<T> input, T value)
    {
        ArgumentNullException.ThrowIfNull(input);
        var table = Table(input);
        if (value is null)
        {
            table.Remove(input);
            return;
        }

        table[input] = value;
    }

    /// <summary>The input's value, or its default when the material does not set it.</summary>
    public T Get<T>(ShaderInput<T> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Table(input).TryGetValue(input, out var v) ? v : input.Default;
    }

    public bool Has<T>(ShaderInput<T> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Table(input).ContainsKey(input);
    }

    // One table per value type; the casts go through object between reference types, so they
    // neither box nor allocate, and the JIT drops the branches that do not match T.
    private Dictionary<ShaderInput<T>, T> Table<T>(ShaderInput<T> input)
    {
        if (typeof(T) == typeof(float))
        {
            return (Dictionary<ShaderInput<T>, T>)(object)_floats;
        }

        if (typeof(T) == typeof(int))
        {
            return (Dictionary<ShaderInput<T>, T>)(object)_ints;
        }

        if (typeof(T) == typeof(Color))
        {
            return (Dictionary<ShaderInput<T>, T>)(object)_colors;
        }

        if (typeof(T) == typeof(Vector4))
        {
            return (Dictionary<ShaderInput<T>, T>)(object)_vectors;
        }

        return typeof(T) == typeof(Texture)
            ? (Dictionary<ShaderInput<T>, T>)(object)_textures
            : throw new ArgumentException($"The shader input '{input.Name}' has a type no material holds ({typeof(T).Name})", nameof(input));
    }

    private static void Copy<T>(Dictionary<ShaderInput<T>, T> from, Dictionary<ShaderInput<T>, T> to)
    {
        foreach (var kv in from)
        {
            to[kv.Key] = kv.Value;
        }
    }
}
