/*
 * Registers script commands that compare the live scenes with what a script expects, or cause an
 * event there. AddTo gives each command a usage, an argument check that runs when the script is
 * read, and a function whose frames the runner steps. Expectations look the scene up afresh
 * through the shared wait in Until, so a state that arrives a few frames late still passes. A bad
 * argument throws a script error, while an unmet expectation sets ScriptContext.Failure, which the
 * runner reads once the command's frames end.
 */
using System.Globalization;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Automation;

/// <summary>
/// Commands that check what the visitor sees (objects shown or hidden, a label's words after
/// localisation, the position and heading the map's user marker shows) and the phone events the
/// other commands do not reach (an additive scene load, the focus taken without a pause).
/// </summary>
internal static class VisitorScriptCommands
{
    public static void AddTo(ScriptCommandSet commands)
    {
        // The checks throw away the values they read: they are called only for the errors they
        // throw. The run functions read the same arguments again, so an argument's index must
        // agree in usage, check and run.
        commands.Add("expect-active", "expect-active OBJECT [SECONDS]", c => { c.Word(0, "an object name"); Seconds(c, 1); }, (c, ctx) => ExpectShown(c, ctx, shown: true));
        commands.Add("expect-inactive", "expect-inactive OBJECT [SECONDS]", c => { c.Word(0, "an object name"); Seconds(c, 1); }, (c, ctx) => ExpectShown(c, ctx, shown: false));
        commands.Add("expect-text", "expect-text OBJECT \"TEXT\" [SECONDS]", c => { c.Word(0, "an object name"); c.Word(1, "the expected text"); Seconds(c, 2); }, ExpectText);
        commands.Add("load-scene-additive", "load-scene-additive NAME", c => ScriptCommands.KnownScene(c, 0), LoadAdditive);
        commands.Add("focus", "focus off|on", c => ScriptCommands.OnOff(c, 0), (c, ctx) => ScriptCommands.Once(() => ctx.Target.Device.TakeFocus(ScriptCommands.OnOff(c, 0))));
        commands.Add("expect-position", "expect-position LAT LON METRES [SECONDS]", ValidatePosition, ExpectPosition);
        commands.Add("expect-heading", "expect-heading DEGREES TOLERANCE [SECONDS]", ValidateHeading, ExpectHeading);
    }

    /// <summary>
    /// Gives the optional last argument, or 10 when the script leaves it out. Both the check and
    /// the run use it, so the default and the refusal of negatives stay the same in both.
    /// </summary>
    private static double Seconds(ScriptCommand c, int index)
    {
        if (index >= c.Args.Count)
        {
            return 10;
        }

        var v = c.Number(index, "seconds");
        return v < 0 ? throw c.Error("seconds cannot be negative") : v;
    }

