/*
 * Gathers written characters into lines and completes the tasks of tests waiting for a matching
 * one. Write(string) feeds Write(char), which closes a line at '\n', stores it and then serves the
 * waiters. WaitForLineAsync searches the stored lines and registers a waiter under the same lock,
 * so a line cannot slip in between the two steps.
 */
using System.Text;

namespace Quorvane.ContentServer.Tests;

/// <summary>A thread-safe writer that keeps its lines and lets a test await one of them.</summary>
internal sealed class LineWriter : TextWriter
{
    private readonly object _gate = new();
    private readonly StringBuilder _current = new();
    private readonly List<string> _lines = [];
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Found)> _waiters = [];

    public override Encoding Encoding => Encoding.UTF8;

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Hands out a copy, so a caller can go through it while further lines arrive.
            lock (_gate)
                return [.. _lines];
        }
    }

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (value == '\n')
            {
                // Drops the '\r' of a Windows line ending, so "abc\r\n" and "abc\n" both give
                // "abc".
                var line = _current.ToString().TrimEnd('\r');
                _current.Clear();
                _lines.Add(line);
                // ToList makes a copy first, since removing from _waiters while enumerating it
                // would throw.
                foreach (var waiter in _waiters.Where(w => w.Match(line)).ToList())
                {
                    _waiters.Remove(waiter);
                    waiter.Found.TrySetResult(line);
                }
            }
            else
            {
                _current.Append(value);
            }
        }
    }

    public override void Write(string? value)
    {
        foreach (var c in value ?? "")
            Write(c);
    }

    public Task<string> WaitForLineAsync(Func<string, bool> match)
    {
        // Write completes this task while holding the lock. Asynchronous continuations keep the
        // waiting test's code from running inside it.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            var seen = _lines.FirstOrDefault(match);
            if (seen is not null)
                return Task.FromResult(seen);
            _waiters.Add((match, found));
        }
        // If no line matches within 20 seconds, the wait ends in a TimeoutException instead of
        // hanging the test run.
        return found.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
