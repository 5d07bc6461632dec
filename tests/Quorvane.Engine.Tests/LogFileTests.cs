/*
 * Exercises log files under trouble: two writers on one path, an output that throws, a path opened
 * again and a file that reaches its rotation size. Some tests go through DebugLog, which fans a
 * line out to several outputs, while the rotation test uses LogFile directly to set a small limit.
 * The contents are read back from disk and compared line by line. Every test works in its own
 * temporary folder.
 */
using System.Text;
using Quorvane.Engine.Logging;

namespace Quorvane.Engine.Tests;

/// <summary>Log files that survive: shared by two writers, a failing output, a growing file.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name gives each one a
    /// separate folder, which Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-logs-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_logs_on_one_file_keep_every_line_whole()
    {
        var path = Path.Combine(_dir, "quorvane.log");
        // Opening must append: this line has to be first in the file at the end.
        File.WriteAllText(path, "from an earlier run\n");
        using var first = new DebugLog();
        using var second = new DebugLog();
        first.OpenFile(path);
        second.OpenFile(path);

        // Long lines, so that a line written in pieces or at a stale offset would show.
        const int LinesEach = 2000;
        void WriteAll(DebugLog log, char mark)
        {
            for (var i = 0; i < LinesEach; i++)
            {
                log.Write(LogLevel.Info, Line(mark, i));
            }
        }

        // Two threads write through two separate logs, so a lock inside one log would not be
        // enough to keep lines whole.
        Parallel.Invoke(() => WriteAll(first, 'a'), () => WriteAll(second, 'b'));
        // Closed before reading, so that nothing is left in a buffer. The using declarations
        // dispose both again later, which must do no harm.
        first.Dispose();
        second.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal("from an earlier run", lines[0]);
        // 1 + 2 × 2000 makes 4001 lines. The count, the membership check and the distinct count
        // together rule out lost, torn and doubled lines, since mark and number make each expected
        // line unique.
        Assert.Equal(1 + (2 * LinesEach), lines.Length);
        var expected = Enumerable.Range(0, LinesEach).SelectMany(i => new[] { Line('a', i), Line('b', i) }).ToHashSet();
        Assert.All(lines.Skip(1), l => Assert.Contains(l, expected));
        Assert.Equal(2 * LinesEach, lines.Skip(1).Distinct().Count());
    }

    [Fact]
    public void A_failing_output_is_reported_once_and_dropped_while_the_others_go_on()
    {
        var path = Path.Combine(_dir, "kept.log");
        using var log = new DebugLog();
        var failing = new FailingWriter();
        // Added ahead of the file, so a failure that stopped the remaining outputs would leave the
        // file short.
        log.AddWriter(failing);
        using var kept = log.AddFile(path);
        var errors = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if a write throws.
        Console.SetError(errors);
        try
        {
            for (var i = 0; i < 5; i++)
            {
                log.Write(LogLevel.Info, "line " + i);
            }
        }
        finally
        {
            Console.SetError(previous);
        }

        // Five lines were written, but the writer was tried just once: the first exception removes
        // it from the outputs.
        Assert.Equal(1, failing.Attempts);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No space left on device", errors.ToString(), StringComparison.Ordinal);
        // The log is still open here, so each line must reach the file as it is written, and the
        // file must allow other readers.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "line " + i), File.ReadAllLines(path));
        Assert.Equal(5, log.Lines().Count);
    }

    [Fact]
    public void A_file_named_again_is_appended_to_not_truncated()
    {
        var path = Path.Combine(_dir, "named.log");
        using (var log = new DebugLog())
        using (log.AddFile(path))
        {
            log.Write(LogLevel.Info, "first run");
        }

        using (var log = new DebugLog())
        using (log.AddFile(path))
        {
            log.Write(LogLevel.Info, "second run");
        }

        Assert.Equal(["first run", "second run"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_full_file_is_rotated_keeping_two_older_ones_even_with_two_writers()
    {
        var path = Path.Combine(_dir, "rotating.log");
        const int RotateAt = 4000;
        // Two handles on one path: when one of them rotates the file, the other must notice and
        // move on to the new one.
        using var first = LogFile.Open(path, RotateAt, keep: 2);
        using var second = LogFile.Open(path, RotateAt, keep: 2);

        // About 2.5 files' worth in all: everything must still be there, once, in the three files.
        var written = new List<string>();
        for (var i = 0; i < 100; i++)
        {
            // Cut to 90 characters, about 91 bytes with the line end, so 100 lines make roughly
            // 9.1 kB: two full files and a remainder.
            var line = Line(i % 2 == 0 ? 'a' : 'b', i)[..90];
            (i % 2 == 0 ? first : second).WriteLine(line);
            written.Add(line);
        }

        Assert.False(File.Exists(path + ".3"));
        var files = new[] { path + ".2", path + ".1", path };
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        // A file is rotated once it has reached the limit, so it ends slightly over it: 44 lines
        // of 91 bytes are 4004.
        Assert.All(files[..2], f => Assert.InRange(new FileInfo(f).Length, RotateAt, RotateAt + 200));
        var all = files.SelectMany(File.ReadAllLines).ToList();
        // Both sides are sorted because the point is that each line is there exactly once,
        // whatever file it landed in.
        Assert.Equal(written.Order(StringComparer.Ordinal), all.Order(StringComparer.Ordinal));

        // Much more: the oldest go, only two older files stay beside the current one.
        for (var i = 0; i < 300; i++)
        {
            first.WriteLine("more " + i);
        }

        Assert.False(File.Exists(path + ".3"));
        Assert.True(new FileInfo(path).Length < RotateAt);
        Assert.Equal("more 299", File.ReadLines(path).Last());
    }

    // 0.5 to 3.5 kB: long enough that a line written in pieces would show, short enough that the
    // lines of one test stay under the data folder log's rotation size.
    private static string Line(char mark, int i) => $"{mark}{i:D5} " + new string(mark, 500 + (i % 7 * 500));

    /// <summary>
    /// Stands for an output on a full disk. It counts the attempt before throwing, so the test can
    /// tell whether it was tried again.
    /// </summary>
    private sealed class FailingWriter : TextWriter
    {
        public int Attempts { get; private set; }

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }
    }
}
