namespace Quorvane.Sdk.Map;

/// <summary>
/// Spherical Web Mercator (EPSG:3857, radius 6378137 m) and the tile arithmetic of the XYZ tile
/// scheme with 256-pixel tiles. Latitudes beyond ±<see cref="MaxLatitude"/> convert to metres
/// outside the square map; nothing is clamped except the tile index.
/// </summary>
public static class WebMercator
{
    /// <summary>Radius of the Web Mercator sphere, metres.</summary>
    public const double EarthRadius = 6378137.0;

    /// <summary>Half the sphere's circumference: the map's extent from its centre to any edge, metres.</summary>
    public const double HalfCircumference = Math.PI * EarthRadius;

    /// <summary>Edge of one tile, pixels.</summary>
    public const int TilePixels = 256;

    /// <summary>The latitude of the square map's north edge, atan(sinh π), degrees.</summary>
    public static readonly double MaxLatitude = Math.Atan(Math.Sinh(Math.PI)) * RadToDeg;

    private const double DegToRad = Math.PI / 180.0;
    private const double RadToDeg = 180.0 / Math.PI;

    public static MercatorXY ToMercator(LatLon position) => ToMercator(position.Latitude, position.Longitude);

    public static MercatorXY ToMercator(double latitude, double longitude)
    {
        var x = longitude * DegToRad * EarthRadius;
        var y = Math.Log(Math.Tan((Math.PI / 4.0) + (latitude * DegToRad / 2.0))) * EarthRadius;
        return new MercatorXY(x, y);
    }

    public static LatLon ToLatLon(MercatorXY meters)
    {
        var longitude = meters.X / EarthRadius * RadToDeg;
        var latitude = ((2.0 * Math.Atan(Math.Exp(meters.Y / EarthRadius))) - (Math.PI / 2.0)) * RadToDeg;
        return new LatLon(latitude, longitude);
    }

    /// <summary>
    /// The inverse projection applied to the offset itself, as if it were a position measured from
    /// (0, 0): longitude = x / R, latitude = 2·atan(e^(y/R)) − 90°, in degrees. The scale is the
    /// equator's, so this is the counterpart of a metre offset computed with the metres per pixel at
    /// latitude 0 (what the map's drag does). For the offset that moves a given position by some
    /// Mercator metres, use <see cref="OffsetToLatLon(MercatorXY, LatLon)"/>.
    /// </summary>
    public static LatLon OffsetToLatLon(MercatorXY offset) => ToLatLon(offset);

    /// <summary>
    /// The difference of the inverse projection: the degrees that move <paramref name="from"/> by
    /// <paramref name="offset"/> Mercator metres, MercatorMetresToGeo(ToMercator(from) + offset) − from.
    /// </summary>
    public static LatLon OffsetToLatLon(MercatorXY offset, LatLon from) =>
        ToLatLon(ToMercator(from) + offset) - from;

    /// <summary>Degrees of longitude per pixel at a zoom: 360 / 2^(zoom + 8).</summary>
    public static double DegreesPerPixel(double zoom) => 360.0 / Math.Pow(2.0, zoom + 8.0);

    /// <summary>Ground metres per pixel at a latitude and zoom: 2π·6378137·cos φ / 2^(zoom + 8).</summary>
    public static double MetersPerPixel(double latitude, double zoom) =>
        2.0 * Math.PI * EarthRadius * Math.Cos(latitude * DegToRad) / Math.Pow(2.0, zoom + 8.0);

    /// <summary>Mercator metres per pixel at a zoom (the same at every latitude): MetersPerPixel(0, zoom).</summary>
    public static double MetersPerPixelAtEquator(double zoom) => 2.0 * HalfCircumference / (TilePixels * Math.Pow(2.0, zoom));

    /// <summary>Edge of the whole map in pixels at a zoom, 256 · 2^zoom.</summary>
    public static double WorldSizePixels(double zoom) => TilePixels * Math.Pow(2.0, zoom);

    /// <summary>Edge of one tile in Mercator metres at an integer zoom.</summary>
    public static double TileSizeMeters(int zoom) => 2.0 * HalfCircumference / Math.Pow(2.0, zoom);

    public static PixelXY MercatorToPixels(MercatorXY meters, double zoom)
    {
        var resolution = MetersPerPixelAtEquator(zoom);
        return new PixelXY((meters.X + HalfCircumference) / resolution, (HalfCircumference - meters.Y) / resolution);
    }

    public static MercatorXY PixelsToMercator(PixelXY pixels, double zoom)
    {
        var resolution = MetersPerPixelAtEquator(zoom);
        return new MercatorXY((pixels.X * resolution) - HalfCircumference, HalfCircumference - (pixels.Y * resolution));
    }

    public static PixelXY LatLonToPixels(LatLon position, double zoom) => MercatorToPixels(ToMercator(position), zoom);

    public static LatLon PixelsToLatLon(PixelXY pixels, double zoom) => ToLatLon(PixelsToMercator(pixels, zoom));

    /// <summary>The tile that holds a position at an integer zoom; positions off the map give the edge tile.</summary>
    public static TileId TileAt(LatLon position, int zoom)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(zoom);
        var pixels = LatLonToPixels(position, zoom);
        var last = (1 << zoom) - 1;
        var x = (int)Math.Clamp(Math.Floor(pixels.X / TilePixels), 0, last);
        var y = (int)Math.Clamp(Math.Floor(pixels.Y / TilePixels), 0, last);
        return new TileId(zoom, x, y);
    }

    /// <summary>The north-west corner of a tile in Mercator metres.</summary>
    public static MercatorXY TileNorthWest(TileId tile) =>
        PixelsToMercator(new PixelXY((double)tile.X * TilePixels, (double)tile.Y * TilePixels), tile.Zoom);

    /// <summary>The centre of a tile in Mercator metres.</summary>
    public static MercatorXY TileCenter(TileId tile) =>
        PixelsToMercator(new PixelXY((tile.X + 0.5) * TilePixels, (tile.Y + 0.5) * TilePixels), tile.Zoom);

    /// <summary>The area a tile covers, in degrees.</summary>
    public static BoundingBox TileBounds(TileId tile)
    {
        var northWest = PixelsToLatLon(new PixelXY((double)tile.X * TilePixels, (double)tile.Y * TilePixels), tile.Zoom);
        var southEast = PixelsToLatLon(new PixelXY((tile.X + 1.0) * TilePixels, (tile.Y + 1.0) * TilePixels), tile.Zoom);
        return new BoundingBox(southEast.Latitude, northWest.Longitude, northWest.Latitude, southEast.Longitude);
    }

    /// <summary>Great-circle distance on the 6378137 m sphere, ground metres (haversine).</summary>
    public static double GroundDistance(LatLon a, LatLon b)
    {
        var phi1 = a.Latitude * DegToRad;
        var phi2 = b.Latitude * DegToRad;
        var dPhi = phi2 - phi1;
        var dLambda = (b.Longitude - a.Longitude) * DegToRad;
        var h = (Math.Sin(dPhi / 2) * Math.Sin(dPhi / 2))
            + (Math.Cos(phi1) * Math.Cos(phi2) * Math.Sin(dLambda / 2) * Math.Sin(dLambda / 2));
        return 2.0 * EarthRadius * Math.Asin(Math.Min(1.0, Math.Sqrt(h)));
    }
}
