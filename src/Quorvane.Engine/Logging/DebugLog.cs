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
    private StreamWriter? _file;
    private readonly List<TextWriter> _extraWriters = [];

    public DebugLog(int capacity = 20000, Func<double>? realTime = null)
    {
        _ring = new LogEntry[Math.Max(16, capacity)];
        _realTime = realTime ?? (() => 0);
    }

    /// <summary>Echo every entry to standard output.</summary>
    public bool WriteToConsole { get; set; }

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

    /// <summary>Opens (appending) the log file; a failure is reported in the log itself.</summary>
    public void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
            lock (_gate)
            {
                _file?.Dispose();
                _file = writer;
                FilePath = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file {path} could not be opened: {e.Message}");
        }
    }

    /// <summary>Also writes every entry to this writer (for example a file named by --log).</summary>
    public void AddWriter(TextWriter writer)
    {
        lock (_gate)
        {
            _extraWriters.Add(writer);
        }
    }

    public void Write(LogLevel level, string? text)
    {
        var line = Flatten(text ?? "Null");
        LogEntry entry;
        lock (_gate)
        {
            _count++;
            entry = new LogEntry(_count, level, line, _realTime());
            _ring[(_count - 1) % _ring.Length] = entry;
            try
            {
                _file?.WriteLine(line);
                foreach (var w in _extraWriters)
                {
                    w.WriteLine(line);
                    w.Flush();
                }
            }
            catch (IOException)
            {
                // A full disk must not stop the app; the in-memory tail still has the line.
            }

            if (WriteToConsole)
            {
                Console.Out.WriteLine(line);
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
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Flatten(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return text;
        }

        return text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
    }
}
