using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>The window on a screen smaller than its default size: it opens no larger than the screen, laid out to fit.</summary>
public sealed class SmallScreenWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-small-screen-" + Guid.NewGuid().ToString("N"));

    public SmallScreenWindowTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public async Task On_a_640_by_480_screen_the_window_opens_at_640_by_480()
    {
        // A display of its own, of that size (the tests' display is larger).
        var shot = Path.Combine(_dir, "window.png");
        var psi = new ProcessStartInfo("xvfb-run") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 640x480x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "quorvane.dll"), "--frames", "30", "--screenshot-on-exit", shot, "--data", Path.Combine(_dir, "data"), "--pictures", Path.Combine(_dir, "pictures") })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(limit.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("Window: 1600 x 1000 does not fit the screen (640 x 480); opened at 640 x 480", output, StringComparison.Ordinal);
        var png = Png.Load(shot);
        Assert.Equal((640, 480), (png.Width, png.Height));
    }
}
