using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quorvane.Engine.Core;

/// <summary>
/// A read-only view of named values that the engine owns (a material's properties). A
/// <c>foreach</c> over it uses the dictionary's own struct enumerator, so a renderer binding a
/// material every draw allocates nothing; through <see cref="IReadOnlyDictionary{TKey, TValue}"/>
/// it behaves like any read-only dictionary. It must not be walked while the dictionary changes.
/// </summary>
public readonly struct PropertyDictionary<TValue> : IReadOnlyDictionary<string, TValue>
{
    private readonly Dictionary<string, TValue> _dictionary;

    public PropertyDictionary(Dictionary<string, TValue> dictionary)
    {
        _dictionary = dictionary;
    }

    public int Count => _dictionary.Count;

    public TValue this[string key] => _dictionary[key];

    public IEnumerable<string> Keys => _dictionary.Keys;

    public IEnumerable<TValue> Values => _dictionary.Values;

    public bool ContainsKey(string key) => _dictionary.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value) => _dictionary.TryGetValue(key, out value);

    public Dictionary<string, TValue>.Enumerator GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator<KeyValuePair<string, TValue>> IEnumerable<KeyValuePair<string, TValue>>.GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dictionary.GetEnumerator();
}
