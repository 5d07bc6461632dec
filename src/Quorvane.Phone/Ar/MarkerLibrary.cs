using System.Collections;

namespace Quorvane.Phone.Ar;

/// <summary>
/// The reference images a marker tracker looks for, by name (exact, case-sensitive). Names must be
/// unique and not empty: a library that breaks that is refused where it is made, naming the entry.
/// </summary>
public sealed class MarkerLibrary : IReadOnlyList<ReferenceMarker>
{
    private readonly List<ReferenceMarker> _markers = [];

    public MarkerLibrary(IEnumerable<ReferenceMarker> markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        foreach (var m in markers)
        {
            if (string.IsNullOrWhiteSpace(m.Name))
            {
                throw new ArgumentException($"reference image {_markers.Count + 1} of the marker library has no name", nameof(markers));
            }

            if (!(m.Width > 0) || float.IsInfinity(m.Width))
            {
                throw new ArgumentException($"reference image '{m.Name}' has a printed width of {m.Width} m; it must be a positive number", nameof(markers));
            }

            if (Contains(m.Name))
            {
                throw new ArgumentException($"reference image '{m.Name}' is in the marker library twice", nameof(markers));
            }

            _markers.Add(m);
        }
    }

    public int Count => _markers.Count;

    public ReferenceMarker this[int index] => _markers[index];

    public bool Contains(string name) => Find(name) is not null;

    public ReferenceMarker? Find(string name)
    {
        foreach (var m in _markers)
        {
            if (string.Equals(m.Name, name, StringComparison.Ordinal))
            {
                return m;
            }
        }

        return null;
    }

    public IEnumerator<ReferenceMarker> GetEnumerator() => _markers.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
