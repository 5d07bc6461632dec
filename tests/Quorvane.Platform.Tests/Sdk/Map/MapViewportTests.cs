/*
 * Checks how MapViewport.At holds a centre and a zoom within their limits, and how the viewport
 * converts between geographic, Mercator and world positions. The conversions take the world origin
 * and the tile size as arguments, so the tests pass a fixed origin and sizes of 100 or 256. The
 * round trips go out with MetersToWorld or GeoToWorld and come back with WorldToMeters or
 * WorldToGeo, which need the same origin and tile size to undo the first step.
 */
using System.Numerics;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Sdk.Map;

/// <summary>The viewport on its own: no scene, an origin and a tile size of the test's choosing.</summary>
public sealed class MapViewportTests
{
    /// <summary>
    /// Three different non-zero parts, so that a swapped axis or a forgotten offset changes the
    /// result.
    /// </summary>
    private static readonly Vector3 Origin = new(-25, 3, 40);

    [Theory]
    [InlineData(47.9, 16.5, 47.9, 16.5)]
    [InlineData(89.5, 30, double.NaN, 22)] // NaN: the Mercator square's edge
    [InlineData(-89.5, -2, double.NaN, 0)]
    [InlineData(10, 22, 10, 22)]
    public void The_centre_is_held_inside_the_mercator_square_and_the_zoom_inside_its_range(double latitude, float zoom, double heldLatitude, float heldZoom)
    {
        var view = MapViewport.At(new LatLon(latitude, 2.6), zoom, 0, 22);

        // A NaN row expects the square's limit with the sign of the input: 89.5 gives +MaxLatitude
        // and -89.5 gives -MaxLatitude.
        var expected = double.IsNaN(heldLatitude) ? Math.CopySign(WebMercator.MaxLatitude, latitude) : heldLatitude;
        Assert.Equal(new LatLon(expected, 2.6), view.Center);
        Assert.Equal(WebMercator.ToMercator(view.Center), view.CenterMeters);
        Assert.Equal(heldZoom, view.Zoom);
    }

    [Theory]
    [InlineData(double.NaN, 2.6, 16)]
    [InlineData(47.9, double.PositiveInfinity, 16)]
    [InlineData(47.9, 2.6, float.NaN)]
    public void A_centre_or_zoom_that_is_not_a_number_is_refused_naming_it(double latitude, double longitude, float zoom)
    {
        var error = Assert.Throws<ArgumentException>(() => MapViewport.At(new LatLon(latitude, longitude), zoom, 0, 22));

        Assert.StartsWith("the map cannot move to ", error.Message, StringComparison.Ordinal);
        // The number is formatted in the current culture, as the message is expected to show it.
        Assert.Contains(zoom.ToString(System.Globalization.CultureInfo.CurrentCulture), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The drawn size is 256 × 2^(zoom - whole zoom): 16 gives 256, 16.5 gives 256 × 1.41421 =
    /// 362.039, and 21.999 almost doubles the tile before the next whole zoom takes over.
    /// </summary>
    [Theory]
    [InlineData(16f, 256f)]
    [InlineData(16.5f, 362.03867f)]
    [InlineData(3.25f, 304.43702f)]
    [InlineData(21.999f, 511.64523f)]
    public void The_centre_lies_at_the_origin_and_a_tile_east_is_a_drawn_tile_along_x(float zoom, float drawnTile)
    {
        var view = MapViewport.At(new LatLon(47.9, 2.6), zoom, 0, 22);

        Assert.Equal(drawnTile, view.TileSizeInWorldUnits(256), 3);
        Assert.Equal(Origin, view.GeoToWorld(view.Center, Origin, 256));

        // One tile at the whole zoom, not the fractional one; the fraction shows up as the larger
        // drawn size.
        var tileEast = view.CenterMeters + new MercatorXY(WebMercator.TileSizeMeters(view.WholeZoom), 0);
        var world = view.MetersToWorld(tileEast, Origin, 256);
        Assert.Equal(Origin.X + drawnTile, world.X, 2);
        Assert.Equal(Origin.Y, world.Y);
        Assert.Equal(Origin.Z, world.Z, 3);

        // Back again, whatever the height of the world point.
        var back = view.WorldToMeters(world with { Y = 900 }, Origin, 256);
        // The tolerance is a millionth of a tile, so it scales with the zoom.
        Assert.Equal(tileEast.X, back.X, 1e-6 * WebMercator.TileSizeMeters(view.WholeZoom));
        Assert.Equal(tileEast.Y, back.Y, 1e-6 * WebMercator.TileSizeMeters(view.WholeZoom));
    }

    [Fact]
    public void North_is_along_z_and_geographic_positions_go_there_and_back()
    {
        var view = MapViewport.At(new LatLon(47.9, 2.6), 16, 0, 22);
        var north = new LatLon(47.901, 2.6);

        var world = view.GeoToWorld(north, Origin, 100);

        Assert.True(world.Z > Origin.Z);
        Assert.Equal(Origin.X, world.X, 3);
        var back = view.WorldToGeo(world, Origin, 100);
        Assert.Equal(north.Latitude, back.Latitude, 7);
        Assert.Equal(north.Longitude, back.Longitude, 7);
    }
}
