/*
 * Runs the built quorvane.dll headless as a child process and checks what its --log option leaves
 * behind. The constructor writes a short script into a folder of its own, made anew for each test
 * because xUnit creates one instance per test. Run starts the program there and returns its exit
 * code and both output streams, and Dispose deletes the folder with the logs and data in it.
 */
using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>The real program's --log file: appended by every run that names it, and a full disk there changes no exit code.</summary>
public sealed class LogSurvivalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-logrun-" + Guid.NewGuid().ToString("N"));

    public LogSurvivalTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "landing.qscript"), "expect-log \"EndReached Video\" 30\nexpect-scene LandingScene 5\necho \"run done\"\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_run_naming_the_same_log_file_appends_to_it()
    {
        var log = Path.Combine(_dir, "shared.log");
        var first = Run("--log", log);
        var afterFirst = File.ReadAllLines(log);
        var second = Run("--log", log);

        Assert.True(first.Code == 0 && second.Code == 0, first.Output + second.Output);
        var all = File.ReadAllLines(log);
        // The first run's lines must still stand unchanged at the head of the file; the count of
        // two below then shows that the second run added its own.
        Assert.Equal(afterFirst, all[..afterFirst.Length]);
        Assert.Equal(2, all.Count(l => l == "EndReached Video"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_reported_once_and_the_script_still_passes()
    {
        // On Linux /dev/full opens normally but fails each write with "no space left", so the
        // failure comes while logging and not at opening.
        var (code, output, errors) = Run("--log", "/dev/full");

        Assert.True(code == 0, output + errors);
        Assert.Contains("script: all expectations held", output);
        Assert.Contains("run done", output.Split('\n').Select(l => l.TrimEnd('\r')));
        var reports = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One non-empty line on the error stream, however many log writes failed.
        var report = Assert.Single(reports);
        Assert.Contains("/dev/full", report, StringComparison.Ordinal);
    }

    private (int Code, string Output, string Errors) Run(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorvane.dll"));
        foreach (var a in new[] { "--headless", "--script", Path.Combine(_dir, "landing.qscript"), "--data", Path.Combine(_dir, "data") }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs: a child that fills an unread pipe blocks
        // and would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Killing the children too closes their ends of the pipes, so the two reads can
            // finish.
            p.Kill(entireProcessTree: true);
            return (-1, "the app did not finish within 120 s\n" + stdout.Result, stderr.Result);
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
