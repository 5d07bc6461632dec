/*
 * Tests reading GPX text into a GpxTrack and playing it on the simulated device. Untimed and Timed
 * build small documents from points, which Parse turns into a track; the playback tests load that
 * into the device's Track, call Play and move the world's clock with Advance. Positions are given
 * in metres east and north through Local.P and compared within a tolerance by Local.Near. Each
 * test has its own MapWorld, disposed after it.
 */
using System.Globalization;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Platform.Tests.Sdk.Map;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Simulation.Device;

public sealed class GpxTrackTests : IDisposable
{
    private readonly MapWorld _world = new();

    /// <summary>
    /// Formats with the invariant culture, because under a culture with a decimal comma the
    /// attributes would read like 47,9, which the parser refuses. The walking tests use this
    /// builder too.
    /// </summary>
    public static string Untimed(params LatLon[] points) =>
        "<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n<trk><name>Walk</name><trkseg>\n"
        + string.Concat(points.Select(p => string.Create(CultureInfo.InvariantCulture, $"<trkpt lat=\"{p.Latitude}\" lon=\"{p.Longitude}\"/>\n")))
        + "</trkseg></trk>\n</gpx>\n";

    /// <summary>
    /// Gives every point a height of 12.5 and writes the time text as it is passed in. It has no
    /// name element, so the name is checked with Untimed.
    /// </summary>
    public static string Timed(params (LatLon Point, string Time)[] points) =>
        "<gpx version=\"1.1\">\n<trk><trkseg>\n"
        + string.Concat(points.Select(p => string.Create(CultureInfo.InvariantCulture, $"<trkpt lat=\"{p.Point.Latitude}\" lon=\"{p.Point.Longitude}\"><ele>12.5</ele><time>{p.Time}</time></trkpt>\n")))
        + "</trkseg></trk>\n</gpx>\n";

    [Fact]
    public void A_track_is_read_with_its_name_heights_and_times()
    {
        var track = GpxTrack.Parse(Timed((Local.P(0, 0), "2027-05-01T10:00:00Z"), (Local.P(10, 0), "2027-05-01T10:00:20Z")), "t.gpx");

        Assert.True(track.HasTimes);
        Assert.Equal(2, track.Points.Count);
        Assert.Equal(12.5, track.Points[0].Elevation);
        Assert.Equal(TimeSpan.FromSeconds(20), track.Points[1].Time - track.Points[0].Time);
        Assert.Equal("Walk", GpxTrack.Parse(Untimed(Local.P(0, 0)), "u.gpx").Name);
    }

    [Fact]
    public void A_route_is_used_when_there_is_no_track()
    {
        var track = GpxTrack.Parse("<gpx><rte><name>r</name><rtept lat=\"47.9\" lon=\"2.6\"/><rtept lat=\"47.91\" lon=\"2.6\"/></rte></gpx>", "r.gpx");
        Assert.Equal(2, track.Points.Count);
        Assert.False(track.HasTimes);
    }

