using System.Globalization;
using System.Numerics;
using Quorvane.Platform.Ar;

namespace Quorvane.App.Automation;

/// <summary>
/// Script commands for the phone's AR camera: pose the phone in the surroundings, stand before a
/// printed marker, hold tracking limited or lose it, reset the session, and wait for a marker to
/// be tracked.
/// </summary>
public static class ArScriptCommands
{
    public static void Register()
    {
        ScriptCommands.Register("ar-pose", "ar-pose X Y Z HEADING PITCH ROLL", c => { for (var i = 0; i < 6; i++) { Finite(c, i); } }, Pose);
        ScriptCommands.Register("ar-stand-before", "ar-stand-before MARKER", c => c.Word(0, "a marker name"), StandBefore);
        ScriptCommands.Register("ar-tracking", "ar-tracking tracking|limited|none", c => Mode(c, 0), (c, ctx) => ScriptCommands.Once(() => ctx.Target.Device.Ar.Override = Mode(c, 0)));
        ScriptCommands.Register("ar-reset", "ar-reset", _ => { }, (_, ctx) => ScriptCommands.Once(() => ctx.Target.Device.Ar.ResetSession()));
        ScriptCommands.Register("expect-tracked", "expect-tracked MARKER [SECONDS]", c => c.Word(0, "a marker name"), ExpectTracked);
    }

    private static double Finite(ScriptCommand c, int index)
    {
        var v = c.Number(index, index < 3 ? "a position in metres" : "an angle in degrees");
        return double.IsFinite(v) ? v : throw c.Error($"'{c.Args[index]}' is not a finite number");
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
        device.ArPosition = new Vector3((float)Finite(c, 0), (float)Finite(c, 1), (float)Finite(c, 2));
        device.LookTowards((float)Finite(c, 3), (float)Finite(c, 4), (float)Finite(c, 5));
        yield break;
    }

    private static IEnumerable<object?> StandBefore(ScriptCommand c, ScriptContext ctx)
    {
        var ar = ctx.Target.Device.Ar;
        if (!ar.StandBefore(c.Args[0]))
        {
            var known = ar.Environment is { } env ? string.Join(", ", env.StandPoints.Select(s => "\"" + s.Name + "\"")) : "";
            ctx.Failure = ar.Environment is null
                ? $"{c.File}:{c.Line}: no AR surroundings are in use (scene {ctx.Target.Runtime.SceneManager.ActiveScene?.Name}), so there is no marker \"{c.Args[0]}\" to stand before"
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
        foreach (var tracker in ctx.Target.Runtime.SceneManager.FindComponents<MarkerTracker>())
        {
            if (tracker.Find(name) is { State: TrackingState.Tracking })
            {
                return true;
            }
        }

        return false;
    }
}
