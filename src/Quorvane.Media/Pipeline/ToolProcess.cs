using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quorvane.Media;

/// <summary>
/// One ffmpeg or ffprobe run: started without a shell, standard output as a stream for the
/// caller, the last lines of standard error kept for error messages. Every live run is listed,
/// and the list is killed when this process exits, so a decoder its owner forgot to dispose
/// still leaves nothing running behind the app.
/// </summary>
internal sealed partial class ToolProcess : IDisposable
{
    private const int KeptErrorLines = 8;

    private static readonly ConcurrentDictionary<ToolProcess, byte> Live = new();
    private static int _exitHookInstalled;

    private readonly Process _process;
    private readonly Queue<string> _errorTail = new();
    private readonly object _errorGate = new();
    private int _errorLineCount;
    private int _killed;

    private ToolProcess(Process process, string toolName)
    {
        _process = process;
        ToolName = toolName;
    }

    public string ToolName { get; }

    public int Id { get; private set; }

    public Stream StandardOutput => _process.StandardOutput.BaseStream;

    public bool WasKilled => Volatile.Read(ref _killed) != 0;

    /// <summary>How many lines the tool wrote to standard error (all of them, not only the kept ones).</summary>
    public int ErrorLineCount
    {
        get
        {
            lock (_errorGate)
            {
                return _errorLineCount;
            }
        }
    }

    /// <summary>Starts a tool; throws <see cref="MediaException"/> naming the source when the tool cannot be started.</summary>
    public static ToolProcess Start(string executable, IEnumerable<string> arguments, string source)
    {
        if (Interlocked.Exchange(ref _exitHookInstalled, 1) == 0)
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        }

        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        var process = new Process { StartInfo = info };
        var tool = new ToolProcess(process, Path.GetFileNameWithoutExtension(executable));
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                tool.AddErrorLine(line);
            }
        };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            process.Dispose();
            throw new MediaException(source, $"Cannot start {executable} for '{source}': {e.Message} (is ffmpeg installed? see scripts/setup.sh)", e);
        }

        tool.Id = process.Id;
        Live[tool] = 0;
        // The tools get -nostdin; closing our end of their input as well means nothing waits on it.
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return tool;
    }

    /// <summary>The kept standard-error lines, oldest first, joined with " | "; "" when there were none.</summary>
    public string ErrorText()
    {
        lock (_errorGate)
        {
            return string.Join(" | ", _errorTail);
        }
    }

    /// <summary>Waits for the tool to end (and its error output to be read); false on time-out.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // Without a time-out, this also waits until the redirected error stream is drained.
        _process.WaitForExit();
        Live.TryRemove(this, out _);
        return true;
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited
    {
        get
        {
            try
            {
                return _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>Kills the tool and whatever it started; safe to call at any time and more than once.</summary>
    public void Kill()
    {
        Interlocked.Exchange(ref _killed, 1);
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    /// <summary>Kills the tool if it still runs and waits for it to be gone.</summary>
    public void Dispose()
    {
        Kill();
        try
        {
            WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (InvalidOperationException)
        {
        }

        Live.TryRemove(this, out _);
        _process.Dispose();
    }

    private void AddErrorLine(string line)
    {
        lock (_errorGate)
        {
            _errorLineCount++;
            if (_errorTail.Count == KeptErrorLines)
            {
                _errorTail.Dequeue();
            }

            // "[mov,mp4,m4a,3gp,3g2,mj2 @ 0x55d0c1e2f1c0] moov atom not found": the address says nothing.
            _errorTail.Enqueue(ContextPrefix().Replace(line, "").Trim());
        }
    }

    [GeneratedRegex(@"^\[[^\]]* @ 0x[0-9a-fA-F]+\]\s*")]
    private static partial Regex ContextPrefix();

    private static void KillAll()
    {
        foreach (var tool in Live.Keys)
        {
            tool.Kill();
        }
    }
}
