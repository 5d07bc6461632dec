/*
 * Runs scripts/setup.sh under bash with a PATH of one folder, which holds links to a few basic
 * tools and small stub scripts. The constructor links the tools, each test writes its stubs with
 * Stub, and RunSetup then starts the script and returns its exit code and text. The apt-get stub
 * logs its arguments to a file and fails, so that file shows whether an install was tried and for
 * what.
 */
using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// scripts/setup.sh with the system's tools stood in for on PATH: what it finds installed it never
/// installs again, however the linker's cache is read.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SetupScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-setup-" + Guid.NewGuid().ToString("N"));

    public SetupScriptTests()
    {
        // Only the stand-ins and the basic tools the script uses are on its PATH.
        Directory.CreateDirectory(Path.Combine(_dir, "bin"));
        foreach (var tool in new[] { "grep", "sort", "mkdir", "touch", "dirname", "id", "yes", "head" })
        {
            // First throws when a tool is in neither folder, so a machine without it fails here
            // and not somewhere inside the script.
            var real = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);
            File.CreateSymbolicLink(Path.Combine(_dir, "bin", tool), real);
        }
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Libraries_that_are_installed_are_never_counted_missing_however_long_the_cache_listing()
    {
        // The listing names every library first and then goes on for megabytes, as a busy machine's
        // cache can: a check that stops reading at the first match breaks the listing's pipe.
        string[] libraries = ["libturbojpeg.so.0", "libGL.so.1", "libGLX_mesa.so.0", "libX11.so.6", "libXext.so.6", "libXrender.so.1", "libXrandr.so.2", "libXi.so.6", "libXcursor.so.1", "libXinerama.so.1", "libasound.so.2", "libgtk-3.so.0"];
        // The doubled backslash leaves \n as two characters in the stub, where printf turns them
        // into a line end.
        var listing = string.Concat(libraries.Select(l => $"\t{l} (libc6,x86-64) => /lib/x86_64-linux-gnu/{l}\\n"));
        // At 71 bytes a line, 200,000 filler lines come to about 14 MB, far more than a pipe
        // buffers, so the stub is still writing when a reader stops early.
        Stub("ldconfig", $"printf '{listing}'\nyes '\tlibfiller.so.1 (libc6,x86-64) => /lib/x86_64-linux-gnu/libfiller.so.1' | head -n 200000\n");
        foreach (var tool in new[] { "ffmpeg", "ffprobe", "cc", "pkg-config", "cjpeg", "xdg-open", "dotnet", "Xvfb", "xvfb-run", "xauth" })
        {
            Stub(tool, "exit 0\n");
        }

        // Nothing creates this file but the apt-get stub, so its mere existence means an install
        // was tried.
        var calls = Path.Combine(_dir, "apt-calls.txt");
        Stub("apt-get", $"echo \"$*\" >> '{calls}'\nexit 1\n");
        // Runs its arguments as the command, so "sudo apt-get ..." still ends in the apt-get stub.
        Stub("sudo", "exec \"$@\"\n");

        var (code, output) = RunSetup();
        Assert.True(code == 0, output);
        Assert.False(File.Exists(calls), "apt-get was run for libraries that are installed: " + (File.Exists(calls) ? File.ReadAllText(calls) : ""));
        Assert.Equal("", output);
    }

    [Fact]
    public void A_missing_viewer_opener_is_tried_once_and_never_stops_the_set_up()
    {
        Stub("ldconfig", "printf '\\tlibturbojpeg.so.0 libGL.so.1 libGLX_mesa.so.0 libX11.so.6 libXext.so.6 libXrender.so.1 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2 libgtk-3.so.0\\n'\n");
        // The first test's list without xdg-open: with PATH cut down to bin, a real one on the
        // machine is not found either.
        foreach (var tool in new[] { "ffmpeg", "ffprobe", "cc", "pkg-config", "cjpeg", "dotnet", "Xvfb", "xvfb-run", "xauth" })
        {
            Stub(tool, "exit 0\n");
        }

        var calls = Path.Combine(_dir, "apt-calls.txt");
        Stub("apt-get", $"echo \"$*\" >> '{calls}'\nexit 100\n");
        Stub("sudo", "exec \"$@\"\n");

        var (code, output) = RunSetup();
        Assert.True(code == 0, output);
        Assert.Contains("xdg-utils could not be installed", output, StringComparison.Ordinal);
        Assert.Contains("install -y -qq xdg-utils", File.ReadAllText(calls), StringComparison.Ordinal);

        // The next run (every scripts/run.sh runs the set-up) neither tries again nor repeats the note.
        File.Delete(calls);
        (code, output) = RunSetup();
        // The log was deleted before this run, so its absence speaks for the second run alone.
        // Both runs share the same cache folder under _dir.
        Assert.True(code == 0, output);
        Assert.Equal("", output);
        Assert.False(File.Exists(calls));
    }

    /// <summary>
    /// Writes an executable script into bin. The name must not be one of the linked tools, because
    /// writing would follow the link to the real file.
    /// </summary>
    private void Stub(string name, string body)
    {
        var path = Path.Combine(_dir, "bin", name);
        File.WriteAllText(path, "#!/bin/bash\n" + body);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (int Code, string Output) RunSetup()
    {
        var script = Path.Combine(Repository.Root, "scripts", "setup.sh");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(script);
        // Replaces PATH for the script and what it starts; the stubs name /bin/bash in full and so
        // need no bash in bin.
        psi.Environment["PATH"] = Path.Combine(_dir, "bin");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        psi.Environment["QUORVANE_NEED_XVFB"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; left unread, a full pipe would block it
        // until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "setup.sh did not finish within 60 s");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
