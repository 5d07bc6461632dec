/*
 * Exercises the program from outside, in a temporary caller's folder made for each test, and
 * checks exit codes, output streams and the files left behind. RunSh goes through the shell script
 * and its build, AppProcess starts the app directly, and the last tests call DisplayCheck without
 * any process. Tests write small scripts into the caller's folder and name them by relative path,
 * so a run that resolves paths against another folder fails.
 */
using System.Diagnostics;
using Quorvane.Desktop.Hosting;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The program as a command line: started from any folder, relative paths are the caller's; errors
/// go to the standard error and the debug log to the standard output; a run without a usable display
/// says so (after the options were read) with a command that works instead.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    private readonly string _caller = Path.Combine(Path.GetTempPath(), "quorvane-caller-" + Guid.NewGuid().ToString("N"));

    public LauncherTests()
    {
        Directory.CreateDirectory(_caller);
    }

    /// <summary>
    /// Deletes recursively, because the runs leave data, pictures and logs in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_caller, true);

    /// <summary>The debug scene's photo, saved and checked on disk.</summary>
    private const string SavePhoto = """
        expect-scene LandingScene 10
        wait 0.5
        hold Logo 1.6
        tap DebugButton
        expect-scene DebugScene 2
        permission storage granted
        tap SavePhotoButton
        expect-photo Quorvane quorvane-offsite-experience.jpg 1080 1920 5
        """;

    [Fact]
    public async Task Run_sh_started_elsewhere_reads_and_writes_relative_paths_in_the_callers_folder()
    {
        File.WriteAllText(Path.Combine(_caller, "photo.qscript"), SavePhoto);
        // All four paths are relative, so each one checks that the script passes on the folder it
        // was called from.
        var (code, stdout, stderr) = await RunSh(null, "--headless", "--script", "photo.qscript", "--data", "mydata", "--pictures", "mypictures", "--log", "my.log");
        var output = stdout + stderr;
        Assert.True(code == 0, $"run.sh exited {code}:\n{output}");
        Assert.True(File.Exists(Path.Combine(_caller, "mypictures", "Quorvane", "quorvane-offsite-experience.jpg")), "the photo is in the caller's --pictures folder\n" + output);
        Assert.True(Directory.Exists(Path.Combine(_caller, "mydata")), "the data folder is the caller's");
        Assert.Contains("EndReached Video", File.ReadAllText(Path.Combine(_caller, "my.log")), StringComparison.Ordinal);
        // The same names must not appear in the repository, where they would land if the script
        // changed folder before the paths were resolved.
        foreach (var name in new[] { "mydata", "mypictures", "my.log" })
        {
            Assert.False(Path.Exists(Path.Combine(Repository.Root, name)), $"{name} was made in the clone");
        }

        // The build is quiet when it succeeds.
        Assert.DoesNotContain("Build succeeded", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Warning(s)", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_display_a_mistyped_option_is_reported_as_unknown()
    {
        // With one s missing this is not a headless run, and both display variables are empty. The
        // options are read before the display is checked, so the typing mistake is what gets
        // reported, with exit code 2.
        var (code, stdout, stderr) = await RunSh(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--headles", "--script", "x.qscript");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("quorvane: unknown option '--headles'", stderr, StringComparison.Ordinal);
        // The hint names run.sh as it was typed (here by its full path), so it runs from where the caller is.
        Assert.Contains($"Run 'bash {Path.Combine(Repository.Root, "scripts", "run.sh")} --help' for the options.", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("display", stderr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Runs scripts/run.sh from the caller's folder, as a user would (it sets up and builds first).</summary>
    private async Task<(int Code, string Out, string Err)> RunSh(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = _caller, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(Repository.Root, "scripts", "run.sh"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // run.sh builds the app: the test host's build settings must not leak into that build.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(name);
        }

        // Applied after the removal, so a variable that a test passes in is kept whatever its
        // name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        using var p = Process.Start(psi)!;
        // Both streams are read from the start; if they were read only after the exit, a child
        // that fills a pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The script starts other processes that inherit its pipes. All of them have to go, or
            // the reads awaited below would not reach their end.
            p.Kill(entireProcessTree: true);
            // An exit code of -1 makes the caller's assertion fail, with this text at the head of
            // the output it prints.
            return (-1, "run.sh did not finish within 5 minutes\n" + await stdout, await stderr);
        }

        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public void A_headless_run_with_pictures_leaves_the_photo_there()
    {
        // An absolute path with a space in it, which has to arrive as one argument.
        var pictures = Path.Combine(_caller, "album root");
        File.WriteAllText(Path.Combine(_caller, "photo.qscript"), SavePhoto);
        var (code, output) = AppProcess.Run(_caller, 120, null, "--headless", "--script", "photo.qscript", "--pictures", pictures);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(pictures, "Quorvane", "quorvane-offsite-experience.jpg")), "the photo outlives the run in --pictures\n" + output);
    }

    /// <summary>
    /// Two cases of an unusable display: no value at all, and a value with no server behind it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":9876")]
    public void Without_a_usable_display_the_window_run_says_so_and_how_to_run_it_under_xvfb(string display)
    {
        // A display that is set but has no server behind it crashed the window library (exit 139).
        var (code, stdout, stderr) = AppProcess.RunApart(_caller, 60, new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" }, "--preset", "near", "--out", "my shots");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("quorvane: no usable display: DISPLAY", stderr, StringComparison.Ordinal);
        // The suggested command repeats the options of this run, and quotes only the one that
        // needs it: near stays bare, 'my shots' is quoted.
        Assert.Contains("xvfb-run -a -s '-screen 0 1920x1200x24' bash scripts/run.sh --preset near --out 'my shots'\n", stderr, StringComparison.Ordinal);
        Assert.Contains("bash scripts/run.sh --headless --script FILE", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Failures_go_to_the_standard_error_and_quiet_leaves_only_warnings_errors_and_the_verdict()
    {
        // The second expectation holds and the third fails after its second of waiting, so one run
        // shows both normal output and a failure.
        File.WriteAllText(Path.Combine(_caller, "fails.qscript"), "echo starting\nexpect-scene LandingScene 10\nexpect-scene NoWhere 1\n");
        var (code, stdout, stderr) = AppProcess.RunApart(_caller, 120, null, "--headless", "--script", "fails.qscript");
        Assert.Equal(1, code);
        Assert.Contains("starting", stdout, StringComparison.Ordinal);
        Assert.Contains("EndReached Video", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("expectation failed", stdout, StringComparison.Ordinal);
        Assert.StartsWith("expectation failed: ", stderr, StringComparison.Ordinal);
        Assert.Contains("last log lines:", stderr, StringComparison.Ordinal);

        File.WriteAllText(Path.Combine(_caller, "holds.qscript"), "echo starting\nexpect-scene LandingScene 10\n");
        (code, stdout, stderr) = AppProcess.RunApart(_caller, 120, null, "--headless", "--script", "holds.qscript", "--quiet", "--log", "all.log");
        // With --quiet the echo and the log lines leave the standard output but not the log file,
        // so all.log must still hold the line that is absent above.
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.DoesNotContain("starting", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("EndReached Video", stdout, StringComparison.Ordinal);
        Assert.EndsWith("script: all expectations held\n", stdout, StringComparison.Ordinal);
        Assert.Contains("EndReached Video", File.ReadAllText(Path.Combine(_caller, "all.log")), StringComparison.Ordinal);

        (code, _, stderr) = AppProcess.RunApart(_caller, 60, null, "--headless", "--script", "missing.qscript");
        // A script that cannot be found gives 2, as a wrong option does, while a failed
        // expectation gives 1. The message shows the full path although a relative one was given.
        Assert.Equal(2, code);
        Assert.Equal($"script error: {Path.Combine(_caller, "missing.qscript")}: no such script file\n", stderr);
    }

    [Fact]
    public void Language_starts_in_that_language_and_is_remembered_like_a_choice_on_the_landing()
    {
        const string french = "Une promenade artistique dans les jardins du musée";
        File.WriteAllText(Path.Combine(_caller, "french.qscript"), $"expect-scene LandingScene 10\nexpect-text Subtitle \"{french}\" 2\n");
        // Both runs use the same script and data folder. The first stores the language in
        // locale-settings.json; the second gets no --language, so the French subtitle can only
        // come from that stored choice.
        var (code, output) = AppProcess.Run(_caller, 120, null, "--headless", "--language", "fr", "--data", "data", "--script", "french.qscript");
        Assert.True(code == 0, output);
        Assert.Contains("\"fr\"", File.ReadAllText(Path.Combine(_caller, "data", "locale-settings.json")), StringComparison.Ordinal);

        // The next start, without the option, keeps it, as it keeps a choice made on the landing.
        (code, output) = AppProcess.Run(_caller, 120, null, "--headless", "--data", "data", "--script", "french.qscript");
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// The delegate stands in for trying to open the display: false means it cannot be opened, true
    /// that it can, and null that the X11 library could not be used. The last two assertions do not
    /// depend on the row and repeat for each.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "through XWayland")]
    [InlineData(":5", null, "DISPLAY=:5 cannot be opened")]
    public void The_display_check_names_what_is_missing(string? display, string? wayland, string message)
    {
        Assert.Contains(message, DisplayCheck.Problem(display, wayland, _ => false), StringComparison.Ordinal);
        Assert.Null(DisplayCheck.Problem(":0", null, _ => true));
        Assert.Contains("libX11", DisplayCheck.Problem(":0", null, _ => null), StringComparison.Ordinal);
    }

    /// <summary>
    /// A word of plain characters stays as it is. A single quote cannot stand inside single quotes,
    /// so it's is closed, given an escaped quote and opened again: 'it'\''s'. An empty word needs
    /// '' or the shell would drop it, and quoting keeps $HOME from being expanded.
    /// </summary>
    [Theory]
    [InlineData("--frames=30", "--frames=30")]
    [InlineData("my shots", "'my shots'")]
    [InlineData("it's", "'it'\\''s'")]
    [InlineData("", "''")]
    [InlineData("$HOME", "'$HOME'")]
    public void The_suggested_command_quotes_each_option_as_a_shell_reads_it(string word, string quoted)
    {
        Assert.Equal(quoted, DisplayCheck.ShellWord(word));
    }
}
