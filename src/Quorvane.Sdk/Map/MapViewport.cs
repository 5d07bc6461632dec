using System.Numerics;

namespace Quorvane.Sdk.Map;

/// <summary>
/// What a map view shows: a centre and a fractional zoom, and the conversions between Mercator
/// metres and world positions that follow from them. The map lies flat in the ground plane (x
/// east, z north) with its centre at an origin, and a tile of the whole zoom
/// (<see cref="WholeZoom"/>) is a given number of world units across at that zoom, growing
/// smoothly up to twice that size before the next zoom takes over. A plain value: the origin and
/// the tile's world size are handed in, so the same viewport converts for any map object.
/// </summary>
public readonly record struct MapViewport
{
    private MapViewport(LatLon center, MercatorXY centerMeters, float zoom)
    {
        Center = center;
        CenterMeters = centerMeters;
        Zoom = zoom;
    }

    public LatLon Center { get; }

    /// <summary>The centre in Mercator metres.</summary>
    public MercatorXY CenterMeters { get; }

    /// <summary>The fractional zoom.</summary>
    public float Zoom { get; }

    /// <summary>The whole part of the zoom.</summary>
    public int WholeZoom => (int)MathF.Floor(Zoom);

    /// <summary>
    /// A viewport at a centre and a zoom: the latitude is held inside the Mercator square and the
    /// zoom between <paramref name="minZoom"/> and <paramref name="maxZoom"/>. A centre or a zoom
    /// that is not a finite number is refused, naming both.
    /// </summary>
    public static MapViewport At(LatLon center, float zoom, float minZoom, float maxZoom)
    {
        if (!double.IsFinite(center.Latitude) || !double.IsFinite(center.Longitude) || !float.IsFinite(zoom))
        {
            throw new ArgumentException($"the map cannot move to {center} at zoom {zoom}");
        }

        var latitude = Math.Clamp(center.Latitude, -WebMercator.MaxLatitude, WebMercator.MaxLatitude);
        var held = latitude == center.Latitude ? center : center with { Latitude = latitude };
        return new MapViewport(held, WebMercator.ToMercator(held), Math.Clamp(zoom, minZoom, maxZoom));
    }

    /// <summary>World size of one tile of <see cref="WholeZoom"/> as drawn at this zoom, for tiles <paramref name="tileWorldSize"/> across at a whole zoom.</summary>
    public float TileSizeInWorldUnits(float tileWorldSize) => tileWorldSize * MathF.Pow(2f, Zoom - WholeZoom);

    /// <summary>World units per Mercator metre.</summary>
    public double WorldUnitsPerMeter(float tileWorldSize) => TileSizeInWorldUnits(tileWorldSize) / WebMercator.TileSizeMeters(WholeZoom);

    /// <summary>The world position of a point in Mercator metres, at the origin's height.</summary>
    public Vector3 MetersToWorld(MercatorXY meters, Vector3 origin, float tileWorldSize)
    {
        var s = WorldUnitsPerMeter(tileWorldSize);
        return new Vector3(
            origin.X + (float)((meters.X - CenterMeters.X) * s),
            origin.Y,
            origin.Z + (float)((meters.Y - CenterMeters.Y) * s));
    }

    /// <summary>The Mercator metres of a world position (its height is ignored).</summary>
    public MercatorXY WorldToMeters(Vector3 world, Vector3 origin, float tileWorldSize)
    {
        var s = WorldUnitsPerMeter(tileWorldSize);
        return new MercatorXY(CenterMeters.X + ((world.X - origin.X) / s), CenterMeters.Y + ((world.Z - origin.Z) / s));
    }

    /// <summary>The world position of a geographic position, at the origin's height.</summary>
    public Vector3 GeoToWorld(LatLon position, Vector3 origin, float tileWorldSize) =>
        MetersToWorld(WebMercator.ToMercator(position), origin, tileWorldSize);

    /// <summary>The geographic position of a world position (its height is ignored).</summary>
    public LatLon WorldToGeo(Vector3 world, Vector3 origin, float tileWorldSize) =>
        WebMercator.ToLatLon(WorldToMeters(world, origin, tileWorldSize));
}
