using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>Runs the built desktop app as its own process, the way a visitor starts it, and collects what it printed.</summary>
internal static class AppProcess
{
    /// <summary>
    /// The usual start of a window test: the app in its window on a virtual display of its own
    /// (so window tests run side by side), on the fixed step (<c>--fixed-step</c>: each frame is
    /// 1/60 s of the app's time, drawn as fast as the machine can, so a script's minutes take as
    /// long as their frames take to draw). <paramref name="realTime"/> keeps the machine's clock
    /// at 60 frames per second instead, as a visitor runs it. Without Xvfb on the machine (a
    /// desktop session) the app opens on the session's display. Otherwise as <see cref="Run"/>.
    /// </summary>
    public static (int Code, string Output) Window(string workDir, int limitSeconds, string[] args, IReadOnlyDictionary<string, string>? environment = null, bool realTime = false)
    {
        using var display = VirtualDisplay.IsInstalled() ? VirtualDisplay.Start() : null;
        var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>());
        if (display is not null)
        {
            env["DISPLAY"] = display.Name;
        }

        return Run(workDir, limitSeconds, env, realTime ? args : ["--fixed-step", .. args]);
    }

    /// <summary>
    /// Starts quorvane.dll with <paramref name="args"/> in <paramref name="workDir"/> and waits up to
    /// <paramref name="limitSeconds"/> for it; a run past the limit is killed with its children and
    /// reported as exit code -1.
    /// </summary>
    public static (int Code, string Output) Run(string workDir, int limitSeconds, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var (code, stdout, stderr) = RunApart(workDir, limitSeconds, environment, args);
        return (code, stdout + stderr);
    }

    /// <summary>The same, with the standard output and the standard error kept apart.</summary>
    public static (int Code, string Out, string Err) RunApart(string workDir, int limitSeconds, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "quorvane.dll");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"the app did not finish within {limitSeconds} s\n" + stdout.Result, stderr.Result);
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The repository the tests were built from (the folder of Quorvane.slnx above the test binaries), for its scripts and content.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Quorvane.slnx")))
                {
                    return d.FullName;
                }
            }

            throw new InvalidOperationException("no Quorvane.slnx above " + AppContext.BaseDirectory);
        }
    }
}
