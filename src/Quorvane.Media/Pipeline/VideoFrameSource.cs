using System.Globalization;

namespace Quorvane.Media;

/// <summary>
/// Where a <see cref="VideoDecodeWorker"/>'s pictures come from: libavcodec in this process
/// (<see cref="NativeFrameSource"/>) or an ffmpeg process writing raw pictures to a pipe
/// (<see cref="PipeFrameSource"/>). The reader thread makes the pool's frames, reads pictures into
/// them one after the other and finally asks how the stream ended; <see cref="Abort"/> comes from
/// any thread and makes a read that waits give up.
/// </summary>
internal abstract class VideoFrameSource : IDisposable
{
    /// <summary>How the decoder reads pictures, for diagnostics and benchmarks.</summary>
    public abstract VideoTransport Transport { get; }

    /// <summary>The ffmpeg process, while it runs; null in-process.</summary>
    public virtual int? ProcessId => null;

    /// <summary>A frame of the pool for pictures of this size.</summary>
    public abstract VideoFrame NewFrame(object owner, int width, int height);

    /// <summary>
    /// Reads the next picture into <paramref name="frame"/>: false at the end of the stream (or
    /// when aborted). <paramref name="time"/> and <paramref name="duration"/> are the picture's in
    /// seconds when the source has them (NaN and 0 when not). Throws <see cref="MediaException"/>
    /// or <see cref="IOException"/> when decoding fails.
    /// </summary>
    public abstract bool Read(VideoFrame frame, out double time, out double duration);

    /// <summary>After the last picture: why the stream ended early, or null for a clean end; <paramref name="truncated"/> for a file cut short.</summary>
    public abstract string? Finish(MediaInput input, MediaInfo info, long decoded, long expected, out bool truncated);

    public abstract void Abort();

    public abstract void Dispose();

    /// <summary>
    /// A decoder that ended quietly after complaining, with far fewer pictures than the container
    /// promised, read a file cut short: the pictures before the cut are good.
    /// </summary>
    protected static string? Truncation(MediaInput input, int errorLines, string errors, long decoded, long expected, out bool truncated)
    {
        truncated = false;
        if (errorLines > 0 && expected > 0 && decoded < expected * 9 / 10)
        {
            truncated = decoded > 0;
            return $"Video '{input.Display}' is damaged or truncated: decoding stopped after {decoded} of {expected} frames: {MediaProbe.Detail(errors, input)}";
        }

        return null;
    }
}

/// <summary>
/// Pictures from libavcodec in this process (through libquorvane-media.so): each frame of the pool
/// is a slot that holds a reference to one of libavcodec's own pictures, so the planes are never
/// copied before the upload, and a slot given back releases its picture to libavcodec at once.
/// </summary>
internal sealed class NativeFrameSource : VideoFrameSource
{
    private readonly NativeMedia.DecoderHandle _decoder;
    private string? _failure;

    private NativeFrameSource(NativeMedia.DecoderHandle decoder)
    {
        _decoder = decoder;
    }

    public override VideoTransport Transport => VideoTransport.InProcess;

    /// <summary>
    /// The source's decoder, not yet opened (so that <see cref="Abort"/> reaches the opening):
    /// <see cref="Open"/> follows outside any lock.
    /// </summary>
    public static NativeFrameSource Create() => new(NativeMedia.NewDecoder());

    /// <summary>Opens the source; false when aborted meanwhile. Throws <see cref="MediaException"/> when it cannot be decoded.</summary>
    public bool Open(MediaInput input, int threads, int? outputWidth, int? outputHeight) =>
        NativeMedia.Open(_decoder, input, threads, outputWidth ?? 0, outputHeight ?? 0);

    public override VideoFrame NewFrame(object owner, int width, int height) => new(owner, NativeMedia.NewSlot());

    public override bool Read(VideoFrame frame, out double time, out double duration)
    {
        time = double.NaN;
        duration = 0;
        var r = NativeMedia.Next(_decoder, frame.Slot!, out var picture);
        switch (r)
        {
            case 1:
                frame.Fill(picture);
                time = picture.Time;
                duration = picture.Duration;
                return true;
            case 0:
            case -2:
                return false;
            default:
                _failure = NativeMedia.Error(_decoder);
                return false;
        }
    }

