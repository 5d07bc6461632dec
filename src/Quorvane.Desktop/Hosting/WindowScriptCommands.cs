using System.Globalization;
using Quorvane.App.Automation;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// Script commands of the window run: frame times of a phase and the process's resident memory
/// (benchmarks), and the list of keys shown or hidden as F1 does. They need the window; without
/// it they say so and go on.
/// </summary>
internal static class WindowScriptCommands
{
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("frame-stats", "frame-stats LABEL", c => c.Word(0, "a label"), FrameStats);
        commands.Add("memory", "memory LABEL", c => c.Word(0, "a label"), Memory);
        commands.Add("help-overlay", "help-overlay on|off", c => OnOff(c), HelpOverlay);
    }

    private static bool OnOff(ScriptCommand c) => c.Word(0, "on or off").ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        var w => throw c.Error($"'{w}' is neither on nor off"),
    };

    /// <summary>Shows or hides the window's list of keys and mouse controls, as F1 and Escape do.</summary>
    private static IEnumerable<object?> HelpOverlay(ScriptCommand c, ScriptContext ctx)
    {
        if (ctx.Target is not WindowAutomation w)
        {
            ctx.Output.WriteLine($"{c.File}:{c.Line}: help-overlay skipped: no window");
            yield break;
        }

        w.Window.HelpShown = OnOff(c);
        yield return null;
    }

    /// <summary>Prints the frame times since the previous frame-stats line (or the window's first frame), then starts a new phase.</summary>
    private static IEnumerable<object?> FrameStats(ScriptCommand c, ScriptContext ctx)
    {
        if (ctx.Target is not WindowAutomation w)
        {
            ctx.Output.WriteLine($"{c.File}:{c.Line}: frame-stats skipped: no window");
            yield break;
        }

        ctx.Output.WriteLine(w.Window.Stats.SummarySince(w.PhaseStart, c.Args[0]));
        w.PhaseStart = w.Window.Stats.Count;
    }

    /// <summary>Prints the resident memory now and its peak since the previous memory line (sampled every few frames), then starts a new peak.</summary>
    private static IEnumerable<object?> Memory(ScriptCommand c, ScriptContext ctx)
    {
        if (ctx.Target is not WindowAutomation w)
        {
            ctx.Output.WriteLine($"{c.File}:{c.Line}: memory skipped: no window");
            yield break;
        }

        var now = ResidentMemory.Bytes();
        var peak = Math.Max(now, w.MemoryPeak);
        var held = w.Window.Renderer?.TexturesHeld ?? (0, 0);
        var heap = GC.GetGCMemoryInfo();
        ctx.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory {c.Args[0]}: resident {now / 1048576.0:0.0} MB, peak since the last memory line {peak / 1048576.0:0.0} MB; managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB; the renderer holds {held.Count} textures (about {held.Bytes / 1048576.0:0.0} MB); the managed heap has {heap.TotalCommittedBytes / 1048576.0:0.0} MB committed"));
        w.MemoryPeak = now;
    }
}
