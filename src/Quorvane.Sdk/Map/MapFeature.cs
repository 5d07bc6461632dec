namespace Quorvane.Sdk.Map;

/// <summary>
/// One feature of the map's vector data. <see cref="Parts"/> holds the geometry: for a point one
/// part with one position, for a line string one part, for a polygon its rings (the outer ring
/// first, then holes), each closed (first position equal to the last).
/// </summary>
public sealed class MapFeature
{
    public MapFeature(MapGeometryType geometryType, IReadOnlyList<IReadOnlyList<LatLon>> parts, IReadOnlyDictionary<string, string> properties)
    {
        GeometryType = geometryType;
        Parts = parts ?? throw new ArgumentNullException(nameof(parts));
        Properties = properties ?? throw new ArgumentNullException(nameof(properties));
    }

    public MapGeometryType GeometryType { get; }

    public IReadOnlyList<IReadOnlyList<LatLon>> Parts { get; }

    /// <summary>
    /// The feature's properties with scalar values as text: strings as they are, numbers in their
    /// JSON form, booleans as "true" or "false". Null values are left out; objects and arrays
    /// are kept as their JSON text.
    /// </summary>
    public IReadOnlyDictionary<string, string> Properties { get; }

    /// <summary>The "kind" property (water, lawn, tree, building, path, bridge, ...), or null.</summary>
    public string? Kind => Property("kind");

    /// <summary>The "name" property, or null.</summary>
    public string? Name => Property("name");

    /// <summary>The position of a point feature; the first position otherwise.</summary>
    public LatLon Position => Parts[0][0];

    public string? Property(string name) => Properties.TryGetValue(name, out var value) ? value : null;

    /// <summary>Whether a property holds the JSON value true.</summary>
    public bool Flag(string name) => Property(name) == "true";
}
