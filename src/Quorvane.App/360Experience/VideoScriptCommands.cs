/*
 * Registers script commands that pose the simulated phone, switch its sensors, choose the video's
 * controller or wait for the video scene to reach a state. Parsers such as Pose and View serve
 * twice, as a command's argument check and again when it runs, so both apply the same limits and
 * defaults. The expect commands are polling iterators: they compare, yield null and compare again
 * when resumed, ending quietly on a match or setting ctx.Failure once ctx.Now reaches the
 * deadline. What they compare comes from VideoView or, for the player, from StateOf.
 */
using System.Globalization;
using Quorvane.App.Automation;
using Quorvane.App.Experience360.Scripts;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Experience360;

/// <summary>
/// Script commands for the phone's motion and the video scene: set or turn the phone's pose,
/// take its gyroscope or compass away, choose the video's camera controller, and wait for where
/// the view looks in the video, for its camera's field of view and for the player's state.
/// </summary>
public static class VideoScriptCommands
{
    /// <summary>
    /// A share of the whole picture, used for u and v alike: 0.01 is 3.6° round the sphere in u but
    /// 1.8° up or down in v.
    /// </summary>
    public const double DefaultTolerance = 0.01;

    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("phone-attitude", "phone-attitude HEADING PITCH ROLL [SECONDS]", c => Pose(c), PhoneAttitude);
        commands.Add("gyroscope", "gyroscope on|off", c => ScriptCommands.OnOff(c, 0), (c, ctx) => ScriptCommands.Once(() => ctx.Target.Device.GyroscopePresent = ScriptCommands.OnOff(c, 0)));
        commands.Add("compass", "compass on|off", c => ScriptCommands.OnOff(c, 0), (c, ctx) => ScriptCommands.Once(() => ctx.Target.Device.CompassPresent = ScriptCommands.OnOff(c, 0)));
        commands.Add("expect-view", "expect-view U V [TOLERANCE] [SECONDS]", c => View(c), ExpectView);
        commands.Add("gyro-controller", "gyro-controller control|manager", _ => { }, (c, ctx) => ScriptCommands.Once(() => Scenes.VideoSceneOptions.For(ctx.Target.Runtime).Controller = Scenes.VideoSceneOptions.Parse(c.Args[0])));
        commands.Add("expect-fov", "expect-fov DEGREES [TOLERANCE] [SECONDS]", c => FieldOfView(c), ExpectFieldOfView);
        commands.Add("expect-video", "expect-video playing|paused|ended [SECONDS]", c => VideoState(c, 0), ExpectVideo);
    }

    /// <summary>
    /// Reads the arguments in order and throws the command's own error on a bad one. Without
    /// SECONDS the time is 0, which PhoneAttitude takes as a jump straight to the pose.
    /// </summary>
    private static (float Heading, float Pitch, float Roll, double Seconds) Pose(ScriptCommand c)
    {
        // Beyond a turn either way an angle says nothing more, and a huge one loses its precision.
        var heading = c.Number(0, "a heading in degrees", -360, 360);
        var pitch = Finite(c, 1, "a pitch in degrees");
        var roll = c.Number(2, "a roll in degrees", -180, 180);
        if (pitch is < SimulatedDevice.MinPitch or > SimulatedDevice.MaxPitch)
        {
            throw c.Error($"a pitch of {c.Args[1]} is not between {SimulatedDevice.MinPitch} (lying on its back) and {SimulatedDevice.MaxPitch} (face down); 90 is upright");
        }

        var seconds = c.Args.Count > 3 ? Finite(c, 3, "seconds") : 0;
        return seconds < 0 ? throw c.Error("seconds cannot be negative") : ((float)heading, (float)pitch, (float)roll, seconds);
    }

    /// <summary>
    /// Turns NaN and the infinities into a script error. NaN fails every comparison, so it would
    /// otherwise slip through range checks written as "below the minimum or above the maximum".
    /// </summary>
    private static double Finite(ScriptCommand c, int index, string what)
    {
        var v = c.Number(index, what);
        return double.IsFinite(v) ? v : throw c.Error($"'{c.Args[index]}' is not {what}");
    }

    private static (float U, float V, double Tolerance, double Seconds) View(ScriptCommand c)
    {
        var u = Finite(c, 0, "a u between 0 and 1");
        var v = Finite(c, 1, "a v between 0 and 1");
        if (u is < 0 or > 1 || v is < 0 or > 1)
        {
            throw c.Error($"the point {c.Args[0]} {c.Args[1]} is not within the video (u and v are 0 to 1)");
        }

        var tolerance = c.Args.Count > 2 ? Finite(c, 2, "a tolerance") : DefaultTolerance;
        // Zero is refused and 0.5 allowed; two u values are never more than 0.5 apart round the
        // seam, so a wider tolerance would add nothing there. DefaultTolerance passes this test,
        // so the message reads Args[2] only when it was given.
        if (tolerance is <= 0 or > 0.5)
        {
            throw c.Error($"a tolerance of {c.Args[2]} is not between 0 and 0.5");
        }

        var seconds = c.Args.Count > 3 ? Finite(c, 3, "seconds") : 5;
        return seconds < 0 ? throw c.Error("seconds cannot be negative") : ((float)u, (float)v, tolerance, seconds);
    }

    /// <summary>The field of view a script may wait for, within what the video camera can take; a tolerance (default 0.5°) and a time (default 5 s).</summary>
    private static (float Degrees, double Tolerance, double Seconds) FieldOfView(ScriptCommand c)
    {
        var degrees = c.Number(0, "a field of view in degrees", 1, 179);
        var tolerance = c.Args.Count > 1 ? c.Number(1, "a tolerance in degrees", 0, 90) : 0.5;
        var seconds = c.Args.Count > 2 ? c.Number(2, "seconds") : 5;
        return ((float)degrees, tolerance, seconds);
    }

    /// <summary>
    /// Each pass compares before it looks at the clock, so a time of 0 still gets one check and a
    /// match on the last pass counts. A null reading, with no sphere or camera, is not a failure
    /// yet: the wait goes on until the deadline.
    /// </summary>
    private static IEnumerable<object?> ExpectFieldOfView(ScriptCommand c, ScriptContext ctx)
    {
        var (degrees, tolerance, seconds) = FieldOfView(c);
        var end = ctx.Now + seconds;
        while (true)
        {
            var fov = VideoView.FieldOfView(ctx.Target.Runtime);
            if (fov is { } f && MathF.Abs(f - degrees) <= tolerance)
            {
                yield break;
            }

            if (ctx.Now >= end)
            {
                var seen = fov is { } g ? string.Create(CultureInfo.InvariantCulture, $"{g:0.##}°") : "no 360° video shown";
                ctx.Failure = string.Create(CultureInfo.InvariantCulture, $"{c.File}:{c.Line}: expected the video camera's field of view at {degrees}° (± {tolerance}°) within {seconds} s, but it is {seen}");
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Gives the state in lower case, so "Playing" in a script equals the "playing" that StateOf
    /// returns. Other words throw.
    /// </summary>
    private static string VideoState(ScriptCommand c, int index) => c.Word(index, "a video state").ToLowerInvariant() switch
    {
        "playing" or "paused" or "ended" => c.Args[index].ToLowerInvariant(),
        var w => throw c.Error($"'{w}' is not a video state (playing, paused, ended)"),
    };

    private static IEnumerable<object?> PhoneAttitude(ScriptCommand c, ScriptContext ctx)
    {
        var (heading, pitch, roll, seconds) = Pose(c);
        var device = ctx.Target.Device;
        if (seconds <= 0)
        {
            device.SetAttitude(heading, pitch, roll);
            yield break;
        }

        // Turns the short way round from the pose the phone has now, at an even pace.
        var fromHeading = device.Heading;
        var fromPitch = device.Pitch;
        var fromRoll = device.Roll;
        // Brings the difference into -180 up to but not including 180. From 350 to 10: -340, plus
        // 540 is 200, minus 180 gives a turn of +20 rather than -340. Adding 540 keeps the second
        // remainder from going negative; an exact half turn comes out as -180.
        var turn = ((((heading - fromHeading) % 360f) + 540f) % 360f) - 180f;
        var rollTurn = ((((roll - fromRoll) % 360f) + 540f) % 360f) - 180f;
        var start = ctx.Now;
        while (ctx.Now - start < seconds)
        {
            // The share of the time gone by, from 0 to 1. Pitch is blended directly, without
            // wrapping, because it has a bounded range and not a full circle.
            var t = (float)Math.Clamp((ctx.Now - start) / seconds, 0, 1);
            device.SetAttitude(fromHeading + (turn * t), fromPitch + ((pitch - fromPitch) * t), fromRoll + (rollTurn * t));
            yield return null;
        }

        // The loop stops short of t = 1, so this sets the exact end pose. It also brings the
        // heading back to the number asked for: a turn from 350 to 10 runs up towards 370.
        device.SetAttitude(heading, pitch, roll);
    }

    private static IEnumerable<object?> ExpectView(ScriptCommand c, ScriptContext ctx)
    {
        var (u, v, tolerance, seconds) = View(c);
        var end = ctx.Now + seconds;
        while (true)
        {
            var view = VideoView.Current(ctx.Target.Runtime);
            // Only u wraps, as the video's left and right edges meet: a wanted u of 1 matches a
            // view at 0. Top and bottom do not meet, so v is a plain difference.
            if (view is { } p && VideoView.WrappedDistance(p.X, u) <= tolerance && MathF.Abs(p.Y - v) <= tolerance)
            {
                yield break;
            }

            if (ctx.Now >= end)
            {
                var seen = view is { } q ? string.Create(CultureInfo.InvariantCulture, $"u {q.X:0.0000} v {q.Y:0.0000}") : "no video shown";
                ctx.Failure = $"{c.File}:{c.Line}: expected the view at u {c.Args[0]} v {c.Args[1]} (± {tolerance.ToString(CultureInfo.InvariantCulture)}) within {seconds.ToString(CultureInfo.InvariantCulture)} s, but it is at {seen}";
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerable<object?> ExpectVideo(ScriptCommand c, ScriptContext ctx)
    {
        var wanted = VideoState(c, 0);
        var seconds = c.Args.Count > 1 ? Finite(c, 1, "seconds") : 10;
        var end = ctx.Now + seconds;
        // The end loads the map at once: an end logged since the last log expectation counts.
        var mark = ctx.LogMark;
        while (true)
        {
            var state = StateOf(ctx, mark);
            if (state == wanted)
            {
                yield break;
            }

            if (ctx.Now >= end)
            {
                ctx.Failure = $"{c.File}:{c.Line}: expected the video {wanted} within {seconds.ToString(CultureInfo.InvariantCulture)} s, but it is {state}";
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Names the player's state for ExpectVideo. "not shown" and "not prepared" are not words a
    /// script can ask for, so they only keep the wait going and end up in its failure message.
    /// </summary>
    private static string StateOf(ScriptContext ctx, long mark)
    {
        var runtime = ctx.Target.Runtime;
        var player = runtime.Scenes.FindComponents<VideoPlayer>().Find(p => p.SceneObject.Name == "VideoPlayer" && p.SceneObject.Scene?.Name == Common.Scripts.SceneNames.Video);
        if (player is null)
        {
            // The end loads the map at once, so the player may be gone by the time a script looks.
            return runtime.Log.Since(mark).Exists(e => e.Text == "EndReached Video") ? "ended" : "not shown";
        }

        // The order decides: an ended player is "ended" whatever its other flags say, and "paused"
        // means prepared but neither playing nor ended, which includes one that has not started
        // yet.
        return player.HasEnded ? "ended" : player.IsPlaying ? "playing" : player.IsPrepared ? "paused" : "not prepared";
    }
}
