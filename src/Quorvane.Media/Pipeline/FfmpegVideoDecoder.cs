using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Quorvane.Media;

/// <summary>
/// Decodes a video source (a file path, a file:// URI, or an http/https URL that ffmpeg reads
/// itself) on a reader thread into a small pool of reused I420 frames; nothing is allocated per
/// frame. The pictures come from ffmpeg's libavcodec in this process where the project built its
/// small binding (libquorvane-media.so; <see cref="VideoTransport.InProcess"/>): each frame of the
/// pool then holds one of libavcodec's own pictures, and nothing copies it before the upload.
/// Elsewhere, or when asked (<see cref="VideoTransport.Pipe"/>), one ffmpeg process,
/// <c>ffmpeg -i SRC -f rawvideo -pix_fmt yuv420p -</c>, writes them to a pipe that the reader
/// copies into the pool's buffers.
///
/// The consumer, on its own (main) thread, asks each frame for the picture due at its playback
/// time with <see cref="TryTakeFrame"/>, uploads it and hands the buffer back with
/// <see cref="Return"/>. Those calls never block on decoding and never throw: failures (missing
/// file, not a video, truncated file, ffmpeg missing) land in <see cref="Error"/>, naming the
/// source. When the consumer stops taking frames (pause), the pool fills and the reader, and
/// with it ffmpeg, waits: a paused video costs no decoding.
///
/// The owner must dispose the decoder: <see cref="Dispose"/> interrupts the in-process decoder or
/// kills ffmpeg (with any children) if it still runs, waits for it to end and joins the reader
/// thread. As a safety net a decoder that is dropped undisposed stops its reader (and its ffmpeg)
/// when it is finalized, and every ffmpeg still running is killed when the app's process exits.
/// </summary>
public sealed class FfmpegVideoDecoder : IDisposable
{
    private readonly VideoDecodeWorker _worker;
    private int _disposed;

    private FfmpegVideoDecoder(string source, VideoDecoderOptions options)
    {
        Source = source;
        _worker = new VideoDecodeWorker(source, options);
    }

    ~FfmpegVideoDecoder()
    {
        // Not joined here: the finalizer thread only makes sure ffmpeg goes.
        _worker.Stop(wait: false);
    }

    /// <summary>The source as given.</summary>
    public string Source { get; }

    /// <summary>The source's figures once probed; null before (and when probing failed).</summary>
    public MediaInfo? Info => _worker.Info;

    /// <summary>Width of the decoded pictures (the output size if scaling was asked); 0 until probed.</summary>
    public int Width => _worker.Width;

    /// <summary>Height of the decoded pictures; 0 until probed.</summary>
    public int Height => _worker.Height;

    /// <summary>Frames per second of the decoded stream; 0 until probed.</summary>
    public double FrameRate => _worker.FrameRate;

    /// <summary>True once the first picture is decoded (or the stream ended cleanly without any).</summary>
    public bool IsPrepared => _worker.IsPrepared;

    /// <summary>Pictures read from ffmpeg so far.</summary>
    public long FramesDecoded => _worker.FramesDecoded;

    /// <summary>Pictures handed to the consumer by <see cref="TryTakeFrame"/>.</summary>
    public long FramesDelivered => _worker.FramesDelivered;

    /// <summary>Pictures skipped because a later one was already due when the consumer asked.</summary>
    public long DroppedFrames => _worker.DroppedFrames;

    /// <summary>
    /// True once the stream has ended and every picture has been taken or dropped. It stays true.
    /// It is not set when decoding failed (see <see cref="Error"/>), except for a file cut short
    /// after some good pictures (<see cref="Truncated"/>): its stream ends after them.
    /// </summary>
    public bool EndOfStream => _worker.EndOfStream;

    /// <summary>The end of the last picture in seconds (frames / rate), known once the stream has ended.</summary>
    public double? EndTime => _worker.EndTime;

    /// <summary>
    /// The file is cut short behind its index, but pictures before the cut were decoded:
    /// <see cref="Error"/> says so, and the stream ends after the last good picture.
    /// </summary>
    public bool Truncated => _worker.Truncated;

