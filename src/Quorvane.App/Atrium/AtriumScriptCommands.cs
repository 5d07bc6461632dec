/*
 * Registers a script command that polls the atrium's floor screen until its pager is at the wanted
 * page. Page checks the argument both for the command's check and at the start of the run;
 * ExpectPage then compares, yields and repeats, and sets ctx.Failure at the deadline, 10 seconds
 * unless given.
 */
using System.Globalization;
using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Automation;

namespace Quorvane.App.Atrium;

/// <summary>Script commands for the atrium: wait for the floor screen to show a page.</summary>
public static class AtriumScriptCommands
{
    public static void AddTo(ScriptCommandSet commands) =>
        commands.Add("expect-page", "expect-page N [SECONDS]", c => Page(c, 0), ExpectPage);

    private static int Page(ScriptCommand c, int index)
    {
        var v = c.Number(index, "a page number");
        // Accepts whole numbers from 1 to 99, so 2.5, 0 and NaN throw; the test comes before the
        // cast, which would cut 2.5 to 2.
        return v >= 1 && v == Math.Floor(v) && v < 100 ? (int)v : throw c.Error($"'{c.Args[index]}' is not a page number (1, 2, ...)");
    }

    private static IEnumerable<object?> ExpectPage(ScriptCommand c, ScriptContext ctx)
    {
        var page = Page(c, 0);
        var within = c.Args.Count > 1 ? c.Number(1, "seconds") : 10;
        var end = ctx.Now + within;
        while (true)
        {
            var controller = ctx.Target.Runtime.Scenes.FindComponent<AtriumUIController>();
            // Null while the controller, a live canvas or the pager is missing; null equals no
            // page, so the wait goes on.
            var shown = controller?.floorCanvas is { IsLive: true } ? controller.scrollPager?.CurrentPage : null;
            if (shown == page)
            {
                yield break;
            }

            if (ctx.Now >= end)
            {
                var now = controller is null ? "the atrium scene is not loaded" : shown is null ? "the floor screen is hidden" : $"it shows page {shown}";
                ctx.Failure = $"{c.File}:{c.Line}: expected the floor screen at page {page} within {within.ToString(CultureInfo.InvariantCulture)} s, but {now}";
                yield break;
            }

            yield return null;
        }
    }
}
