/*
 * Tests how DevicePositioning moves, gains a fix and feeds the location service. The first tests
 * use the object alone, and the last goes through the device in a MapWorld, where the service must
 * be started and then advanced before it takes up a new position or a changed location switch.
 */
using Quorvane.Phone.Sensors;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Platform.Tests.Sdk.Map;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Simulation.Device;

/// <summary>The phone's position, fix and location switch as a part of their own.</summary>
public sealed class DevicePositioningTests
{
    /// <summary>
    /// Arc length of one degree of latitude on the sphere, R·π/180. Moving north by this much from
    /// the equator must give latitude 1.
    /// </summary>
    private static readonly double MetresPerDegree = WebMercator.EarthRadius * Math.PI / 180.0;

    /// <summary>
    /// 1000 m is about 0.009° at the equator, so 179.9999 becomes 180.0089 and wraps to -179.991.
    /// 10,000 m north is about 0.09°, which would give 89.98, but the latitude stops at 89.9.
    /// </summary>
    [Theory]
    [InlineData(0.0, 179.9999, 1000.0, 0.0, 0.0, -179.991)] // east across the antimeridian
    [InlineData(0.0, -179.9999, -1000.0, 0.0, 0.0, 179.991)] // west across it
    [InlineData(89.89, 10.0, 0.0, 10_000.0, 89.9, 10.0)] // north stops short of the pole
    [InlineData(-89.89, 10.0, 0.0, -10_000.0, -89.9, 10.0)]
    public void Moving_wraps_the_longitude_and_keeps_the_latitude_off_the_poles(double lat, double lon, double east, double north, double wantLat, double wantLon)
    {
        var positioning = new DevicePositioning { Latitude = lat, Longitude = lon };

        positioning.MoveByMeters(east, north);

        Assert.Equal(wantLat, positioning.Latitude, 3);
        Assert.Equal(wantLon, positioning.Longitude, 3);
    }

    [Fact]
    public void Moving_or_setting_a_position_gives_a_fix_and_keeps_the_accuracy_unless_given()
    {
        var positioning = new DevicePositioning { HasFix = false, HorizontalAccuracy = 30f };

        positioning.MoveByMeters(0, MetresPerDegree);
        Assert.True(positioning.HasFix);
        Assert.Equal(1.0, positioning.Latitude, 6);

        positioning.HasFix = false;
        positioning.SetPosition(48.1, 11.5);
        Assert.True(positioning.HasFix);
        // The 30 m set at construction outlasts both the move and the two-argument call; only a
        // third argument replaces it.
        Assert.Equal(30f, positioning.HorizontalAccuracy);
        Assert.Equal(new LatLon(48.1, 11.5), positioning.Position);

        positioning.SetPosition(48.2, 11.6, 8f);
        Assert.Equal(8f, positioning.HorizontalAccuracy);
    }

    [Fact]
    public void The_location_service_reports_what_the_part_holds()
    {
        using var world = new MapWorld();
        var device = world.Device;
        device.Location.Start(5, 0);
        // With no startup delay a single Advance is enough to reach Running.
        device.Positioning.LocationStartupSeconds = 0;
        device.Positioning.SetPosition(48.25, 11.75, 7f);

        device.Location.Advance();

        Assert.Equal(LocationStatus.Running, device.Location.Status);
        // These values are exact in binary floating point, so float and double can be compared
        // without a tolerance.
        Assert.Equal((48.25f, 11.75f, 7f), (device.Location.LastFix.Latitude, device.Location.LastFix.Longitude, device.Location.LastFix.HorizontalAccuracy));
        Assert.Equal((48.25, 11.75), (device.Latitude, device.Longitude));

        device.LocationEnabled = false;
        Assert.False(device.Positioning.LocationEnabled);
        // The switch reaches the positioning at once, but the service's status is read after its
        // next Advance.
        device.Location.Advance();
        Assert.Equal(LocationStatus.Failed, device.Location.Status);
    }
}
