/*
 * Adds five map commands to a script command set, each pairing an argument check with a run method
 * that yields its work in steps. The run methods parse the arguments again through the same
 * helpers, so both stages apply the same rules to them. A bad argument throws an error built by
 * the command, while a condition not met in the running app is written to the context's Failure
 * and ends the sequence. A yielded null gives the app a frame to move the phone, handle input or
 * change state before the next step looks again.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Site;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map;

/// <summary>
/// Script commands for the map: walking the phone (straight to a point, or along the footpaths to
/// a POI), waiting for a POI to be active, tapping a POI's marker, and waiting for a video's state
/// in the download cache.
/// </summary>
public static class MapScriptCommands
{
    /// <summary>Closer than this (ground metres) the walk puts the phone on the point itself.</summary>
    public const double ArrivalMeters = 0.5;

    /// <summary>
    /// The third argument of each entry calls the parsing helpers only for the errors they raise;
    /// their results are dropped. A new optional argument needs its position kept in step between
    /// this check and the run method.
    /// </summary>
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("walk-to", "walk-to LAT LON [PACE]", c => { c.Number(0, "a latitude"); c.Number(1, "a longitude"); Pace(c, 2); }, WalkTo);
        commands.Add("walk-to-poi", "walk-to-poi INDEX [PACE]", c => { PoiIndex(c, 0); Pace(c, 1); }, WalkToPoi);
        commands.Add("expect-poi-active", "expect-poi-active INDEX [SECONDS]", c => PoiIndex(c, 0), ExpectPoiActive);
        commands.Add("tap-poi", "tap-poi INDEX [pin|bubble|start]", c => { PoiIndex(c, 0); Part(c, 1); }, TapPoi);
        commands.Add("expect-download", "expect-download VIDEO absent|downloading|cached|failed [SECONDS]", c => { c.Word(0, "a video name"); State(c, 1); }, ExpectDownload);
    }

    private static int PoiIndex(ScriptCommand c, int index)
    {
        var v = c.Number(index, "a POI index");
        // The whole-number test comes before the cast, which would otherwise truncate: 2.5 has
        // floor 2 and is refused rather than becoming POI 2. Whether the site has that many POIs
        // is left to the run methods.
        return v >= 0 && v == Math.Floor(v) && v < 1000 ? (int)v : throw c.Error($"'{c.Args[index]}' is not a POI index (0 for the atrium, 1, 2, ... in the site's list)");
    }

    /// <summary>Times walking pace (1 by default).</summary>
    private static double Pace(ScriptCommand c, int index)
    {
        if (index >= c.Args.Count)
        {
            return 1;
        }

        var v = c.Number(index, "a pace");
        // Zero has to be refused because Walk divides by the pace to get its deadline.
        return v > 0 && v <= 100 ? v : throw c.Error($"a pace of {c.Args[index]} is not between 0 and 100 times walking pace");
    }

    /// <summary>
    /// The results are the names of a marker's child objects, which TapPoi passes to FindChild, so
    /// they must match those names exactly.
    /// </summary>
    private static string Part(ScriptCommand c, int index) => index >= c.Args.Count ? "Pin" : c.Args[index].ToLowerInvariant() switch
    {
        "pin" => "Pin",
        "bubble" => "Bubble",
        "start" or "start-bubble" => "Start Bubble",
        var w => throw c.Error($"'{w}' is not a part of a marker (pin, bubble, start)"),
    };

    private static DownloadState State(ScriptCommand c, int index) => c.Word(index, "a download state").ToLowerInvariant() switch
    {
        "absent" => DownloadState.Absent,
        "downloading" => DownloadState.Downloading,
        "cached" => DownloadState.Cached,
        "failed" => DownloadState.Failed,
        var w => throw c.Error($"'{w}' is not a download state (absent, downloading, cached, failed)"),
    };

    private static double Seconds(ScriptCommand c, int index, double fallback) => index < c.Args.Count ? c.Number(index, "seconds") : fallback;

    private static SiteData? Site(ScriptContext ctx) => ctx.Target.Runtime.Services.Find<SiteData>();

    private static IEnumerable<object?> WalkTo(ScriptCommand c, ScriptContext ctx)
    {
        var to = new LatLon(c.Number(0, "a latitude"), c.Number(1, "a longitude"));
        return Walk(c, ctx, [to], Pace(c, 2));
    }

    /// <summary>
    /// This is not an iterator: the route is searched for, and any failure set, as soon as it is
    /// called. Walk's own body starts only when its sequence is first advanced.
    /// </summary>
    private static IEnumerable<object?> WalkToPoi(ScriptCommand c, ScriptContext ctx)
    {
        var site = Site(ctx);
        var index = PoiIndex(c, 0);
        if (site is null || index >= site.Pois.Count)
        {
            ctx.Failure = $"{c.File}:{c.Line}: the site has no POI {index}";
            return [];
        }

        var device = ctx.Target.Device;
        var route = new FootpathRouter(site.Footpaths).FindRoute(device.Position, site.Pois[index].Position);
        if (route is null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: no footpath leads from {device.Position} to POI {index}";
            return [];
        }

        return Walk(c, ctx, route.Geometry, Pace(c, 1));
    }

    /// <summary>
    /// Walks the phone through the points in turn at walking pace times <paramref name="pace"/>,
    /// steering towards the next point every frame, and stops on the last one. A walk that takes
    /// more than twice as long as it should (the app was away) fails.
    /// </summary>
    private static IEnumerable<object?> Walk(ScriptCommand c, ScriptContext ctx, IReadOnlyList<LatLon> points, double pace)
    {
        var device = ctx.Target.Device;
        var walk = device.Walk;
        var length = 0.0;
        var from = device.Position;
        foreach (var p in points)
        {
            length += WebMercator.GroundDistance(from, p);
            from = p;
        }

        // Twice the ideal walking time plus 5 s, so that a very short walk still has time to
        // finish. For example, 120 m at an effective 2 m/s allows 2 * 120 / 2 + 5 = 125 s for all
        // the points together.
        var deadline = ctx.Now + (2 * length / (SimulatedDevice.WalkingSpeed * pace)) + 5;
        walk.Multiplier = pace;
        try
        {
            foreach (var target in points)
            {
                while (true)
                {
                    // Measured afresh after each frame, because the phone moves while this
                    // sequence is suspended.
                    var (east, north) = GroundOffset(device.Position, target);
                    var distance = Math.Sqrt((east * east) + (north * north));
                    // Leaving here at a small distance also keeps the division below away from
                    // zero when the phone already stands on the point.
                    if (distance <= ArrivalMeters)
                    {
                        device.SetPosition(target.Latitude, target.Longitude);
                        break;
                    }

                    if (ctx.Now > deadline)
                    {
                        ctx.Failure = string.Create(CultureInfo.InvariantCulture, $"{c.File}:{c.Line}: the walk did not arrive in time ({distance:0.0} m short of {target})");
                        yield break;
                    }

                    // Dividing by the distance gives a unit vector (x east, y north), so speed
                    // depends on the multiplier and not on how far away the point is.
                    walk.Direction = new Vector2((float)(east / distance), (float)(north / distance));
                    yield return null;
                }
            }
        }
        finally
        {
            // Runs on arrival, on timeout and when the sequence is disposed half way; without it
            // the phone would keep walking at this pace after the command.
            walk.Direction = default;
            walk.Multiplier = 1;
        }

        // Gives the app one frame with the phone halted on the last point before the command ends;
        // a timed-out walk skips it.
        yield return null;
    }

    /// <summary>Ground metres east and north from one position to another (on the 6378137 m sphere).</summary>
    private static (double East, double North) GroundOffset(LatLon from, LatLon to)
    {
        const double toRadians = Math.PI / 180.0;
        var north = (to.Latitude - from.Latitude) * toRadians * WebMercator.EarthRadius;
        // A degree of longitude shrinks with the cosine of the latitude: 0.001 degrees is about
        // 111.3 m at the equator but 55.7 m at latitude 60. The flat approximation suits the short
        // distances between route points.
        var east = (to.Longitude - from.Longitude) * toRadians * WebMercator.EarthRadius * Math.Cos(from.Latitude * toRadians);
        return (east, north);
    }

    private static POIManager? Manager(ScriptContext ctx) => ctx.Target.Runtime.Scenes.FindComponent<POIManager>();

    private static IEnumerable<object?> ExpectPoiActive(ScriptCommand c, ScriptContext ctx)
    {
        var index = PoiIndex(c, 0);
        var seconds = Seconds(c, 1, 10);
        var end = ctx.Now + seconds;
        // Looks the manager up on every call, so a map scene that loads during the wait is
        // noticed. The marker must be the active one and its start bubble shown as well.
        bool Active() => Manager(ctx) is { } m && index < m.poiMarkers.Count && m.activePOI == m.poiMarkers[index]
            && m.poiMarkers[index].FindChild("Start Bubble") is { Active: true };
        while (!Active() && ctx.Now < end)
        {
            yield return null;
        }

        // Tested once more after the loop, so a POI that became active in the last frame still
        // passes, and a wait of 0 seconds is a single immediate check.
        if (!Active())
        {
            var active = Manager(ctx)?.activePOI?.Name ?? "none";
            ctx.Failure = $"{c.File}:{c.Line}: expected POI {index} to be active with its start bubble within {seconds} s; active: {active}";
        }
    }

    private static IEnumerable<object?> TapPoi(ScriptCommand c, ScriptContext ctx)
    {
        var index = PoiIndex(c, 0);
        var part = Part(c, 1);
        var marker = Manager(ctx) is { } m && index < m.poiMarkers.Count ? m.poiMarkers[index] : null;
        var o = marker?.FindChild(part);
        var camera = ctx.Target.Runtime.Scenes.MainCamera;
        // A missing manager, an index beyond the markers and a missing child all arrive here as
        // null and share one failure.
        if (o is not { IsLive: true } || camera is null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: POI {index} shows no {part} to tap";
            yield break;
        }

        var p = camera.WorldToScreen(o.Transform.Position);
        ctx.Target.Input.Down(new Vector2(p.X, p.Y));
        // Press and release fall in different frames, so the app gets a frame with the finger
        // down; the yield after the release lets it react before the next command.
        yield return null;
        ctx.Target.Input.Up();
        yield return null;
    }

    private static IEnumerable<object?> ExpectDownload(ScriptCommand c, ScriptContext ctx)
    {
        var video = c.Args[0];
        var wanted = State(c, 1);
        var seconds = Seconds(c, 2, 30);
        var end = ctx.Now + seconds;
        // The match is exact, not "at least this far": waiting for downloading does not succeed on
        // a video that is already cached. The state is sampled once per step, so one that comes
        // and goes between samples is missed.
        while (DownloadManager.Progress(ctx.Target.Runtime, video).State != wanted && ctx.Now < end)
        {
            yield return null;
        }

        // One last reading serves both the verdict and the message, so the two cannot disagree.
        var now = DownloadManager.Progress(ctx.Target.Runtime, video);
        if (now.State != wanted)
        {
            ctx.Failure = $"{c.File}:{c.Line}: expected {video} to be {wanted.ToString().ToLowerInvariant()} within {seconds} s; it is {now}";
        }
    }
}
