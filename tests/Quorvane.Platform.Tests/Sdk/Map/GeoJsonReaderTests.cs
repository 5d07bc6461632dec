/*
 * Checks how GeoJSON text becomes map features, and how text that breaks the format is refused.
 * One sample collection covers the accepted geometry and property forms. A table of broken
 * documents then pairs each text with the path of the entry at fault, which the exception must
 * carry both in Entry and at the start of its message.
 */
using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class GeoJsonReaderTests
{
    /// <summary>
    /// The sample mixes property values of different JSON types, a null property object, a position
    /// with a third number and a closed ring, since each takes its own way through the reader.
    /// </summary>
    private const string Good = """
        {"type": "FeatureCollection", "features": [
          {"type": "Feature", "properties": {"kind": "tree", "height": 12.5, "old": true, "note": null}, "geometry": {"type": "Point", "coordinates": [2.62, 47.9]}},
          {"type": "Feature", "properties": null, "geometry": {"type": "LineString", "coordinates": [[2.62, 47.9], [2.63, 47.91, 120]]}},
          {"type": "Feature", "properties": {"kind": "lawn"}, "geometry": {"type": "Polygon", "coordinates": [[[0, 0], [1, 0], [1, 1], [0, 0]]]}}
        ]}
        """;

    [Fact]
    public void Reads_points_lines_and_polygons_longitude_first()
    {
        var features = GeoJsonReader.ReadFeatureCollection(Good);
        Assert.Equal(3, features.Count);
        Assert.Equal(MapGeometryType.Point, features[0].GeometryType);
        // GeoJSON writes longitude first, so [2.62, 47.9] must come out as latitude 47.9,
        // longitude 2.62.
        Assert.Equal(new LatLon(47.9, 2.62), features[0].Position);
        Assert.Equal("tree", features[0].Kind);
        // A numeric property is read back as text.
        Assert.Equal("12.5", features[0].Property("height"));
        Assert.True(features[0].Flag("old"));
        // A property whose value is null is left out, so looking for its key finds nothing.
        Assert.False(features[0].Properties.ContainsKey("note"));
        // The third number of the second position, 120, is accepted and dropped.
        Assert.Equal([new LatLon(47.9, 2.62), new LatLon(47.91, 2.63)], features[1].Parts[0]);
        // Null properties give an empty dictionary, so callers need no null check.
        Assert.Empty(features[1].Properties);
        // The ring keeps its closing position, which repeats the first: four entries for a
        // triangle.
        Assert.Equal(4, features[2].Parts[0].Count);
    }

    /// <summary>
    /// The path names the deepest entry that can be blamed: a bad position inside a list gets its
    /// index, while a missing member is named by its own path. The numeric limits show here too:
    /// [47.9, 182.0] has a latitude beyond 90, 1e999 overflows a double, and a position with one or
    /// four numbers is refused. A line needs two positions. A ring needs at least four and must end
    /// where it began, so [0, 0], [1, 0], [0, 0] fails although it is closed.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "FeatureCollection", "features": [""", "")]
    [InlineData("""[]""", "")]
    [InlineData("""{"type": "Feature"}""", "type")]
    [InlineData("""{"type": "FeatureCollection"}""", "features")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Thing"}]}""", "features[0].type")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "properties": 3, "geometry": {"type": "Point", "coordinates": [0, 0]}}]}""", "features[0].properties")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature"}]}""", "features[0].geometry")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Circle", "coordinates": [0, 0]}}]}""", "features[0].geometry.type")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Point"}}]}""", "features[0].geometry.coordinates")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Point", "coordinates": [0]}}]}""", "features[0].geometry.coordinates")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Point", "coordinates": ["0", "0"]}}]}""", "features[0].geometry.coordinates")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Point", "coordinates": [47.9, 182.0]}}]}""", "features[0].geometry.coordinates")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "LineString", "coordinates": [[0, 0]]}}]}""", "features[0].geometry.coordinates")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "LineString", "coordinates": [[0, 0], [1e999, 0]]}}]}""", "features[0].geometry.coordinates[1]")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Polygon", "coordinates": [[[0, 0], [1, 0], [1, 1], [0, 1]]]}}]}""", "features[0].geometry.coordinates[0]")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Polygon", "coordinates": [[[0, 0], [1, 0], [0, 0]]]}}]}""", "features[0].geometry.coordinates[0]")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Polygon", "coordinates": []}}]}""", "features[0].geometry.coordinates")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Polygon", "coordinates": [[[0, 0], [1, 0], [1, 1], [0, 0]], 7]}}]}""", "features[0].geometry.coordinates[1]")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "Polygon", "coordinates": [[[0, 0], [1, 0], [1, "1"], [0, 0]]]}}]}""", "features[0].geometry.coordinates[0][2]")]
    [InlineData("""{"type": "FeatureCollection", "features": [{"type": "Feature", "geometry": {"type": "LineString", "coordinates": [[0, 0], [1, 0, 2, 3]]}}]}""", "features[0].geometry.coordinates[1]")]
    public void Names_the_entry_that_is_not_well_formed(string json, string entry)
    {
        var error = Assert.Throws<GeoJsonException>(() => GeoJsonReader.ReadFeatureCollection(json));
        Assert.Equal(entry, error.Entry);
        // The message opens with the path, so a log line alone tells where the document is broken.
        Assert.StartsWith(entry, error.Message, StringComparison.Ordinal);
    }
}
