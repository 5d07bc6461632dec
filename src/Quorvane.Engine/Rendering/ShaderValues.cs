namespace Quorvane.Engine.Rendering;

/// <summary>
/// The values a material holds for inputs of one type. A <c>foreach</c> over it uses the
/// dictionary's own struct enumerator, so a renderer binding a material every draw allocates
/// nothing. It must not be walked while the material changes.
/// </summary>
public readonly struct ShaderValues<T>
{
    private readonly Dictionary<ShaderInput<T>, T> _values;

    internal ShaderValues(Dictionary<ShaderInput<T>, T> values)
    {
        _values = values;
    }

    public int Count => _values.Count;

    public Dictionary<ShaderInput<T>, T>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
