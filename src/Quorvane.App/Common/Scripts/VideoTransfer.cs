using System.Diagnostics;
using System.Globalization;
using Quorvane.Engine.Core;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// One HTTP GET of a video, run off the main thread: the body is streamed into a temporary file
/// next to the cache path ("&lt;name&gt;.part-&lt;id&gt;"), never held whole in memory. The main
/// thread polls <see cref="IsCompleted"/> once per frame, may <see cref="TimeOut"/> it, and on
/// <see cref="TransferOutcome.Received"/> publishes the file with <see cref="Publish"/>, a rename
/// over the cache path, so a file at the cache path is always a whole body. Every other ending
/// removes the temporary file before the transfer reports completion.
/// </summary>
/// <remarks>
/// A transfer is real-time work (<see cref="IRealTimeWork"/>): a host that runs simulated time
/// faster than real time lets it catch up before each frame, so that no more simulated time
/// passes during a transfer than real time did. In a headless run the 45 s limit, measured on the
/// app's clock, then means 45 real seconds, as in the window.
/// </remarks>
public sealed class VideoTransfer : IDisposable, IRealTimeWork
{
    /// <summary>Bytes read from the network and written per step.</summary>
    internal const int ChunkSize = 1 << 20;

    internal const string TempMarker = ".part-";

    private readonly CancellationTokenSource _cancel = new();
    private readonly Func<string, Stream> _openTemp;
    private readonly Func<string, string?> _checkVideo;
    private Task? _task;
    private Func<double>? _appClock;
    private double _appStart;
    private long _realStart;
    private long _received;
    private long _total = -1;
    private volatile bool _timedOut;
    private volatile bool _published;

    // The received file, kept open (and with it its lock) until it is published or removed, so
    // that another instance starting on the same data folder never takes it for a leftover.
    private FileStream? _held;
    private bool _disposed;

    internal VideoTransfer(string video, Uri url, string folder, Func<string, Stream>? openTemp = null, Func<string, string?>? checkVideo = null)
    {
        _checkVideo = checkVideo ?? CheckWholeVideo;
        Video = video;
        Url = url;
        Folder = folder;
        CachePath = VideoCacheFiles.CachePath(folder, video);
        TempPath = VideoCacheFiles.TempPath(folder, video);
        _openTemp = openTemp ?? OpenTempFile;
    }

    public string Video { get; }

    public Uri Url { get; }

    public string Folder { get; }

    public string CachePath { get; }

    public string TempPath { get; }

    /// <summary>Bytes of the body received so far, counted before each is written (safe to read from any thread).</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The body's length from Content-Length, or null before the headers or without one.</summary>
    public long? TotalBytes => Interlocked.Read(ref _total) is var t and >= 0 ? t : null;

    public bool IsCompleted => _task is { IsCompleted: true };

    /// <summary>True once the deadline passed and the request was cancelled for it.</summary>
    public bool TimedOut => _timedOut;

    /// <summary>The task of the transfer, for tests and benchmarks that wait on it; it never faults.</summary>
    internal Task Completion => _task ?? Task.CompletedTask;

    /// <summary>How it ended; <see cref="TransferOutcome.Running"/> until <see cref="IsCompleted"/>.</summary>
    public TransferOutcome Outcome { get; private set; }

    /// <summary>The request's error text or the write failure, once ended without a file.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts the request on the thread pool and returns at once.</summary>
    internal void Start(HttpClient client)
    {
        if (_task is not null)
        {
            throw new InvalidOperationException("a transfer starts once");
        }

        // A transfer is real-time work: the host compares the real time it has had with the
        // app's clock, so it reads the machine's clock on purpose (never on the frame path).
#pragma warning disable RS0030
        _realStart = Stopwatch.GetTimestamp();
#pragma warning restore RS0030
        _task = Task.Run(() => RunAsync(client));
    }

    /// <summary>Ties the transfer to the app's clock, which <see cref="WaitUntilCaughtUp"/> keeps from running ahead of real time.</summary>
    internal void FollowClock(Func<double> appClock)
    {
        _appClock = appClock;
        _appStart = appClock();
    }

    /// <summary>
    /// Blocks until the transfer has ended or real time since its start has caught up with the
    /// app's time since its start; false when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout)
    {
        if (_task is null || _task.IsCompleted || _appClock is null)
        {
            return true;
        }

#pragma warning disable RS0030 // the machine's clock and a bounded block: called by the headless host between frames
        var ahead = _appClock() - _appStart - Stopwatch.GetElapsedTime(_realStart).TotalSeconds;
#pragma warning restore RS0030
        if (ahead <= 0)
        {
            return true;
        }

        var wait = TimeSpan.FromSeconds(ahead);
        // The task never faults (see Completion), so waiting on it only returns early when it ends.
#pragma warning disable RS0030
        _task.Wait(wait < timeout ? wait : timeout);
#pragma warning restore RS0030
        return _task.IsCompleted || wait <= timeout;
    }

