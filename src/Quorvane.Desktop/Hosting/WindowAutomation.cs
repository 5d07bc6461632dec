using Quorvane.App.Automation;
using Quorvane.App.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Hosting;

/// <summary>Runs a script in the window: one script step per displayed frame, on the real clock.</summary>
internal sealed class WindowAutomation(AppHost host, DesktopWindow window) : IAutomationTarget
{
    private readonly List<Task> _shots = [];
    private int _frames;

    public DesktopWindow Window => window;

    /// <summary>The first frame of the phase that frame-stats measures next.</summary>
    public int PhaseStart { get; set; }

    /// <summary>The highest resident memory seen since the last memory line, in bytes.</summary>
    public long MemoryPeak { get; set; }

    /// <summary>Called after each window frame: samples the resident memory every 15 frames.</summary>
    public void AfterFrame()
    {
        if (++_frames % 15 == 0)
        {
            MemoryPeak = Math.Max(MemoryPeak, ResidentMemory.Bytes());
        }
    }

    public Runtime Runtime => host.Runtime;

    public SimulatedDevice Device => host.Device;

    public ScriptedInput Input { get; } = new();

    public bool Screenshot(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _shots.Add(window.TakeScreenshot(path));
        return true;
    }

    public IEnumerable<object?> Background(double seconds)
    {
        host.Device.SendToBackground();
        var end = Runtime.Clocks.RealSecondsSinceStartPrecise + seconds;
        while (Runtime.Clocks.RealSecondsSinceStartPrecise < end)
        {
            yield return null;
        }

        host.Device.BringToForeground();
        yield return null;
    }

    /// <summary>Screenshots that could not be written, after waiting for the ones still pending.</summary>
    public List<string> ScreenshotFailures()
    {
        var failures = new List<string>();
        foreach (var t in _shots)
        {
            try
            {
                if (!t.Wait(TimeSpan.FromSeconds(10)))
                {
                    failures.Add("a screenshot was not written within 10 s");
                }
            }
            catch (AggregateException e)
            {
                failures.Add(e.InnerException?.Message ?? e.Message);
            }
        }

        return failures;
    }
}
