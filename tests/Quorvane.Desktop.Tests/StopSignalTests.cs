using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The real program, with its embedded content server, stopped by a signal while the splash video
/// plays: it ends cleanly with the conventional exit code, leaves no ffmpeg behind, and the log
/// says why it stopped as its last line.
/// </summary>
public sealed partial class StopSignalTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [Theory]
    [InlineData(SigTerm, "SIGTERM", 143)]
    [InlineData(SigInt, "SIGINT", 130)]
    public void A_headless_run_stops_on_a_signal_with_its_exit_code_and_no_ffmpeg_left(int signal, string name, int exitCode)
    {
        StopWhilePlaying(signal, name, exitCode, "--headless");
    }

    [WindowFact]
    public void The_window_stops_on_sigterm_with_143_and_no_ffmpeg_left()
    {
        StopWhilePlaying(SigTerm, "SIGTERM", 143);
    }

    [WindowFact]
    public void Closing_the_window_while_the_splash_plays_ends_with_0_and_no_ffmpeg_left()
    {
        // --frames closes the window the way its close button does, here about 2 s in, mid-splash.
        StopWhilePlaying(0, "", 0, "--frames", "120");
    }

    private static void StopWhilePlaying(int signal, string name, int exitCode, params string[] mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string? script = Path.Combine(dir, "long.qscript");
            // Long enough that only the signal can end it before the test gives up.
            File.WriteAllText(script, "expect-log \"Done Preparing Video\" 30\nwait 3500\n");
            if (signal == 0)
            {
                script = null;
            }

            var log = Path.Combine(dir, "run.log");
            // A test run started in the background by a shell ignores SIGINT and SIGQUIT, and a
            // child inherits that; env puts them back to their default as a terminal would have them.
            var psi = new ProcessStartInfo("env") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };

            // The splash through ffmpeg's pipe (the in-process decoder has no process to leave
            // behind): what is checked is that a stop ends every ffmpeg the app started.
            psi.Environment["QUORVANE_VIDEO_TRANSPORT"] = "pipe";
            psi.ArgumentList.Add("--default-signal=INT,QUIT");
            psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorvane.dll"));
            string[] scriptArgs = script is null ? [] : ["--script", script];
            foreach (var a in mode.Concat(scriptArgs).Concat(["--data", Path.Combine(dir, "data"), "--log", log]))
            {
                psi.ArgumentList.Add(a);
            }

            using var app = Process.Start(psi)!;
            var playing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }

                output.Enqueue(e.Data);
                if (e.Data == "Done Preparing Video")
                {
                    playing.TrySetResult();
                }
            };
            app.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                Assert.True(playing.Task.Wait(TimeSpan.FromSeconds(60)), "the splash did not start playing:\n" + string.Join("\n", output));

                // The splash's decoder is running now; it must be gone after the stop.
                var ffmpeg = ChildrenNamed(app.Id, "ffmpeg");
                Assert.NotEmpty(ffmpeg);
                if (signal != 0)
                {
                    Assert.Equal(0, Kill(app.Id, signal));
                }

                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), $"the app did not stop on {name}");
                app.WaitForExit();
                Assert.True(app.ExitCode == exitCode, $"exit {app.ExitCode}, expected {exitCode}:\n" + string.Join("\n", output));
                Assert.All(ffmpeg, pid => Assert.False(Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)), $"ffmpeg {pid} is still running"));
                if (signal == 0)
                {
                    return;
                }

                var expected = $"Stopping on {name}: exit code {exitCode.ToString(CultureInfo.InvariantCulture)}";
                Assert.Equal(expected, File.ReadLines(log).Last());
                var dataLog = Path.Combine(dir, "data", "quorvane.log");
                if (mode.Length == 0)
                {
                    // The window also keeps the log in its data folder.
                    Assert.Equal(expected, File.ReadLines(dataLog).Last());
                }
            }
            finally
            {
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The processes whose parent is <paramref name="parent"/> and whose command name is <paramref name="name"/>.</summary>
    private static List<int> ChildrenNamed(int parent, string name)
    {
        var found = new List<int>();
        foreach (var proc in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(proc), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(proc, "stat"));
            }
            catch (IOException)
            {
                continue;
            }

            // "pid (comm) state ppid ...": the command name may hold spaces, so split after its ')'.
            var open = stat.IndexOf('(', StringComparison.Ordinal);
            var close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            if (stat[(open + 1)..close] == name && int.Parse(fields[1], CultureInfo.InvariantCulture) == parent)
            {
                found.Add(pid);
            }
        }

        return found;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