    /// <summary>The deadline passed: the request is cancelled and ends as a time-out.</summary>
    public void TimeOut()
    {
        if (IsCompleted)
        {
            return;
        }

        _timedOut = true;
        _cancel.Cancel();
    }

    /// <summary>
    /// Moves the received body to the cache path, replacing a file there at once (an atomic rename
    /// on the same folder). Main thread, after <see cref="TransferOutcome.Received"/>. Returns the
    /// write error, or null on success.
    /// </summary>
    internal string? Publish()
    {
        if (Outcome != TransferOutcome.Received)
        {
            throw new InvalidOperationException("only a received body is published");
        }

        ReleaseHeld();
        if (VideoCacheFiles.Obstacle(CachePath) is { } obstacle)
        {
            // Appeared while the transfer ran.
            TryDelete(TempPath);
            Outcome = TransferOutcome.WriteFailed;
            Error = WriteErrorText($"the cache path is {obstacle}; it is left as it is");
            return Error;
        }

        try
        {
            File.Move(TempPath, CachePath, overwrite: true);
            _published = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            Outcome = TransferOutcome.WriteFailed;
            Error = WriteErrorText(e);
            return Error;
        }
    }

    /// <summary>Ends the transfer: a running request is cancelled, an unpublished body removed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_task is null)
        {
            _cancel.Dispose();
            return;
        }

        if (!_task.IsCompleted)
        {
            _cancel.Cancel();
        }

        _task.ContinueWith(
            static (_, state) =>
            {
                var t = (VideoTransfer)state!;
                if (!t._published)
                {
                    t.ReleaseHeld();
                    TryDelete(t.TempPath);
                }

                t._cancel.Dispose();
            },
            this,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static Stream OpenTempFile(string path) => new FileStream(path, new FileStreamOptions
    {
        Mode = FileMode.CreateNew,
        Access = FileAccess.Write,
        Share = FileShare.None,
        // The chunks are large; a second buffer would only copy them again. No preallocation:
        // on an in-memory file system it zero-fills the whole length before the first byte.
        BufferSize = 0,
    });

    private static long? FreeSpace(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            return new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(full)! : full).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private string WriteErrorText(Exception e) => WriteErrorText(e.Message);

    private string WriteErrorText(string reason) =>
        $"Cannot write video {VideoName.Shown(Video)} to the cache folder {Folder}: {reason}";

    private async Task RunAsync(HttpClient client)
    {
        var token = _cancel.Token;
        Stream? file = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);

            // Only a success carries the video; an error page or a redirect that was not followed is not one.
            if ((int)response.StatusCode is < 200 or > 299)
            {
                End(TransferOutcome.RequestFailed, DownloadHttp.StatusText(response));
                return;
            }

            // Of the successes only a 200, or a 206 that covers the whole file, carries the whole video.
            if (NotWhole(response) is { } partial)
            {
                End(TransferOutcome.Rejected, NotKeptText(partial));
                return;
            }

            var length = response.Content.Headers.ContentLength;
            if (length is { } l)
            {
                Interlocked.Exchange(ref _total, l);
            }

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            try
            {
                Directory.CreateDirectory(Folder);
                if (length is { } needed && FreeSpace(Folder) is { } free && needed > free)
                {
                    // Known to fail, so it fails now rather than after filling the disk.
                    End(TransferOutcome.WriteFailed, WriteErrorText(string.Create(CultureInfo.InvariantCulture, $"not enough free space ({needed} bytes needed, {free} available)")));
                    return;
                }

                file = _openTemp(TempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                End(TransferOutcome.WriteFailed, WriteErrorText(e));
                return;
            }

            if (await CopyBodyAsync(body, file, token).ConfigureAwait(false) is { } failure)
            {
                End(failure.Outcome, failure.Error);
                return;
            }

            token.ThrowIfCancellationRequested();
            if (length is { } expected && BytesReceived != expected)
            {
                End(TransferOutcome.RequestFailed, CutText());
                return;
            }

            if (BytesReceived == 0)
            {
                End(TransferOutcome.Rejected, NotKeptText("the body is empty"));
                return;
            }

            try
            {
                // On disk before it is published, so the rename never exposes a file the system
                // has not stored yet.
                if (file is FileStream fs)
                {
                    fs.Flush(flushToDisk: true);
                    _held = fs;
                }
                else
                {
                    await file.DisposeAsync().ConfigureAwait(false);
                }

                file = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                End(TransferOutcome.WriteFailed, WriteErrorText(e));
                return;
            }

            // A captive portal's page or a body cut short without a length is not a video: the
            // media probe must recognise the whole file before it may take the cache path.
            var contentType = response.Content.Headers.ContentType?.MediaType;
            if (_checkVideo(TempPath) is { } notAVideo)
            {
                var shown = notAVideo.Replace(TempPath, "the received file", StringComparison.Ordinal);
                End(TransferOutcome.Rejected, NotKeptText(string.Create(CultureInfo.InvariantCulture, $"{BytesReceived} bytes{(contentType is null ? "" : " of " + contentType)}: {shown}")));
                return;
            }

            Outcome = TransferOutcome.Received;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Cancelled reads end with OperationCanceledException or, mid-body, with an IOException.
            End(TransferOutcome.RequestFailed, _timedOut ? DownloadHttp.TimeoutError : DownloadHttp.AbortedError);
        }
        catch (Exception e)
        {
            End(TransferOutcome.RequestFailed, DownloadHttp.RequestErrorText(e));
        }
        finally
        {
            if (file is not null)
            {
                try
                {
                    await file.DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (Outcome != TransferOutcome.WriteFailed)
                    {
                        Outcome = TransferOutcome.WriteFailed;
                        Error = WriteErrorText(e);
                    }
                }
            }

            if (Outcome != TransferOutcome.Received)
            {
                ReleaseHeld();
                TryDelete(TempPath);
            }
        }
    }

