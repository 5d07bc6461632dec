/*
 * Verifies the Web Mercator conversions between degrees, metres, pixels and tiles. Projected
 * metres are compared with ProjNet's transform for the same positions, and the inverse is checked
 * by a round trip. The scale tests compare with closed formulas or worked numbers, and the tile
 * test checks that tile indices, bounds and pixels describe the same place.
 */
using ProjNet.CoordinateSystems;
using ProjNet.CoordinateSystems.Transformations;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class ConversionsTests
{
    // EPSG:3857 written out, so the reference does not depend on how the library names it.
    private const string Epsg3857 =
        "PROJCS[\"WGS 84 / Pseudo-Mercator\",GEOGCS[\"WGS 84\",DATUM[\"WGS_1984\",SPHEROID[\"WGS 84\",6378137,298.257223563,AUTHORITY[\"EPSG\",\"7030\"]],AUTHORITY[\"EPSG\",\"6326\"]],PRIMEM[\"Greenwich\",0,AUTHORITY[\"EPSG\",\"8901\"]],UNIT[\"degree\",0.0174532925199433,AUTHORITY[\"EPSG\",\"9122\"]],AUTHORITY[\"EPSG\",\"4326\"]],PROJECTION[\"Popular Visualisation Pseudo-Mercator\"],PARAMETER[\"latitude_of_origin\",0],PARAMETER[\"central_meridian\",0],PARAMETER[\"scale_factor\",1],PARAMETER[\"false_easting\",0],PARAMETER[\"false_northing\",0],UNIT[\"metre\",1,AUTHORITY[\"EPSG\",\"9001\"]],AXIS[\"X\",EAST],AXIS[\"Y\",NORTH],AUTHORITY[\"EPSG\",\"3857\"]]";

    /// <summary>
    /// Built once and shared by the theory rows; it turns WGS 84 degrees into EPSG:3857 metres.
    /// </summary>
    private static readonly MathTransform Reference = new CoordinateTransformationFactory()
        .CreateFromCoordinateSystems(
            GeographicCoordinateSystem.WGS84,
            (CoordinateSystem)new CoordinateSystemFactory().CreateFromWkt(Epsg3857))
        .MathTransform;

    public static TheoryData<double, double> Positions()
    {
        var data = new TheoryData<double, double>();

        // A grid over the site and its surroundings, then the far north and south.
        for (var lat = 47.88; lat <= 47.92; lat += 0.01)
        {
            for (var lon = 2.60; lon <= 2.64; lon += 0.01)
            {
                data.Add(lat, lon);
            }
        }

        // Latitude 85.05 lies just inside the projection's limit of about 85.0511, where the
        // metres grow fastest, and ±179.9 comes close to the date line.
        foreach (var (lat, lon) in new[] { (0.0, 0.0), (70.0, 25.5), (-70.0, -60.0), (84.0, 179.9), (-84.0, -179.9), (85.05, 10.0), (60.0, 5.0), (-33.9, 151.2) })
        {
            data.Add(lat, lon);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void LatLon_to_metres_matches_the_reference_projection(double latitude, double longitude)
    {
        // The reference takes longitude first, the reverse of `LatLon`; swapping the two would
        // still compile.
        var (x, y) = Reference.Transform(longitude, latitude);
        var ours = WebMercator.ToMercator(new LatLon(latitude, longitude));
        Assert.Equal(x, ours.X, 1e-6);
        Assert.Equal(y, ours.Y, 1e-6);
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void Metres_to_LatLon_round_trips(double latitude, double longitude)
    {
        var back = WebMercator.ToLatLon(WebMercator.ToMercator(latitude, longitude));
        // A billionth of a degree is about 0.1 mm on the ground.
        Assert.Equal(latitude, back.Latitude, 1e-9);
        Assert.Equal(longitude, back.Longitude, 1e-9);
    }

    [Fact]
    public void Mercator_metres_exceed_ground_metres_by_one_over_cos_latitude()
    {
        var a = new LatLon(47.9, 2.62);
        var b = new LatLon(47.9005, 2.6207);
        var mercator = MercatorXY.Distance(WebMercator.ToMercator(a), WebMercator.ToMercator(b));
        var ground = WebMercator.GroundDistance(a, b);
        // The scale varies with latitude, so the expected value uses the midpoint, 47.90025°: 1 /
        // cos ≈ 1.4916.
        Assert.Equal(1 / Math.Cos(47.90025 * Math.PI / 180), mercator / ground, 1e-4);
        Assert.InRange(mercator / ground, 1.49, 1.50);
    }

    /// <summary>
    /// A tile is 256 = 2^8 pixels wide, hence the 8: zoom 0 gives 360 / 256 = 1.40625, and zoom 17
    /// gives 360 / 2^25.
    /// </summary>
    [Theory]
    [InlineData(0, 1.40625)]
    [InlineData(1, 0.703125)]
    [InlineData(17, 1.0728836059570312e-5)]
    [InlineData(21, 6.705522537231445e-7)]
    public void Degrees_per_pixel_is_360_over_2_to_the_zoom_plus_8(double zoom, double expected)
    {
        Assert.Equal(expected, WebMercator.DegreesPerPixel(zoom), 1e-18);
    }

    [Theory]
    [InlineData(0.0, 0, 156543.03392804097)]
    [InlineData(0.0, 17, 1.194328566955879)]
    [InlineData(60.0, 17, 0.5971642834779396)]
    [InlineData(47.9, 16, 1.6015)]
    public void Metres_per_pixel_follows_the_sphere_and_the_cosine(double latitude, double zoom, double expected)
    {
        // The tolerance is relative because the last row's 1.6015 is rounded; the next check is
        // the strict one. At 60° the cosine is 0.5, so that row is half the equator's 1.1943.
        Assert.Equal(expected, WebMercator.MetersPerPixel(latitude, zoom), 1e-4 * expected);
        Assert.Equal(WebMercator.MetersPerPixelAtEquator(zoom) * Math.Cos(latitude * Math.PI / 180), WebMercator.MetersPerPixel(latitude, zoom), 1e-9);
    }

    [Fact]
    public void Offset_conversions_document_their_scale()
    {
        // As the inverse projection of the offset itself: the equator's scale.
        var equator = WebMercator.OffsetToLatLon(new MercatorXY(1000, 1000));
        Assert.Equal(1000 / WebMercator.EarthRadius * 180 / Math.PI, equator.Longitude, 1e-12);
        // Longitude is linear in metres, but latitude is only nearly so close to the equator,
        // hence the looser tolerance.
        Assert.Equal(1000 / WebMercator.EarthRadius * 180 / Math.PI, equator.Latitude, 1e-9);

        // As the difference of the inverse at a position: moves that position by the metres given.
        var from = new LatLon(47.9, 2.62);
        var offset = WebMercator.OffsetToLatLon(new MercatorXY(150, -80), from);
        var moved = WebMercator.ToMercator(from + offset) - WebMercator.ToMercator(from);
        Assert.Equal(150, moved.X, 1e-6);
        Assert.Equal(-80, moved.Y, 1e-6);

        // There a Mercator metre is cos φ ground metres, so the degrees shrink by that factor.
        Assert.Equal(-80 * Math.Cos(47.9 * Math.PI / 180) / WebMercator.EarthRadius * 180 / Math.PI, offset.Latitude, 1e-8);
        Assert.Equal(150 / WebMercator.EarthRadius * 180 / Math.PI, offset.Longitude, 1e-12);
    }

    [Fact]
    public void Tiles_and_pixels_agree()
    {
        // Tile ids read zoom, x, y, with y counted from the north. The point (0, 0) is the corner
        // shared by the four tiles of zoom 1 and belongs to the south-eastern one.
        Assert.Equal(new TileId(1, 1, 1), WebMercator.TileAt(new LatLon(0, 0), 1));
        Assert.Equal(new TileId(0, 0, 0), WebMercator.TileAt(new LatLon(0, 0), 0));
        // Latitudes beyond the projection's limit fall into the outermost row, and longitude 180
        // into the last column: at zoom 2 that is 2^2 - 1 = 3, not 4.
        Assert.Equal(new TileId(2, 0, 0), WebMercator.TileAt(new LatLon(89.9, -180), 2));
        Assert.Equal(new TileId(2, 3, 3), WebMercator.TileAt(new LatLon(-89.9, 180), 2));
        Assert.Equal("17/66489/45616", WebMercator.TileAt(new LatLon(47.9, 2.62), 17).ToString());

        var site = new LatLon(47.9, 2.62);
        var tile = WebMercator.TileAt(site, 17);
        var bounds = WebMercator.TileBounds(tile);
        Assert.True(bounds.Contains(site));
        Assert.Equal(WebMercator.TileSizeMeters(17), WebMercator.ToMercator(bounds.NorthEast).X - WebMercator.ToMercator(bounds.SouthWest).X, 1e-6);
        // Y grows northwards in metres, so the tile's top edge is its southern edge plus one tile
        // size.
        Assert.Equal(WebMercator.ToMercator(bounds.SouthWest.Latitude, bounds.West).Y + WebMercator.TileSizeMeters(17), WebMercator.TileNorthWest(tile).Y, 1e-6);

        // Pixels also accept a zoom between whole levels, which tiles do not have.
        var pixels = WebMercator.LatLonToPixels(site, 16.5);
        var back = WebMercator.PixelsToLatLon(pixels, 16.5);
        Assert.Equal(site.Latitude, back.Latitude, 1e-10);
        Assert.Equal(site.Longitude, back.Longitude, 1e-10);

        // Pixel (0, 0) is the north-western corner of the map at any zoom.
        var corner = WebMercator.PixelsToLatLon(new PixelXY(0, 0), 3);
        Assert.Equal(WebMercator.MaxLatitude, corner.Latitude, 1e-9);
        Assert.Equal(-180, corner.Longitude, 1e-9);
        Assert.Equal(85.0511287798066, WebMercator.MaxLatitude, 1e-12);
    }
}
