using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The docs check's part that runs nothing (scripts/check-docs.sh --static): every command that
/// README.md and docs/ show has a check in scripts/check-docs.sh, every path they mention exists,
/// docs/README.md links every page, and the pictures in docs/ are all shown and exist. The commands
/// themselves are run by the whole check, `bash scripts/check-docs.sh`, which `.ci/run` runs after
/// the tests (docs/performance.md says how long each takes).
/// </summary>
public sealed class DocsCommandsTests
{
    [Fact]
    public async Task Every_command_of_the_readme_and_the_docs_has_a_check_and_every_path_page_and_picture_is_there()
    {
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = Repository.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("scripts/check-docs.sh");
        psi.ArgumentList.Add("--static");

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("scripts/check-docs.sh --static did not finish within 2 minutes\n" + await stdout);
        }

        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"scripts/check-docs.sh --static exited {p.ExitCode}:\n{output}");
        var lines = output.TrimEnd().Split('\n');
        Assert.Contains(", 0 failed", lines[^1], StringComparison.Ordinal);

        // "commands: N documented, N checked": none without a check, and the docs show some.
        var counts = lines[^2].Split(' ');
        Assert.True(counts.Length == 5 && counts[0] == "commands:" && counts[1] == counts[3] && int.Parse(counts[1], System.Globalization.CultureInfo.InvariantCulture) > 40, lines[^2]);
    }
}
