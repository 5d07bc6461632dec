using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Every command README.md and docs/ show runs as written from the repository's root
/// (scripts/check-docs.sh: the window ones under this display, the rest headless), the pictures
/// in docs/ are all shown and exist, and running them leaves the work tree as it was.
/// </summary>
public sealed class DocsCommandsTests
{
    [WindowFact]
    public void Every_command_of_the_readme_and_the_docs_runs_as_written()
    {
        var root = Repository.Root;
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("scripts/check-docs.sh");

        // The commands build and run projects themselves: the test host's build settings must not leak into them.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(name);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(40)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("scripts/check-docs.sh did not finish within 40 minutes\n" + stdout.Result);
        }

        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"scripts/check-docs.sh exited {p.ExitCode}:\n{output}");
        Assert.Contains(", 0 failed", output.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
    }
}