    /// <summary>The next read of the body into the buffer, on a thread of its own; counted as received when it ends.</summary>
    private Task<int> ReadOnItsOwnThread(Stream body, byte[] buffer, CancellationToken token) =>
        Task.Run(
            async () =>
            {
                var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
                return n;
            },
            CancellationToken.None);

    private void ReleaseHeld()
    {
        try
        {
            Interlocked.Exchange(ref _held, null)?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Everything was flushed before it was held; nothing is lost by a failing close.
        }
    }

    /// <summary>
    /// Copies the body into the file, reading the next piece while the last one is written, so a
    /// transfer goes at the pace of the slower side rather than of both one after the other: the
    /// reads run on a thread of their own, since a read whose data has already arrived completes
    /// at once, on the caller's thread, and would otherwise copy it before the write could start.
    /// Returns the failure, or null when the body ended (or the request was cancelled).
    /// </summary>
    private async Task<(TransferOutcome Outcome, string Error)?> CopyBodyAsync(Stream body, Stream file, CancellationToken token)
    {
        byte[][] buffers = [new byte[ChunkSize], new byte[ChunkSize]];
        var current = 0;
        var pending = ReadOnItsOwnThread(body, buffers[current], token);
        while (true)
        {
            int read;
            try
            {
                read = await pending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException && !token.IsCancellationRequested)
            {
                return (TransferOutcome.RequestFailed, CutText());
            }

            if (read == 0 || token.IsCancellationRequested)
            {
                return null;
            }

            var full = buffers[current];
            current ^= 1;
            pending = ReadOnItsOwnThread(body, buffers[current], token);
            try
            {
                file.Write(full, 0, read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Closing the body ends the read under way at once, whatever the server does.
                await body.DisposeAsync().ConfigureAwait(false);
                try
                {
                    await pending.ConfigureAwait(false);
                }
                catch (Exception)
                {
                }

                return (TransferOutcome.WriteFailed, WriteErrorText(e));
            }
        }
    }

    /// <summary>The default check of a received body: the media probe reads it whole (see <see cref="Quorvane.Media.MediaProbe.CheckWhole"/>).</summary>
    internal static string? CheckWholeVideo(string path)
    {
        try
        {
            Quorvane.Media.MediaProbe.CheckWhole(path);
            return null;
        }
        catch (Quorvane.Media.MediaException e)
        {
            return e.Message;
        }
    }

    /// <summary>Why a success answer does not carry the whole file, or null when it does.</summary>
    private static string? NotWhole(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        if (code == 200)
        {
            return null;
        }

        var status = DownloadHttp.StatusText(response);
        if (code != 206)
        {
            return status + " is not a reply with the file (only 200 is)";
        }

        // The request asked for no range, so only a "part" that is all of it will do.
        var range = response.Content.Headers.ContentRange;
        if (range is { HasRange: true, HasLength: true, From: 0, To: { } to, Length: { } total } && to == total - 1)
        {
            return null;
        }

        return status + $" holds only a part of the file ({range?.ToString() ?? "no Content-Range"})";
    }

    private string NotKeptText(string why) => $"Video {VideoName.Shown(Video)} not kept: {why}";

    private void End(TransferOutcome outcome, string error)
    {
        Outcome = outcome;
        Error = error;
    }

    private string CutText() => TotalBytes is { } total
        ? string.Create(CultureInfo.InvariantCulture, $"Transfer cut off: the connection closed after {BytesReceived} of {total} bytes")
        : string.Create(CultureInfo.InvariantCulture, $"Transfer cut off: the connection closed after {BytesReceived} bytes");
}
