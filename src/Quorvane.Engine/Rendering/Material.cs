using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>A shader with values for its named properties: textures, ints, floats, colours, vectors.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        WritesOwnAlpha = other.WritesOwnAlpha;
        foreach (var kv in other._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        foreach (var kv in other._ints)
        {
            _ints[kv.Key] = kv.Value;
        }

        foreach (var kv in other._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in other._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (var kv in other._vectors)
        {
            _vectors[kv.Key] = kv.Value;
        }
    }

    public Shader Shader { get; set; }

    /// <summary>
    /// Drawn without blending: the shader's colour replaces what is behind and its alpha is written
    /// into the picture as it is, a mark for a later pass (the water's, where the texts' reflections
    /// may show).
    /// </summary>
    public bool WritesOwnAlpha { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>The main colour ("tint"), white when unset.</summary>
    public Color Color
    {
        get => _colors.TryGetValue("tint", out var c) ? c : Color.White;
        set => _colors["tint"] = value;
    }

    public PropertyDictionary<Texture?> Textures => new(_textures);

    public PropertyDictionary<int> Ints => new(_ints);

    public PropertyDictionary<float> Floats => new(_floats);

    public PropertyDictionary<Color> Colors => new(_colors);

    public PropertyDictionary<Vector4> Vectors => new(_vectors);

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetInt(string name, int value) => _ints[name] = value;

    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _ints.ContainsKey(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name);
}
