using System.Text;

namespace Quorvane.Engine.Logging;

/// <summary>
/// The debug log: one plain line per entry, exactly the text given (line breaks inside a message
/// become spaces so an entry stays one line). It goes to standard output when asked, to a log file
/// and to an in-memory tail that tests, scripts and the device panel read. Safe to write from any
/// thread (the media readers report errors from theirs); readers take snapshots.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly LogEntry[] _ring;
    private readonly Func<double> _realTime;
    private long _count;
    private LogFile? _file;
    private readonly List<Output> _outputs = [];
    private bool _consoleFailed;

    public DebugLog(int capacity = 20000, Func<double>? realTime = null)
    {
        _ring = new LogEntry[Math.Max(16, capacity)];
        _realTime = realTime ?? (() => 0);
    }

    /// <summary>Echo every entry to standard output.</summary>
    public bool WriteToConsole { get; set; }

    /// <summary>The least level echoed to standard output (a quiet run: warnings); the files and the tail keep every entry.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised after each entry, on the writing thread.</summary>
    public event Action<LogEntry>? EntryWritten;

    /// <summary>Index of the newest entry (0 when none).</summary>
    public long LastIndex
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public string? FilePath { get; private set; }

    /// <summary>
    /// Opens (appending, never truncating) the log file; it is rotated at 10 MB, two older files
    /// kept (see <see cref="LogFile"/>). A failure to open is reported in the log itself.
    /// </summary>
    public void OpenFile(string path)
    {
        try
        {
            var file = LogFile.Open(path, LogFile.DefaultRotateBytes);
            lock (_gate)
            {
                if (_file is not null)
                {
                    _outputs.RemoveAll(o => o.Resource == _file);
                    _file.Dispose();
                }

                _file = file;
                FilePath = path;
                _outputs.Add(new Output("log file " + file.Path, file.WriteLine, file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file {path} could not be opened: {e.Message}");
        }
    }

    /// <summary>
    /// Also appends every entry to the file at <paramref name="path"/> (one named by --log): whole
    /// lines, appended, so two programs naming one file both keep every line. Not rotated.
    /// </summary>
    /// <exception cref="IOException">It cannot be opened.</exception>
    public LogFile AddFile(string path)
    {
        var file = LogFile.Open(path);
        lock (_gate)
        {
            _outputs.Add(new Output("log file " + file.Path, file.WriteLine, file));
        }

        return file;
    }

    /// <summary>Also writes every entry to this writer (flushed after each line).</summary>
    public void AddWriter(TextWriter writer)
    {
        lock (_gate)
        {
            _outputs.Add(new Output(writer.GetType().Name, line =>
            {
                writer.WriteLine(line);
                writer.Flush();
            }, writer));
        }
    }

    /// <summary>Writes a message as the log writes values: invariant numbers, "True"/"False", "Null".</summary>
    public void Info(object? message) => Write(LogLevel.Info, TextOf(message));

    public void Warning(object? message) => Write(LogLevel.Warning, TextOf(message));

    public void Error(object? message) => Write(LogLevel.Error, TextOf(message));

    public void Exception(Exception e) => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}");

    /// <summary>Invariant-culture formatting, the way the log writes numbers.</summary>
    public void InfoInvariant(string format, params object?[] args) =>
        Write(LogLevel.Info, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    /// <summary>The text a value is logged as.</summary>
    public static string TextOf(object? message) => message switch
    {
        null => "Null",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    public void Write(LogLevel level, string? text)
    {
        var line = Flatten(text ?? "Null");
        LogEntry entry;
        lock (_gate)
        {
            _count++;
            entry = new LogEntry(_count, level, line, _realTime());
            _ring[(_count - 1) % _ring.Length] = entry;

            // Each output on its own: one that fails (a full disk, a closed file) is reported once
            // and dropped, and the others, the in-memory tail included, go on.
            for (var i = 0; i < _outputs.Count; i++)
            {
                try
                {
                    _outputs[i].WriteLine(line);
                }
                catch (ObjectDisposedException)
                {
                    // Closed by its owner (the program ends): no fault, it just leaves.
                    _outputs.RemoveAt(i--);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    ReportFailure(_outputs[i].Name, e);
                    _outputs.RemoveAt(i--);
                }
            }

            if (WriteToConsole && level >= ConsoleLevel && !_consoleFailed)
            {
                try
                {
                    Console.Out.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    _consoleFailed = true;
                    ReportFailure("standard output", e);
                }
            }
        }

        EntryWritten?.Invoke(entry);
    }

    /// <summary>The entries still held, oldest first, with an index greater than <paramref name="afterIndex"/>.</summary>
    public List<LogEntry> Since(long afterIndex)
    {
        lock (_gate)
        {
            var first = Math.Max(afterIndex + 1, Math.Max(1, _count - _ring.Length + 1));
            var result = new List<LogEntry>((int)Math.Max(0, _count - first + 1));
            for (var i = first; i <= _count; i++)
            {
                result.Add(_ring[(i - 1) % _ring.Length]);
            }

            return result;
        }
    }

    /// <summary>The texts of the entries still held, oldest first.</summary>
    public List<string> Lines() => Since(0).ConvertAll(e => e.Text);

    /// <summary>The newest <paramref name="count"/> entries, oldest first.</summary>
    public List<LogEntry> Tail(int count)
    {
        lock (_gate)
        {
            return Since(Math.Max(0, _count - count));
        }
    }

    public bool Contains(string text) => Since(0).Exists(e => e.Text == text);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_file is not null)
            {
                _outputs.RemoveAll(o => o.Resource == _file);
                _file.Dispose();
                _file = null;
            }
        }
    }

    private static void ReportFailure(string name, Exception e)
    {
        try
        {
            Console.Error.WriteLine($"log: {name} can no longer be written ({e.Message}); it is left, the other log outputs go on");
        }
        catch (Exception)
        {
            // Standard error gone too: nothing more can be said.
        }
    }

    /// <summary>One place the log's lines go to, besides the in-memory tail.</summary>
    private sealed record Output(string Name, Action<string> WriteLine, object Resource);

    private static string Flatten(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return text;
        }

        return text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
    }
}