    [Theory]
    [InlineData("<gpx>\n<trk><trkseg>\n<trkpt lat=\"47.9\"/>\n</trkseg></trk></gpx>", 3, "has no lon attribute")]
    [InlineData("<gpx>\n<trk><trkseg>\n<trkpt lat=\"47,9\" lon=\"2.6\"/>\n</trkseg></trk></gpx>", 3, "lat=\"47,9\" is not a number")]
    [InlineData("<gpx>\n<trk><trkseg>\n<trkpt lat=\"97.9\" lon=\"2.6\"/>\n</trkseg></trk></gpx>", 3, "out of range")]
    [InlineData("<gpx>\n<trk><trkseg>\n<trkpt lat=\"47.9\" lon=\"2.6\">\n<time>yesterday</time></trkpt>\n</trkseg></trk></gpx>", 4, "<time> 'yesterday' is not a date and time")]
    [InlineData("<gpx>\n<trkpt lat=\"47.9\" lon=\"2.6\"><time>2027-05-01T10:00:00Z</time></trkpt>\n<trkpt lat=\"47.9\" lon=\"2.6\"/>\n</gpx>", 3, "has no <time>")]
    [InlineData("<gpx>\n<trkpt lat=\"47.9\" lon=\"2.6\"><time>2027-05-01T10:00:10Z</time></trkpt>\n<trkpt lat=\"47.9\" lon=\"2.6\"><time>2027-05-01T10:00:00Z</time></trkpt>\n</gpx>", 3, "earlier than the previous point")]
    [InlineData("<gpx>\n<trk><trkseg>\n<trkpt lat=\"47.9\" lon=\"2.6\">\n</trkseg></trk></gpx>", 4, "not well-formed XML")]
    [InlineData("<gpx>\n<wpt lat=\"47.9\" lon=\"2.6\"/>\n</gpx>", 0, "no track points")]
    [InlineData("<kml/>", 0, "no <gpx> element")]
    [InlineData("<!DOCTYPE gpx [<!ENTITY a \"aaaa\">]><gpx/>", 0, "DTD")]
    public void A_bad_file_is_refused_naming_the_file_and_the_line(string text, int line, string problem)
    {
        var error = Assert.Throws<GpxFormatException>(() => GpxTrack.Parse(text, "walks/bad.gpx"));

        Assert.Equal("walks/bad.gpx", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        // Without a line the message leaves the number out altogether, rather than showing a zero.
        Assert.StartsWith(line > 0 ? $"walks/bad.gpx:{line}: " : "walks/bad.gpx: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var error = Assert.Throws<GpxFormatException>(() => GpxTrack.Load("/nonexistent/quorvane/walk.gpx"));
        Assert.Equal("/nonexistent/quorvane/walk.gpx: file not found", error.Message);
    }

    [Fact]
    public void A_timed_track_plays_at_its_own_pace_and_faster_with_the_multiplier()
    {
        var device = _world.Device;
        // The first leg is 100 m east in 100 s, so 1 m/s; the second is 100 m north in 40 s, so
        // 2.5 m/s. The whole track lasts 140 s.
        var track = GpxTrack.Parse(
            Timed((Local.P(0, 0), "2027-05-01T10:00:00Z"), (Local.P(100, 0), "2027-05-01T10:01:40Z"), (Local.P(100, 100), "2027-05-01T10:02:20Z")),
            "t.gpx");
        device.Track.Load(track);
        device.Track.Play();
        // Play puts the phone on the first point at once, before any time has passed.
        Local.Near(Local.P(0, 0), device.Position);

        _world.Advance(50);
        Local.Near(Local.P(50, 0), device.Position, 0.3);
        Assert.Equal(90f, device.Heading, 1);
        Assert.Equal(12.5, device.Altitude);

        device.Track.Pause();
        // Time that passes while paused does not count towards the track.
        _world.Advance(20);
        Local.Near(Local.P(50, 0), device.Position, 0.3);

        device.Track.SpeedMultiplier = 2;
        device.Track.Play();
        // 35 s at double speed are 70 s of track, so 50 + 70 = 120 s: 20 s into the second leg,
        // which is 50 m north.
        _world.Advance(35);
        Local.Near(Local.P(100, 50), device.Position, 0.6);
        Assert.Equal(0f, device.Heading, 1);

        // Another 60 s of track would reach 180 s, past the end at 140 s, so the player finishes
        // and the phone stays on the last point.
        _world.Advance(30);
        Assert.Equal(GpxPlayerState.Finished, device.Track.State);
        Local.Near(Local.P(100, 100), device.Position);
    }

    [Fact]
    public void A_track_without_times_is_walked_at_the_chosen_speed()
    {
        var device = _world.Device;
        device.Track.Load(GpxTrack.Parse(Untimed(Local.P(0, 0), Local.P(0, 100)), "u.gpx"));
        // Set after loading and still applied: 100 m at 2 m/s last 50 s, so 25 s bring the phone
        // halfway.
        device.Track.FallbackSpeed = 2;
        device.Track.Play();

        _world.Advance(25);

        Local.Near(Local.P(0, 50), device.Position, 0.2);
        Assert.Equal(50, device.Track.Duration, 1);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_for_the_next_play()
    {
        var device = _world.Device;
        device.Track.Load(GpxTrack.Parse(Untimed(Local.P(0, 0), Local.P(0, 100)), "u.gpx"));
        device.Track.Play();
        // Takes the phone away from the start, so that the last check shows the next Play bringing
        // it back.
        _world.Advance(10);
        device.Track.Stop();
        Assert.Equal(0, device.Track.Elapsed);

        device.Track.Play();
        Local.Near(Local.P(0, 0), device.Position);
    }

    public void Dispose() => _world.Dispose();
}
