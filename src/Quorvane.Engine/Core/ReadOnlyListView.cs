using System.Collections;

namespace Quorvane.Engine.Core;

/// <summary>
/// A read-only view of a list that the engine owns (an object's components, a transform's
/// children, a scene's roots). A <c>foreach</c> over it uses the list's own struct enumerator, so
/// walking the object tree every frame allocates nothing; through <see cref="IEnumerable{T}"/>
/// (LINQ, for example) it behaves like any read-only list. Like the list, it must not be walked
/// while the list changes.
/// </summary>
public readonly struct ReadOnlyListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ReadOnlyListView(List<T> list)
    {
        _list = list;
    }

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