    /// <summary>
    /// Up to six decimals, without trailing zeros and with a point in any culture: 51.50 gives
    /// "51.5".
    /// </summary>
    private static string Text(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static string Text(LatLon p) => $"{Text(p.Latitude)}, {Text(p.Longitude)}";

    private static string Metres(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Yields frames until <paramref name="holds"/> is true, or sets the failure <paramref name="fault"/> describes once the time is up.</summary>
    private static IEnumerable<object?> Until(ScriptCommand c, ScriptContext ctx, double within, Func<bool> holds, Func<string> fault)
    {
        // An iterator's body starts at the first MoveNext, so the time limit counts from when the
        // runner first steps the command.
        var end = ctx.Now + within;
        // The condition is tested before the clock, so a limit of 0 still gets one look, and a
        // condition that comes true on the frame that passes the limit counts as held.
        while (!holds())
        {
            if (ctx.Now >= end)
            {
                // The fault text is built only now, so it describes the scene at the moment of
                // giving up.
                ctx.Failure = $"{c.File}:{c.Line}: {fault()} (waited {Text(within)} s)";
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerable<object?> ExpectShown(ScriptCommand c, ScriptContext ctx, bool shown)
    {
        var name = c.Args[0];
        var scenes = ctx.Target.Runtime.Scenes;
        // A null from FindObject counts as not shown, so a misspelt name satisfies expect-inactive
        // at once. That command also ends at the first frame without the object; it does not check
        // that it stays away.
        return Until(
            c,
            ctx,
            Seconds(c, 1),
            () => (scenes.FindObject(name) is not null) == shown,
            () => shown
                ? $"expected an active object '{name}' in scene {scenes.ActiveScene?.Name}, but there is none"
                : $"expected no active object '{name}', but it is shown in scene {scenes.ActiveScene?.Name}");
    }

    /// <summary>The words an object shows: its UI label's text, or its 3D text's.</summary>
    private static string? Shown(SceneObject obj) =>
        obj.Find<TextLabel>()?.Text ?? obj.Find<WorldText>()?.Text;

    private static IEnumerable<object?> ExpectText(ScriptCommand c, ScriptContext ctx)
    {
        var name = c.Args[0];
        var expected = c.Args[1];
        var scenes = ctx.Target.Runtime.Scenes;
        // The text must match exactly, including case. In the fault, the null arm has to come
        // first because the later arms pass the object to Shown.
        return Until(
            c,
            ctx,
            Seconds(c, 2),
            () => scenes.FindObject(name) is { } o && Shown(o) == expected,
            () => scenes.FindObject(name) switch
            {
                null => $"expected '{name}' to show \"{expected}\", but there is no active object '{name}'",
                var o when Shown(o) is null => $"expected '{name}' to show \"{expected}\", but it has no text",
                var o => $"expected '{name}' to show \"{expected}\", but it shows \"{Shown(o)}\"",
            });
    }

    private static IEnumerable<object?> LoadAdditive(ScriptCommand c, ScriptContext ctx)
    {
        var scenes = ctx.Target.Runtime.Scenes;
        var name = c.Args[0];
        // An unregistered scene is reported through Failure, so the run ends with the
        // failed-expectation code and not the script-error one; the empty sequence lets no frame
        // pass.
        if (!scenes.IsRegistered(name))
        {
            ctx.Failure = $"{c.File}:{c.Line}: there is no scene \"{name}\" to load (known: {string.Join(", ", scenes.RegisteredScenes.Order(StringComparer.Ordinal))})";
            return [];
        }

        return ScriptCommands.Once(() => scenes.Load(name, SceneLoad.OnTop));
    }

    private static void ValidatePosition(ScriptCommand c)
    {
        var lat = c.Number(0, "a latitude");
        var lon = c.Number(1, "a longitude");
        // The bounds themselves are allowed, so a latitude of exactly 90 passes.
        if (lat is < -90 or > 90 || lon is < -180 or > 180)
        {
            throw c.Error($"{Text(lat)}, {Text(lon)} is not a position on Earth");
        }

        // The signature has no type for METRES and takes any word there, so this is where it is
        // held to a number from 0.
        if (c.Number(2, "a distance in metres") < 0)
        {
            throw c.Error("a distance cannot be negative");
        }

        Seconds(c, 3);
    }

    private static IEnumerable<object?> ExpectPosition(ScriptCommand c, ScriptContext ctx)
    {
        var expected = new LatLon(c.Number(0, "a latitude"), c.Number(1, "a longitude"));
        var metres = c.Number(2, "a distance in metres");
        var scenes = ctx.Target.Runtime.Scenes;
        // A missing UserPosition counts as not there yet, so the wait also covers a map still
        // loading. The distance is inclusive.
        return Until(
            c,
            ctx,
            Seconds(c, 3),
            () => scenes.FindComponent<UserPosition>() is { } u && WebMercator.GroundDistance(u.correctedLocation, expected) <= metres,
            () => scenes.FindComponent<UserPosition>() is { } u
                ? $"expected the map's position within {Metres(metres)} m of {Text(expected)}, but it shows {Text(u.correctedLocation)} ({Metres(WebMercator.GroundDistance(u.correctedLocation, expected))} m away)"
                : $"expected the map's position near {Text(expected)}, but no map shows a position");
    }

    /// <summary>
    /// The heading has no range because Apart folds full turns: -90 and 270 mean the same. Two
    /// headings are at most 180 apart, so a tolerance of 180 accepts any.
    /// </summary>
    private static void ValidateHeading(ScriptCommand c)
    {
        c.Number(0, "a heading in degrees");
        var tolerance = c.Number(1, "a tolerance in degrees");
        if (tolerance is < 0 or > 180)
        {
            throw c.Error($"a tolerance of {Text(tolerance)} is not between 0 and 180 degrees");
        }

        Seconds(c, 2);
    }

    /// <summary>
    /// The compass heading the user marker's arrow shows, from its world forward direction over
    /// the map's ground plane (x east, z north): 0 north, 90 east.
    /// </summary>
    internal static double MarkerHeading(UserRotation marker)
    {
        var forward = marker.Transform.Forward;
        // X comes before Z so that the angle starts at north and grows towards east; the height is
        // ignored. Facing west, X = -1 and Z = 0 give -90, returned as 270.
        var degrees = Math.Atan2(forward.X, forward.Z) * 180.0 / Math.PI;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>
    /// The shorter way round the circle, from 0 to 180: 350 and 10 differ by 340, which gives 20.
    /// </summary>
    private static double Apart(double a, double b)
    {
        var d = Math.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    private static IEnumerable<object?> ExpectHeading(ScriptCommand c, ScriptContext ctx)
    {
        var expected = c.Number(0, "a heading in degrees");
        var tolerance = c.Number(1, "a tolerance in degrees");
        var scenes = ctx.Target.Runtime.Scenes;
        // The comparison uses the unrounded heading, but the fault rounds it to one decimal: with
        // 90 ± 5, a marker at 95.04 fails and is reported as 95.
        return Until(
            c,
            ctx,
            Seconds(c, 2),
            () => scenes.FindComponent<UserRotation>() is { } r && Apart(MarkerHeading(r), expected) <= tolerance,
            () => scenes.FindComponent<UserRotation>() is { } r
                ? $"expected the user marker's heading {Text(expected)} ± {Text(tolerance)}°, but it shows {Text(Math.Round(MarkerHeading(r), 1))}°"
                : $"expected the user marker's heading {Text(expected)}°, but no map shows a user marker");
    }
}
