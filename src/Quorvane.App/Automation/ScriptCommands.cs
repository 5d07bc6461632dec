/*
 * Fills a script's command table and carries out the core commands: touches, keys, device state,
 * scene loads and checks on log or scene. Each entry joins a usage text, a validator run when the
 * script is read, a handler that returns a lazy sequence, and for timed commands the least seconds
 * it takes. A handler yields once for each frame it needs, so input set before a yield is in place
 * while that frame runs. Handlers index arguments directly, relying on the earlier validation.
 * They share the script context, where a failed check sets Failure and a matched log line moves
 * LogMark.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Automation;

/// <summary>
/// The app's script commands and the helpers commands share. Each command yields once per frame it
/// lets pass; parts of the app add their own to the host's <see cref="ScriptCommandSet"/> beside
/// these (permissions, locales, walking).
/// </summary>
public static class ScriptCommands
{
    /// <summary>Adds the app's commands: the core ones here, then each part's.</summary>
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("wait", "wait SECONDS", c => NonNegative(c, 0, "seconds"), (c, ctx) => ctx.WaitSeconds(c.Number(0, "seconds")), c => c.Number(0, "seconds"));
        // The minimum time converts frames to seconds with the headless host's default frame
        // length. The handler's cast drops a fraction, so 2.9 waits two frames.
        commands.Add("wait-frames", "wait-frames N", c => NonNegative(c, 0, "frames"), (c, _) => Frames((int)c.Number(0, "frames")), c => c.Number(0, "frames") * Hosting.HeadlessHost.DefaultFrameSeconds);
        commands.Add("tap", "tap OBJECT", c => c.Word(0, "an object name"), Tap);
        commands.Add("tap-at", "tap-at X Y", c => Point(c, 0), (c, ctx) => TapAt(ctx, Point(c, 0)));
        commands.Add("hold", "hold OBJECT SECONDS", c => { c.Word(0, "an object name"); NonNegative(c, 1, "seconds"); }, Hold, c => c.Number(1, "seconds"));
        // The fallback of 0.3 s is repeated inside Drag, and likewise for Pinch; change both
        // places together, or the time added up at reading will differ from the time the gesture
        // takes.
        commands.Add("drag", "drag X1 Y1 X2 Y2 [SECONDS]", c => { Point(c, 0); Point(c, 2); }, Drag, c => Optional(c, 4, 0.3));
        commands.Add("pinch", "pinch X Y FROM TO [SECONDS]", c => { Point(c, 0); NonNegative(c, 2, "start distance"); NonNegative(c, 3, "end distance"); }, Pinch, c => Optional(c, 4, 0.3));
        commands.Add("key", "key NAME [SECONDS]", KnownKey, Key, c => Optional(c, 1, 0));
        commands.Add("axis", "axis NAME VALUE [SECONDS]", c => { c.Word(0, "an axis name"); c.Number(1, "a value"); }, Axis, c => Optional(c, 2, 0));
        commands.Add("gps", "gps LAT LON [ACCURACY]", c => { Coordinate(c, 0, "a latitude"); Coordinate(c, 1, "a longitude"); }, Gps);
        commands.Add("no-fix", "no-fix", _ => { }, (_, ctx) => Once(() => ctx.Target.Device.HasFix = false));
        commands.Add("location", "location on|off", c => OnOff(c, 0), (c, ctx) => Once(() => ctx.Target.Device.LocationEnabled = OnOff(c, 0)));
        commands.Add("location-startup", "location-startup SECONDS", c => NonNegative(c, 0, "seconds"), (c, ctx) => Once(() => ctx.Target.Device.LocationStartupSeconds = c.Number(0, "seconds")));
        commands.Add("location-fails", "location-fails on|off", c => OnOff(c, 0), (c, ctx) => Once(() => ctx.Target.Device.LocationStartFails = OnOff(c, 0)));
        commands.Add("heading", "heading DEGREES", c => c.Number(0, "a compass heading in degrees", -360, 360), (c, ctx) => Once(() => ctx.Target.Device.Heading = (float)c.Number(0, "degrees")));
        commands.Add("background", "background SECONDS", c => NonNegative(c, 0, "seconds"), (c, ctx) => ctx.Target.Background(c.Number(0, "seconds")), c => c.Number(0, "seconds"));
        commands.Add("screenshot", "screenshot PATH", c => c.Word(0, "a file path"), Screenshot);
        commands.Add("expect-log", "expect-log \"TEXT\" [SECONDS]", c => c.Word(0, "the expected log line"), (c, ctx) => ExpectLog(c, ctx, exact: true));
        commands.Add("expect-log-contains", "expect-log-contains \"TEXT\" [SECONDS]", c => c.Word(0, "the expected text"), (c, ctx) => ExpectLog(c, ctx, exact: false));
        commands.Add("expect-no-log", "expect-no-log \"TEXT\" SECONDS", c => { c.Word(0, "the text"); NonNegative(c, 1, "seconds"); }, ExpectNoLog, c => c.Number(1, "seconds"));
        commands.Add("expect-scene", "expect-scene NAME [SECONDS]", c => c.Word(0, "a scene name"), ExpectScene);
        commands.Add("load-scene", "load-scene NAME", c => KnownScene(c, 0), (c, ctx) => Once(() => ctx.Target.Runtime.Scenes.Load(c.Args[0], SceneLoad.Replace)));
        // Prints the parsed arguments joined by single spaces, not the line as it was written.
        commands.Add("echo", "echo TEXT...", _ => { }, (c, ctx) => Once(() => ctx.Output.WriteLine(string.Join(' ', c.Args))));
        commands.Add("quit", "quit", _ => { }, (_, ctx) => Once(() => ctx.QuitRequested = true));
        // These parts write into the same table, so a name used above or by another part makes Add
        // throw while the set is being built.
        OffsiteScriptCommands.AddTo(commands);
        Landing.LandingScriptCommands.AddTo(commands);
        Map.MapScriptCommands.AddTo(commands);
        SavePhoto.PhotoScriptCommands.AddTo(commands);
        VisitorScriptCommands.AddTo(commands);
        Experience360.VideoScriptCommands.AddTo(commands);
        ArScriptCommands.AddTo(commands);
        ServerScriptCommands.AddTo(commands);
        Atrium.AtriumScriptCommands.AddTo(commands);
    }

    /// <summary>
    /// Wraps an immediate action as a command. As an iterator it runs the action when the sequence
    /// is first advanced, not when Once is called, and it lets no frame pass.
    /// </summary>
    public static IEnumerable<object?> Once(Action action)
    {
        action();
        yield break;
    }

    /// <summary>
    /// Serves as validator and as reader of the value. Case is ignored, so "ON", "true" and "Yes"
    /// all give true.
    /// </summary>
    public static bool OnOff(ScriptCommand c, int index) => c.Word(index, "on or off").ToLowerInvariant() switch
    {
        "on" or "true" or "yes" => true,
        "off" or "false" or "no" => false,
        var w => throw c.Error($"'{w}' is neither on nor off"),
    };

    /// <summary>A scene of the app by name, checked when the script is read: a misspelt one never loads nothing.</summary>
    public static string KnownScene(ScriptCommand c, int index)
    {
        var name = c.Word(index, "a scene name");
        // The comparison is ordinal, so case must match; the known names are sorted to give the
        // error a stable order.
        return Scenes.AppScenes.Names.Contains(name, StringComparer.Ordinal)
            ? name
            : throw c.Error($"there is no scene \"{name}\" (known: {string.Join(", ", Scenes.AppScenes.Names.Order(StringComparer.Ordinal))})");
    }

    /// <summary>
    /// Zero passes. Validators call this for its exception and drop the value, which the handler
    /// reads again with Number.
    /// </summary>
    private static double NonNegative(ScriptCommand c, int index, string what)
    {
        var v = c.Number(index, what);
        return v < 0 ? throw c.Error($"{what} cannot be negative") : v;
    }

    /// <summary>
    /// Checks the name while the script is read, which is why Key can hand its argument to the
    /// input without a test.
    /// </summary>
    private static void KnownKey(ScriptCommand c)
    {
        var key = c.Word(0, "a key name");
        if (!ScriptKeys.Names.Contains(key))
        {
            throw c.Error($"'{key}' is not a key name (\"a\"…\"z\", \"0\"…\"9\", left, right, up, down, space, return, \"left shift\", f1…f12, ...)");
        }
    }

    /// <summary>
    /// Reads two neighbouring arguments, so a drag takes its start from index 0 and its end from
    /// index 2.
    /// </summary>
    private static Vector2 Point(ScriptCommand c, int index) => new((float)c.Number(index, "x"), (float)c.Number(index + 1, "y"));

    /// <summary>
    /// The fallback applies only when the argument is absent; one that is present but not a number
    /// is still an error.
    /// </summary>
    private static double Optional(ScriptCommand c, int index, double fallback) => index < c.Args.Count ? c.Number(index, "seconds") : fallback;

    private static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Not an iterator itself: the object is looked up as soon as the handler is called, and only
    /// the touch that follows is spread over frames. A missing object sets Failure and returns an
    /// empty sequence, so no finger goes down.
    /// </summary>
    private static IEnumerable<object?> Tap(ScriptCommand c, ScriptContext ctx)
    {
        var p = ScreenPoints.Of(ctx.Target.Runtime, c.Args[0]);
        if (p is null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: no active object '{c.Args[0]}' to tap in scene {ctx.Target.Runtime.Scenes.ActiveScene?.Name}";
            return [];
        }

        return TapAt(ctx, p.Value);
    }

    private static IEnumerable<object?> TapAt(ScriptContext ctx, Vector2 p)
    {
        ctx.Target.Input.Down(p);
        // Press and release need a frame each; without this yield both would fall between the same
        // two frames.
        yield return null;
        ctx.Target.Input.Up();
        yield return null;
    }

    private static IEnumerable<object?> Hold(ScriptCommand c, ScriptContext ctx)
    {
        var p = ScreenPoints.Of(ctx.Target.Runtime, c.Args[0]);
        if (p is null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: no active object '{c.Args[0]}' to hold";
            yield break;
        }

        // The position is taken once, so the finger stays there even if the object moves during
        // the hold.
        ctx.Target.Input.Down(p.Value);
        // This frame comes on top of SECONDS, which is therefore a minimum for the whole command.
        yield return null;
        foreach (var f in ctx.WaitSeconds(c.Number(1, "seconds")))
        {
            yield return f;
        }

        ctx.Target.Input.Up();
        yield return null;
    }

    private static IEnumerable<object?> Drag(ScriptCommand c, ScriptContext ctx)
    {
        var from = Point(c, 0);
        var to = Point(c, 2);
        var seconds = Optional(c, 4, 0.3);
        ctx.Target.Input.Down(from);
        yield return null;
        // Timing starts after the press has had its frame, so the movement begins at the starting
        // point with t at 0.
        var start = ctx.Now;
        while (ctx.Now - start < seconds)
        {
            // The share of the time gone by, from 0 to 1. Dragging from x 100 to x 300 in 0.3 s
            // gives t = 0.5 after 0.15 s, hence x 200.
            var t = (float)Math.Clamp((ctx.Now - start) / Math.Max(seconds, 1e-6), 0, 1);
            ctx.Target.Input.Move(Vector2.Lerp(from, to, t));
            yield return null;
        }

        // The loop stops once the time is up, and its last step lies short of the end. This move
        // reaches the end exactly and gets a frame before the finger lifts; with 0 seconds it is
        // the only move.
        ctx.Target.Input.Move(to);
        yield return null;
        ctx.Target.Input.Up();
        yield return null;
    }

    private static IEnumerable<object?> Pinch(ScriptCommand c, ScriptContext ctx)
    {
        var centre = Point(c, 0);
        var from = (float)c.Number(2, "start distance");
        var to = (float)c.Number(3, "end distance");
        var seconds = Optional(c, 4, 0.3);
        var input = ctx.Target.Input;
        // Fingers 0 and 1 sit left and right of the centre, half the distance each. With the
        // centre at x 200 and FROM 100, they go down at x 150 and x 250.
        input.Down(centre - new Vector2(from / 2, 0), 0);
        input.Down(centre + new Vector2(from / 2, 0), 1);
        yield return null;
        var start = ctx.Now;
        while (ctx.Now - start < seconds)
        {
            // The distance, not each finger, is interpolated: halfway from 100 to 300 it is 200,
            // which puts the fingers 100 to either side of the centre.
            var d = from + ((to - from) * (float)Math.Clamp((ctx.Now - start) / Math.Max(seconds, 1e-6), 0, 1));
            input.Move(centre - new Vector2(d / 2, 0), 0);
            input.Move(centre + new Vector2(d / 2, 0), 1);
            yield return null;
        }

        // Sets the exact end distance, which the loop does not reach, and shows it for one frame
        // before both fingers lift together.
        input.Move(centre - new Vector2(to / 2, 0), 0);
        input.Move(centre + new Vector2(to / 2, 0), 1);
        yield return null;
        input.Up(1);
        input.Up(0);
        yield return null;
    }

    private static IEnumerable<object?> Key(ScriptCommand c, ScriptContext ctx)
    {
        var key = c.Args[0];
        var seconds = Optional(c, 1, 0);
        ctx.Target.Input.SetKey(key, true);
        // Guarantees a frame with the key down even when SECONDS is left out and the wait below is
        // for 0 seconds.
        yield return null;
        foreach (var f in ctx.WaitSeconds(seconds))
        {
            yield return f;
        }

        ctx.Target.Input.SetKey(key, false);
        yield return null;
    }

    private static IEnumerable<object?> Axis(ScriptCommand c, ScriptContext ctx)
    {
        var name = c.Args[0];
        ctx.Target.Input.SetAxis(name, (float)c.Number(1, "a value"));
        yield return null;
        foreach (var f in ctx.WaitSeconds(Optional(c, 2, 0)))
        {
            yield return f;
        }

        // The axis goes back to 0, not to the value it had before, so a script cannot leave it
        // deflected for the next command.
        ctx.Target.Input.SetAxis(name, 0);
        yield return null;
    }

    /// <summary>A coordinate, or "NaN": a broken fix, as a faulty receiver reports it.</summary>
    private static double Coordinate(ScriptCommand c, int index, string what) =>
        index < c.Args.Count && string.Equals(c.Args[index], "NaN", StringComparison.OrdinalIgnoreCase) ? double.NaN : c.Number(index, what);

    private static IEnumerable<object?> Gps(ScriptCommand c, ScriptContext ctx)
    {
        var lat = Coordinate(c, 0, "a latitude");
        var lon = Coordinate(c, 1, "a longitude");
        // NaN fails each of these comparisons and so passes through as a broken fix, while 91 or
        // -181 stops the command. The limits themselves, 90 and 180, are valid. The validator
        // checks only the form, so the range is first tested here, when the command runs.
        if (lat is < -90 or > 90 || lon is < -180 or > 180)
        {
            throw c.Error($"{lat.ToString(CultureInfo.InvariantCulture)}, {lon.ToString(CultureInfo.InvariantCulture)} is not a position on Earth");
        }

        // Null, not 0, stands for an accuracy the script did not give.
        float? accuracy = c.Args.Count > 2 ? (float)c.Number(2, "an accuracy in metres") : null;
        ctx.Target.Device.SetPosition(lat, lon, accuracy);
        ctx.Target.Device.Location.Advance();
        yield break;
    }

    private static IEnumerable<object?> Screenshot(ScriptCommand c, ScriptContext ctx)
    {
        yield return null; // let the frame with the latest changes be drawn
        var path = ctx.ResolveOutputPath(c.Args[0]);
        // Having no window is noted in the output but is not a failure, so a script with
        // screenshots can also run headless, where this call returns false.
        if (!ctx.Target.Screenshot(path))
        {
            ctx.Output.WriteLine($"{c.File}:{c.Line}: screenshot {path} skipped: no window");
            yield break;
        }

        // The window writes the picture when it draws this frame: the next command waits for that.
        yield return null;
    }

    private static IEnumerable<object?> ExpectLog(ScriptCommand c, ScriptContext ctx, bool exact)
    {
        var text = c.Args[0];
        var within = Optional(c, 1, 10);
        var end = ctx.Now + within;
        while (true)
        {
            // Searches from the shared mark, not from the moment the command starts, so a line
            // logged between the previous match and this command still counts.
            var entries = ctx.Target.Runtime.Log.Since(ctx.LogMark);
            // Exact mode needs the whole text to be equal, the other mode only a part of it; both
            // are case-sensitive. The first hit wins.
            var hit = entries.FindIndex(e => exact ? e.Text == text : e.Text.Contains(text, StringComparison.Ordinal));
            if (hit >= 0)
            {
                // Moving the mark to the matched line makes later log checks search from there, so
                // successive expectations follow the order of the log. A timeout leaves the mark
                // where it was.
                ctx.LogMark = entries[hit].Index;
                yield break;
            }

            // Comes after the search, so a limit of 0 still examines the log once and a line from
            // the last frame is not missed.
            if (ctx.Now >= end)
            {
                ctx.Failure = $"{c.File}:{c.Line}: expected a log line {(exact ? "" : "containing ")}\"{text}\" within {within.ToString(CultureInfo.InvariantCulture)} s";
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerable<object?> ExpectNoLog(ScriptCommand c, ScriptContext ctx)
    {
        var text = c.Args[0];
        var end = ctx.Now + c.Number(1, "seconds");
        // The shared mark is only read here and never moved, so a later expect-log can still match
        // lines written during this wait.
        var mark = ctx.LogMark;
        while (ctx.Now < end)
        {
            // The frame passes before the log is read, so lines from the final frame are checked
            // too, although the time may be up by then.
            yield return null;
            if (ctx.Target.Runtime.Log.Since(mark).Exists(e => e.Text.Contains(text, StringComparison.Ordinal)))
            {
                ctx.Failure = $"{c.File}:{c.Line}: the log line \"{text}\" appeared, and it must not";
                yield break;
            }
        }
    }

    private static IEnumerable<object?> ExpectScene(ScriptCommand c, ScriptContext ctx)
    {
        var name = c.Args[0];
        var within = Optional(c, 1, 10);
        var end = ctx.Now + within;
        // With no active scene the name is null and the wait goes on. If the scene is already
        // active, the command ends without using a frame.
        while (ctx.Target.Runtime.Scenes.ActiveScene?.Name != name)
        {
            if (ctx.Now >= end)
            {
                ctx.Failure = $"{c.File}:{c.Line}: expected the active scene \"{name}\" within {within.ToString(CultureInfo.InvariantCulture)} s, but it is \"{ctx.Target.Runtime.Scenes.ActiveScene?.Name}\"";
                yield break;
            }

            yield return null;
        }
    }
}
