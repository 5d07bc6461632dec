namespace Quorvane.Sdk.Map;

/// <summary>The GeoJSON geometries the map's vector data uses.</summary>
public enum MapGeometryType
{
    Point,
    LineString,
    Polygon,
}
