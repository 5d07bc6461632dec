using System.Diagnostics;
using System.Globalization;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// An X server of one test's own (Xvfb, 1920 × 1200 × 24), so that window tests run side by side
/// without sharing a display: each app draws and is read back alone. Xvfb picks a free display
/// number itself (-displayfd), so two tests starting at once never race for one.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, ":N".</summary>
    public string Name { get; }

    /// <summary>Whether Xvfb is on the PATH.</summary>
    public static bool IsInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));

    /// <summary>Starts an Xvfb of its own; throws naming what failed when it does not come up within 30 s.</summary>
    public static VirtualDisplay Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        Process server;
        try
        {
            server = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb could not be started (scripts/setup.sh installs it with QUORVANE_NEED_XVFB=1): " + e.Message, e);
        }

        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit();
            throw new InvalidOperationException("Xvfb did not report its display within 30 s: " + (errors.IsCompleted ? errors.Result : ""));
        }

        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }

        _server.WaitForExit();
        _server.Dispose();
    }
}
