using System.Globalization;
using Quorvane.App.Hosting;

namespace Quorvane.App.Automation;

/// <summary>The content server's faults from a script: what the Downloads section's mode buttons do.</summary>
public static class ServerScriptCommands
{
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("content-server", "content-server up|slow|cut|down|notfound [RATE]", c => Mode(c), Switch);
    }

    /// <summary>The mode and, for slow only, its rate: a whole number of bytes per second from 1.</summary>
    private static (string Mode, int? Rate) Mode(ScriptCommand c)
    {
        var mode = c.Word(0, "a mode").ToLowerInvariant();
        if (c.Args.Count < 2)
        {
            return (mode, null);
        }

        if (mode != "slow")
        {
            throw c.Error($"only 'content-server slow' takes a rate, not '{mode}'");
        }

        return int.TryParse(c.Args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate >= 1
            ? (mode, rate)
            : throw c.Error($"'{c.Args[1]}' is not a rate (a whole number of bytes per second, at least 1)");
    }

    private static IEnumerable<object?> Switch(ScriptCommand c, ScriptContext ctx)
    {
        var (mode, rate) = Mode(c);
        var server = ctx.Target.Runtime.Services.Find<IContentServerControl>()
            ?? throw c.Error("there is no embedded content server to switch: the videos come from another one (--base-url)");
        server.Switch(mode, rate);
        yield break;
    }
}
