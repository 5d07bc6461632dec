using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>Runs the built desktop app as its own process, the way a visitor starts it, and collects what it printed.</summary>
internal static class AppProcess
{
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
}