    /// <summary>Why the source cannot be (or could not be completely) decoded, naming it; null while all is well.</summary>
    public string? Error => _worker.Error;

    /// <summary>The ffmpeg process, while it runs (for diagnostics and tests); null in-process.</summary>
    internal int? ProcessId => _worker.ProcessId;

    /// <summary>How the pictures come, once decoding has started (null before, and when the source failed before it started).</summary>
    public VideoTransport? Transport => _worker.Transport;

    /// <summary>True while the reader thread runs (for tests: it ends with the source).</summary>
    internal bool IsReading => _worker.IsReading;

    /// <summary>The reader thread (for tests; it holds the worker, never the decoder).</summary>
    internal Thread ReaderThread => _worker.ReaderThread;

    /// <summary>Reader threads of every decoder in this process still running (for tests: none is left behind).</summary>
    internal static int ReadersRunning => VideoDecodeWorker.Running;

    /// <summary>
    /// Starts decoding <paramref name="source"/>. Returns at once: probing and decoding run on the
    /// reader thread, and their failures appear in <see cref="Error"/>. Invalid options throw.
    /// </summary>
    public static FfmpegVideoDecoder Open(string source, VideoDecoderOptions? options = null)
    {
        options ??= new VideoDecoderOptions();
        options.Validate();
        var decoder = new FfmpegVideoDecoder(source ?? "", options);
        decoder._worker.Start();
        return decoder;
    }

    /// <summary>
    /// The newest decoded picture whose timestamp is at or before <paramref name="playbackTime"/>
    /// (seconds from the video's start). Older due pictures are dropped and counted in
    /// <see cref="DroppedFrames"/>. False when no new picture is due yet: keep showing the last
    /// one. The picture must be given back with <see cref="Return"/>.
    /// </summary>
    public bool TryTakeFrame(double playbackTime, [NotNullWhen(true)] out VideoFrame? frame)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            frame = null;
            return false;
        }

        return _worker.TryTakeFrame(playbackTime, out frame);
    }

    /// <summary>Gives a picture's buffer back to the pool. Returning one twice, or after disposal, does nothing.</summary>
    public void Return(VideoFrame frame)
    {
        if (frame is not null)
        {
            _worker.Return(frame);
        }
    }

    /// <summary>
    /// Blocks until a picture is ready, the stream has ended or failed, or the time-out passes
    /// (false). For tools, tests and benchmarks; the frame loop polls instead.
    /// </summary>
    public bool WaitForFrame(TimeSpan timeout) => _worker.WaitForFrame(timeout);

    /// <summary>Kills ffmpeg if it still runs, waits for it and joins the reader thread. Safe to call twice.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _worker.Stop(wait: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Decodes <paramref name="source"/> without any pacing, as fast as the decoder allows, taking
    /// and returning every picture at once, and reports frames and seconds. Used by the
    /// benchmarks in bench/; compare with <c>ffmpeg -i SRC -f null -</c>.
    /// </summary>
    public static DecodeThroughputResult MeasureThroughput(string source, VideoDecoderOptions? options = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromMinutes(10);
        var started = Stopwatch.GetTimestamp();
        double firstFrame = 0;
        using var decoder = Open(source, options);
        while (decoder.Error is null && !decoder.EndOfStream)
        {
            var left = limit - Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero)
            {
                return new DecodeThroughputResult(decoder.FramesDecoded, Stopwatch.GetElapsedTime(started).TotalSeconds, firstFrame,
                    decoder.Width, decoder.Height, $"Decoding '{source}' took longer than {limit.TotalSeconds:0} s; gave up.");
            }

            if (!decoder.WaitForFrame(left))
            {
                continue;
            }

            if (decoder.TryTakeFrame(double.PositiveInfinity, out var frame))
            {
                if (firstFrame == 0)
                {
                    firstFrame = Stopwatch.GetElapsedTime(started).TotalSeconds;
                }

                decoder.Return(frame);
            }
        }

        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return new DecodeThroughputResult(decoder.FramesDecoded, seconds, firstFrame, decoder.Width, decoder.Height, decoder.Error);
    }
}
