/*
 * Turns GeoJSON text, or an already parsed element, into a list of map features, and stops at the
 * first fault with a GeoJsonException that names the faulty entry. The text overload parses and
 * hands the root to the element overload, which walks the features in order; each one goes through
 * its properties, then its geometry, then down to single positions. A path string is passed down
 * the calls and grows on the way, so that a deep check can say where it failed. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorvane.Sdk.Map;

/// <summary>
/// Reads a GeoJSON FeatureCollection of Point, LineString and Polygon features. Positions are
/// [longitude, latitude] (an optional third value, the altitude, is ignored) within ±180 and ±90;
/// line strings need two positions; polygon rings four, closed.
/// </summary>
public static class GeoJsonReader
{
    /// <summary>
    /// A null argument gives ArgumentNullException; text that is not JSON gives GeoJsonException
    /// with an empty entry, as the fault belongs to the whole text.
    /// </summary>
    public static IReadOnlyList<MapFeature> ReadFeatureCollection(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new GeoJsonException(string.Empty, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        using (document)
        {
            // The element is only usable until the document is disposed, so the whole list is
            // built inside the using block; it holds strings and numbers, no JsonElement.
            return ReadFeatureCollection(document.RootElement);
        }
    }

    /// <summary>
    /// The document behind the root must stay undisposed during the call. An empty features array
    /// gives an empty list.
    /// </summary>
    public static IReadOnlyList<MapFeature> ReadFeatureCollection(JsonElement root)
    {
        // The kind is checked before any property lookup, because TryGetProperty throws
        // InvalidOperationException on an element that is not an object.
        RequireObject(root, "(root)");
        if (TypeOf(root, string.Empty) != "FeatureCollection")
        {
            throw new GeoJsonException("type", "expected \"FeatureCollection\"");
        }

        if (!root.TryGetProperty("features", out var features) || features.ValueKind != JsonValueKind.Array)
        {
            throw new GeoJsonException("features", "expected an array of features");
        }

        var result = new List<MapFeature>();
        var index = 0;
        foreach (var feature in features.EnumerateArray())
        {
            result.Add(ReadFeature(feature, $"features[{index}]"));
            index++;
        }

        return result;
    }

    private static MapFeature ReadFeature(JsonElement feature, string path)
    {
        RequireObject(feature, path);
        if (TypeOf(feature, path) != "Feature")
        {
            throw new GeoJsonException($"{path}.type", "expected \"Feature\"");
        }

        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        if (feature.TryGetProperty("properties", out var props) && props.ValueKind != JsonValueKind.Null)
        {
            if (props.ValueKind != JsonValueKind.Object)
            {
                throw new GeoJsonException($"{path}.properties", "expected an object or null");
            }

            // Values become text: strings unescaped, numbers, arrays and objects as their raw
            // JSON, so 1.50 stays "1.50". A null value adds no key, and of a repeated name the
            // last value that is not null wins.
            foreach (var property in props.EnumerateObject())
            {
                var text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Null => null,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => property.Value.GetRawText(),
                };
                if (text is not null)
                {
                    properties[property.Name] = text;
                }
            }
        }

        if (!feature.TryGetProperty("geometry", out var geometry) || geometry.ValueKind != JsonValueKind.Object)
        {
            throw new GeoJsonException($"{path}.geometry", "expected a geometry object");
        }

        var type = TypeOf(geometry, $"{path}.geometry");
        var coordinatesPath = $"{path}.geometry.coordinates";
        // Checked before the type is looked at, so a GeometryCollection, which has "geometries"
        // instead, is reported as missing coordinates and not as an unsupported type.
        if (!geometry.TryGetProperty("coordinates", out var coordinates))
        {
            throw new GeoJsonException(coordinatesPath, "missing");
        }

        switch (type)
        {
            // Each geometry takes the same shape, a list of position lists: a point is one list of
            // one position, a line one list, a polygon one list per ring. A point's coordinates
            // are themselves the position, hence the index -1.
            case "Point":
                return new MapFeature(MapGeometryType.Point, [[ReadPosition(coordinates, coordinatesPath, -1)]], properties);
            case "LineString":
                return new MapFeature(MapGeometryType.LineString, [ReadLine(coordinates, coordinatesPath)], properties);
            case "Polygon":
                RequireArray(coordinates, coordinatesPath);
                var rings = new List<IReadOnlyList<LatLon>>(coordinates.GetArrayLength());
                foreach (var ring in coordinates.EnumerateArray())
                {
                    // rings.Count is read before the ring is added, so it is that ring's own
                    // index: 0 for the first.
                    rings.Add(ReadRing(ring, coordinatesPath, rings.Count));
                }

                if (rings.Count == 0)
                {
                    throw new GeoJsonException(coordinatesPath, "a polygon needs at least its outer ring");
                }

                return new MapFeature(MapGeometryType.Polygon, rings, properties);
            default:
                throw new GeoJsonException($"{path}.geometry.type", $"'{type}' is not supported (Point, LineString or Polygon)");
        }
    }

    // A town holds some hundred thousand positions: their paths (for the message naming a faulty
    // one) are formatted only when one is faulty, and each is read straight from its array.
    private static List<LatLon> ReadLine(JsonElement element, string path)
    {
        RequireArray(element, path);
        var count = element.GetArrayLength();
        if (count < 2)
        {
            throw new GeoJsonException(path, $"a line string needs at least 2 positions, got {count}");
        }

        return ReadPositions(element, path, count);
    }

    private static List<LatLon> ReadRing(JsonElement element, string ringsPath, int index)
    {
        var path = $"{ringsPath}[{index}]";
        RequireArray(element, path);
        var count = element.GetArrayLength();
        if (count < 4)
        {
            throw new GeoJsonException(path, $"a polygon ring needs at least 4 positions, got {count}");
        }

        var ring = ReadPositions(element, path, count);
        // The comparison is exact, with no tolerance, and the minimum of four makes both ends
        // exist. The closing position stays in the returned list.
        if (ring[0] != ring[^1])
        {
            throw new GeoJsonException(path, "the ring is not closed (its last position differs from its first)");
        }

        return ring;
    }

    /// <summary>
    /// The count only sizes the list; the index given for error paths is the number of positions
    /// already read.
    /// </summary>
    private static List<LatLon> ReadPositions(JsonElement array, string path, int count)
    {
        var positions = new List<LatLon>(count);
        foreach (var position in array.EnumerateArray())
        {
            positions.Add(ReadPosition(position, path, positions.Count));
        }

        return positions;
    }

    /// <summary>One position; <paramref name="index"/> is its place in the array at <paramref name="path"/>, or -1 when the path is its own.</summary>
    private static LatLon ReadPosition(JsonElement element, string path, int index)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw new GeoJsonException(At(path, index), "expected a position [longitude, latitude]");
        }

        var count = 0;
        double longitude = 0, latitude = 0;
        var numbers = true;
        var finite = true;
        // The loop runs to the end even after a bad value, so the checks below judge the whole
        // array. For [2.62, 47.9, 120] it ends with count 3, longitude 2.62 and latitude 47.9; the
        // third value must be a number but is not stored.
        foreach (var value in element.EnumerateArray())
        {
            if (value.ValueKind != JsonValueKind.Number)
            {
                numbers = false;
            }
            else if (count < 2)
            {
                // A number too large for a double, such as 1e999, may parse as infinity or fail to
                // parse, depending on the runtime; both clear the flag.
                finite &= value.TryGetDouble(out var v) && double.IsFinite(v);
                if (count == 0)
                {
                    longitude = v;
                }
                else
                {
                    latitude = v;
                }
            }

            count++;
        }

        if (count is < 2 or > 3 || !numbers)
        {
            throw new GeoJsonException(At(path, index), $"expected a position [longitude, latitude], got {element.GetRawText()}");
        }

        if (!finite)
        {
            throw new GeoJsonException(At(path, index), $"position {element.GetRawText()} is not two finite numbers");
        }

        // The limits themselves are allowed: [180, 90] passes, [2.62, 95] does not.
        if (longitude is < -180 or > 180 || latitude is < -90 or > 90)
        {
            throw new GeoJsonException(
                At(path, index),
                string.Create(CultureInfo.InvariantCulture, $"position [{longitude}, {latitude}] is off the globe (longitude first)"));
        }

        // The order turns round here: GeoJSON puts longitude first, LatLon latitude.
        return new LatLon(latitude, longitude);
    }

    private static string At(string path, int index) => index < 0 ? path : $"{path}[{index}]";

    private static void RequireArray(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw new GeoJsonException(path, "expected an array");
        }
    }

    private static void RequireObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            // "(root)" is only a marker; it becomes an empty entry, which leaves the message
            // without a prefix.
            throw new GeoJsonException(path == "(root)" ? string.Empty : path, "expected a JSON object");
        }
    }

    /// <summary>
    /// The element must already be known to be an object. The text is returned as written, and
    /// callers compare it case-sensitively.
    /// </summary>
    private static string TypeOf(JsonElement element, string path)
    {
        var typePath = path.Length == 0 ? "type" : $"{path}.type";
        return element.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
            ? type.GetString()!
            : throw new GeoJsonException(typePath, "missing or not a string");
    }
}
