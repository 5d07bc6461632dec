using System.Globalization;
using System.Numerics;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Automation;

/// <summary>
/// Script commands for the phone's AR camera: pose the phone in the surroundings, stand before a
/// printed marker, hold tracking limited or lose it, reset the session, wait for a marker to be
/// tracked, and choose what films the camera's picture (the virtual surroundings, a webcam, a video file).
/// </summary>
public static class ArScriptCommands
{
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("ar-pose", "ar-pose X Y Z HEADING PITCH ROLL", c => PoseOf(c), Pose);
        commands.Add("ar-stand-before", "ar-stand-before MARKER", c => c.Word(0, "a marker name"), StandBefore);
        commands.Add("ar-tracking", "ar-tracking tracking|limited|none", c => Mode(c, 0), (c, ctx) => ScriptCommands.Once(() => ctx.Target.Device.Ar.Override = Mode(c, 0)));
        commands.Add("ar-reset", "ar-reset", _ => { }, (_, ctx) => ScriptCommands.Once(() => ctx.Target.Device.Ar.ResetSession()));
        commands.Add("expect-tracked", "expect-tracked MARKER [SECONDS]", c => c.Word(0, "a marker name"), ExpectTracked);
        commands.Add("ar-camera", "ar-camera SOURCE [looped|once]", c => c.Word(0, "virtual, a webcam such as /dev/video0, or a video file"), Camera);
    }

    /// <summary>The farthest from the surroundings' origin a pose may be, in metres along each axis.</summary>
    public const double MaxMetres = 10_000;

    /// <summary>
    /// A pose of the phone in the AR surroundings: a position within <see cref="MaxMetres"/>, a heading
    /// within a turn either way, a pitch from straight down (−90) to straight up (90), a roll within
    /// half a turn either way.
    /// </summary>
    private static (Vector3 Position, float Heading, float Pitch, float Roll) PoseOf(ScriptCommand c)
    {
        var x = c.Number(0, "an x in metres", -MaxMetres, MaxMetres);
        var y = c.Number(1, "a y in metres", -MaxMetres, MaxMetres);
        var z = c.Number(2, "a z in metres", -MaxMetres, MaxMetres);
        var heading = c.Number(3, "a heading in degrees", -360, 360);
        var pitch = c.Number(4, "a pitch in degrees from level", -90, 90);
        var roll = c.Number(5, "a roll in degrees", -180, 180);
        return (new Vector3((float)x, (float)y, (float)z), (float)heading, (float)pitch, (float)roll);
    }

    private static TrackingOverride Mode(ScriptCommand c, int index) => c.Word(index, "tracking, limited or none").ToLowerInvariant() switch
    {
        "tracking" or "normal" => TrackingOverride.Normal,
        "limited" => TrackingOverride.Limited,
        "none" or "lost" => TrackingOverride.Lost,
        var w => throw c.Error($"'{w}' is not a tracking mode (tracking, limited, none)"),
    };

    private static IEnumerable<object?> Pose(ScriptCommand c, ScriptContext ctx)
    {
        var device = ctx.Target.Device;
        var (position, heading, pitch, roll) = PoseOf(c);
        device.ArPosition = position;
        device.LookTowards(heading, pitch, roll);
        yield break;
    }

    /// <summary>
    /// ar-camera: the camera's source from now on. A file's path is taken from the script's folder
    /// when relative; a source that cannot give pictures is no script error: like a visitor's
    /// choice on the panel, it is reported in the log and tracking stays at none.
    /// </summary>
    private static IEnumerable<object?> Camera(ScriptCommand c, ScriptContext ctx)
    {
        var ar = ctx.Target.Device.Ar;
        var source = c.Args[0];
        var loop = c.Args.Count < 2 || !string.Equals(c.Args[1], "once", StringComparison.OrdinalIgnoreCase);
        var choice = string.Equals(source, "virtual", StringComparison.OrdinalIgnoreCase) || source.StartsWith("/dev/", StringComparison.Ordinal)
            ? ArCameraChoice.Parse(source, loop, ar.CameraChoice.FieldOfView, ar.CameraChoice.Calibration)
            : ArCameraChoice.Parse(ctx.ResolvePath(source), loop, ar.CameraChoice.FieldOfView, ar.CameraChoice.Calibration);
        ar.UseCamera(choice);
        yield break;
    }

    private static IEnumerable<object?> StandBefore(ScriptCommand c, ScriptContext ctx)
    {
        var ar = ctx.Target.Device.Ar;
        if (!ar.StandBefore(c.Args[0]))
        {
            var known = ar.Environment is { } env ? string.Join(", ", env.StandPoints.Select(s => "\"" + s.Name + "\"")) : "";
            ctx.Failure = ar.Environment is null
                ? $"{c.File}:{c.Line}: no AR surroundings are in use (scene {ctx.Target.Runtime.Scenes.ActiveScene?.Name}), so there is no marker \"{c.Args[0]}\" to stand before"
                : $"{c.File}:{c.Line}: the surroundings \"{ar.Environment.Name}\" have no marker \"{c.Args[0]}\" to stand before (known: {known})";
        }

        yield break;
    }

    private static IEnumerable<object?> ExpectTracked(ScriptCommand c, ScriptContext ctx)
    {
        var name = c.Args[0];
        var within = c.Args.Count > 1 ? c.Number(1, "seconds") : 10;
        var end = ctx.Now + within;
        while (!IsTracked(ctx, name))
        {
            if (ctx.Now >= end)
            {
                ctx.Failure = $"{c.File}:{c.Line}: expected the marker \"{name}\" to be tracked within {within.ToString(CultureInfo.InvariantCulture)} s (tracking is {ctx.Target.Device.Ar.State})";
                yield break;
            }

            yield return null;
        }
    }

    private static bool IsTracked(ScriptContext ctx, string name)
    {
        foreach (var tracker in ctx.Target.Runtime.Scenes.FindComponents<MarkerTracker>())
        {
            if (tracker.Find(name) is { State: TrackingState.Tracking })
            {
                return true;
            }
        }

        return false;
    }
}
