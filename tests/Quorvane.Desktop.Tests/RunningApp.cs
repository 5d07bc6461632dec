using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The built desktop app started as its own process and left running, so that a test can watch
/// what it prints line by line and send it signals; killed with its children when disposed.
/// </summary>
internal sealed partial class RunningApp : IDisposable
{
    public const int SigInt = 2;
    public const int SigKill = 9;
    public const int SigTerm = 15;

    private readonly ConcurrentQueue<string> _output = new();
    private readonly List<(string Line, TaskCompletionSource Seen)> _watched = [];

    private RunningApp(Process process)
    {
        Process = process;
    }

    public Process Process { get; }

    /// <summary>Everything printed so far, standard output and error.</summary>
    public string Output => string.Join("\n", _output);

    /// <summary>
    /// Starts quorvane.dll with <paramref name="args"/> in <paramref name="workDir"/>. A test run
    /// started in the background by a shell ignores SIGINT and SIGQUIT, and a child inherits that;
    /// env puts them back to their default as a terminal would have them.
    /// </summary>
    public static RunningApp Start(string workDir, params string[] args) => Start(workDir, null, args);

    /// <summary>The same, with these environment variables set (a window's DISPLAY).</summary>
    public static RunningApp Start(string workDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("env") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        psi.ArgumentList.Add("--default-signal=INT,QUIT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorvane.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var app = new RunningApp(Process.Start(psi)!);
        app.Process.OutputDataReceived += (_, e) => app.Received(e.Data);
        app.Process.ErrorDataReceived += (_, e) => app.Received(e.Data);
        app.Process.BeginOutputReadLine();
        app.Process.BeginErrorReadLine();
        return app;
    }

    /// <summary>A task that completes when the app prints exactly <paramref name="line"/> (from now on).</summary>
    public Task Printed(string line)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_watched)
        {
            _watched.Add((line, seen));
        }

        return seen.Task;
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(Process.Id, signal));

    /// <summary>Waits for the app to end; false when it was still running after the limit.</summary>
    public async Task<bool> Exited(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await Process.WaitForExitAsync(cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        Process.Dispose();
    }

    private void Received(string? line)
    {
        if (line is null)
        {
            return;
        }

        _output.Enqueue(line);
        lock (_watched)
        {
            foreach (var (text, seen) in _watched)
            {
                if (text == line)
                {
                    seen.TrySetResult();
                }
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