    public override string? Finish(MediaInput input, MediaInfo info, long decoded, long expected, out bool truncated)
    {
        truncated = false;
        var errors = NativeMedia.ErrorTail(_decoder);
        if (_failure is not null)
        {
            return $"Video '{input.Display}' could not be decoded: {_failure}: {MediaProbe.Detail(errors, input)}";
        }

        return Truncation(input, NativeMedia.ErrorLines(_decoder), errors, decoded, expected, out truncated);
    }

    public override void Abort()
    {
        try
        {
            NativeMedia.Interrupt(_decoder);
        }
        catch (ObjectDisposedException)
        {
            // Closed already: nothing left to wake.
        }
    }

    /// <summary>Closes the decoder (joining libavcodec's threads); pictures still in slots stay valid until released.</summary>
    public override void Dispose() => _decoder.Dispose();
}

/// <summary>
/// Pictures from <c>ffmpeg -i SRC -f rawvideo -pix_fmt yuv420p -</c>: the reader copies each one
/// out of the pipe into a frame's pinned buffer. Used where the in-process decoder is not built.
/// </summary>
internal sealed class PipeFrameSource : VideoFrameSource
{
    private readonly ToolProcess _tool;
    private readonly int _frameSize;

    private PipeFrameSource(ToolProcess tool, int frameSize)
    {
        _tool = tool;
        _frameSize = frameSize;
    }

    public override VideoTransport Transport => VideoTransport.Pipe;

    public override int? ProcessId => _tool.Id;

    public static PipeFrameSource Start(MediaInput input, int threads, int width, int height, int? outputWidth, int rateNumerator, int rateDenominator)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
        if (threads > 0)
        {
            args.AddRange(["-threads", threads.ToString(CultureInfo.InvariantCulture)]);
        }

        input.AddInputArguments(args);
        args.AddRange(["-map", "0:v:0", "-an", "-sn", "-dn"]);
        if (outputWidth is not null)
        {
            args.Add("-vf");
            args.Add(string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}:flags=bilinear"));
        }

        // A constant rate at the stream's own rate, so frame n is shown at n / rate.
        args.AddRange(["-r", string.Create(CultureInfo.InvariantCulture, $"{rateNumerator}/{rateDenominator}"), "-f", "rawvideo", "-pix_fmt", "yuv420p", "-"]);
        var frameSize = VideoFrame.SizeOf(width, height);
        var tool = ToolProcess.Start(MediaTools.FfmpegPath, args, input.Display);

        // Larger than one picture where the system allows, else as large as it allows.
        PipeTuning.TryEnlarge(tool.StandardOutput, Math.Min(frameSize, 1 << 20));
        return new PipeFrameSource(tool, frameSize);
    }

    public override VideoFrame NewFrame(object owner, int width, int height) => new(owner, width, height);

    public override bool Read(VideoFrame frame, out double time, out double duration)
    {
        // ffmpeg's -r gives every picture the same duration: the worker counts them.
        time = double.NaN;
        duration = 0;

        // The end (a partial picture only if ffmpeg died while writing it; its exit code tells).
        return _tool.StandardOutput.ReadAtLeast(frame.Buffer.AsSpan(0, _frameSize), _frameSize, throwOnEndOfStream: false) == _frameSize;
    }

    public override string? Finish(MediaInput input, MediaInfo info, long decoded, long expected, out bool truncated)
    {
        truncated = false;

        // Standard output is closed, so ffmpeg is ending; a stuck one is killed, not waited for.
        if (!_tool.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _tool.Kill();
            return $"Video '{input.Display}' could not be decoded: ffmpeg did not end after its output did.";
        }

        if (_tool.WasKilled)
        {
            return null;
        }

        var errors = _tool.ErrorText();
        if (_tool.ExitCode != 0)
        {
            return $"Video '{input.Display}' could not be decoded: ffmpeg exited with code {_tool.ExitCode}: {MediaProbe.Detail(errors, input)}";
        }

        // ffmpeg ends a damaged file quietly with exit code 0 after whatever it could decode.
        return Truncation(input, _tool.ErrorLineCount, errors, decoded, expected, out truncated);
    }

    /// <summary>True when ffmpeg was killed (by <see cref="Abort"/> or from outside): no error of the source's.</summary>
    public bool WasKilled => _tool.WasKilled;

    public override void Abort() => _tool.Kill();

    public override void Dispose() => _tool.Dispose();
}
