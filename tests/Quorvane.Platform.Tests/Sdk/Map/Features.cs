using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

/// <summary>A small made-up map around <see cref="Local.Origin"/>: a river strip, a lawn south of it, a path and a tree on the lawn.</summary>
internal static class Features
{
    public static MapFeature Polygon(string kind, params LatLon[] ring) =>
        new(MapGeometryType.Polygon, [[.. ring, ring[0]]], new Dictionary<string, string> { ["kind"] = kind });

    public static MapFeature Line(string kind, double width, params LatLon[] points) =>
        new(MapGeometryType.LineString, [points], new Dictionary<string, string> { ["kind"] = kind, ["width"] = width.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    public static MapFeature Tree(LatLon at) =>
        new(MapGeometryType.Point, [[at]], new Dictionary<string, string> { ["kind"] = "tree", ["species"] = "oak" });

    /// <summary>The river runs east–west between 20 m and 60 m north of the origin.</summary>
    public static List<MapFeature> Site() =>
    [
        Polygon("lawn", Local.P(-300, -200), Local.P(300, -200), Local.P(300, 0), Local.P(-300, 0)),
        Polygon("water", Local.P(-300, 20), Local.P(300, 20), Local.P(300, 60), Local.P(-300, 60)),
        Line("path", 4, Local.P(-300, -100), Local.P(300, -100)),
        Tree(Local.P(50, -50)),
    ];
}
