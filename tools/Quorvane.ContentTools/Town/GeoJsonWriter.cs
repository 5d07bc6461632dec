/*
 * Collects map features as finished lines of JSON text and joins them into one collection.
 * Polygon, Line and Point each have Start write the feature up to its coordinates, add their own
 * positions and close the brackets Start left open. ToText then places the stored lines in the
 * order they were added, so the order of calls is the order in the file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvane.ContentTools.Town;

/// <summary>
/// Writes a GeoJSON FeatureCollection compactly, one feature per line, positions as [longitude, latitude]
/// with six decimals (about 0.1 m), properties in the order given: the same features give the
/// same bytes.
/// </summary>
internal sealed class GeoJsonWriter
{
    private readonly List<string> _features = [];

    public int Count => _features.Count;

    public void Polygon(IReadOnlyList<(double Lat, double Lon)> ring, params (string Key, object Value)[] properties)
    {
        var b = new StringBuilder();
        Start(b, properties, "Polygon");
        b.Append("[[");
        Positions(b, ring, close: true);
        // Closes, in turn, the ring, the list of rings, the geometry and the feature.
        b.Append("]]}}");
        _features.Add(b.ToString());
    }

    public void Line(IReadOnlyList<(double Lat, double Lon)> line, params (string Key, object Value)[] properties)
    {
        var b = new StringBuilder();
        Start(b, properties, "LineString");
        b.Append('[');
        Positions(b, line, close: false);
        b.Append("]}}");
        _features.Add(b.ToString());
    }

    public void Point((double Lat, double Lon) at, params (string Key, object Value)[] properties)
    {
        var b = new StringBuilder();
        Start(b, properties, "Point");
        Position(b, at);
        b.Append("}}");
        _features.Add(b.ToString());
    }

    public string ToText()
    {
        var b = new StringBuilder("{\"type\":\"FeatureCollection\",\"features\":[\n");
        for (var i = 0; i < _features.Count; i++)
        {
            // A comma goes between features but not after the last, which JSON forbids; with no
            // features the list is simply empty.
            b.Append(_features[i]).Append(i + 1 < _features.Count ? ",\n" : "\n");
        }

        return b.Append("]}\n").ToString();
    }

    private static void Start(StringBuilder b, (string Key, object Value)[] properties, string type)
    {
        b.Append("{\"type\":\"Feature\",\"properties\":{");
        for (var i = 0; i < properties.Length; i++)
        {
            var (key, value) = properties[i];
            // Keys and texts go through the serializer so that quotes and backslashes are escaped.
            b.Append(i == 0 ? "" : ",").Append(JsonSerializer.Serialize(key)).Append(':');
            // Numbers are written without needless digits: 12.0 becomes 12 and 2.5 stays 2.5. A
            // type outside these four, such as float, throws.
            b.Append(value switch
            {
                string s => JsonSerializer.Serialize(s),
                bool flag => flag ? "true" : "false",
                double d => d.ToString("0.##", CultureInfo.InvariantCulture),
                int n => n.ToString(CultureInfo.InvariantCulture),
                _ => throw new ArgumentException($"a property of type {value.GetType().Name} is not written", nameof(properties)),
            });
        }

        b.Append("},\"geometry\":{\"type\":\"").Append(type).Append("\",\"coordinates\":");
    }

    private static void Positions(StringBuilder b, IReadOnlyList<(double Lat, double Lon)> points, bool close)
    {
        for (var i = 0; i < points.Count; i++)
        {
            b.Append(i == 0 ? "" : ",");
            Position(b, points[i]);
        }

        // GeoJSON wants a ring to end on its first position: four corners become five positions,
        // while a ring that is already closed gets no second copy.
        if (close && points.Count > 0 && points[0] != points[^1])
        {
            b.Append(',');
            Position(b, points[0]);
        }
    }

    /// <summary>
    /// The tuple holds latitude first, the output longitude first. The invariant culture matters,
    /// since a decimal comma would split one number into two.
    /// </summary>
    private static void Position(StringBuilder b, (double Lat, double Lon) p) =>
        b.Append('[').Append(p.Lon.ToString("F6", CultureInfo.InvariantCulture)).Append(',')
            .Append(p.Lat.ToString("F6", CultureInfo.InvariantCulture)).Append(']');
}
