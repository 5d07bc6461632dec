namespace Quorvane.Media;

/// <summary>How a decoder's pictures come to it.</summary>
public enum VideoTransport
{
    /// <summary>In-process where the in-process decoder is built and loads, else the pipe.</summary>
    Automatic,

    /// <summary>libavcodec in this process: the pictures stay in its buffers until uploaded.</summary>
    InProcess,

    /// <summary>An ffmpeg process writing raw pictures to a pipe, copied into the pool's buffers.</summary>
    Pipe,
}

/// <summary>How <see cref="FfmpegVideoDecoder"/> decodes a source.</summary>
public sealed class VideoDecoderOptions
{
    /// <summary>
    /// Frame buffers in the pool, 2 to 8, or 0 (the default) to size it for the video
    /// (<see cref="BufferCountFor"/>). The reader fills free ones and waits when none is free, so
    /// memory stays at this many pictures whatever the video's length.
    /// </summary>
    public int BufferCount { get; init; }

    /// <summary>Scale to this width (with <see cref="OutputHeight"/>); null keeps the source's size.</summary>
    public int? OutputWidth { get; init; }

    /// <summary>Scale to this height (with <see cref="OutputWidth"/>); null keeps the source's size.</summary>
    public int? OutputHeight { get; init; }

    /// <summary>The source's figures when already known (skips a second probe).</summary>
    public MediaInfo? Info { get; init; }

    /// <summary>In-process or through ffmpeg's pipe (default: in-process where it is available).</summary>
    public VideoTransport Transport { get; init; } = VideoTransport.Automatic;

    /// <summary>
    /// Decoding threads, 1 to 64; 0 (the default) chooses by the pictures' size and rate
    /// (<see cref="ThreadsFor"/>), since each of libavcodec's frame threads holds pictures of its own.
    /// </summary>
    public int Threads { get; init; }

    /// <summary>How long the probe may take before the source is given up.</summary>
    public TimeSpan ProbeTimeout { get; init; } = MediaProbe.DefaultTimeout;

    internal void Validate()
    {
        if (BufferCount is not 0 and (< 2 or > 8))
        {
            throw new ArgumentOutOfRangeException(nameof(BufferCount), BufferCount, "The pool holds 2 to 8 frame buffers (0: sized for the video).");
        }

        if (Threads is < 0 or > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(Threads), Threads, "Give 1 to 64 decoding threads, or 0 to have them chosen.");
        }

        if (OutputWidth.HasValue != OutputHeight.HasValue)
        {
            throw new ArgumentException("Give both OutputWidth and OutputHeight, or neither.", nameof(OutputWidth));
        }

        if (OutputWidth is <= 0 || OutputHeight is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(OutputWidth), "The output size must be positive.");
        }
    }

    /// <summary>
    /// The pool for pictures of this size: 3 (one shown, two decoded ahead), or 2 (one ahead)
    /// for pictures of 8 million pixels or more, whose 12 MB each would otherwise lie idle
    /// while libavcodec's own frame threads already hold the next pictures in the making.
    /// </summary>
    public static int BufferCountFor(int width, int height) => (long)width * height >= 8_000_000 ? 2 : 3;

    /// <summary>
    /// Decoding threads for pictures of this size at this rate: one per 60 million pixels a
    /// second, at least 2 and at most 8 (or the cores there are). A core of this machine decodes
    /// 4K H.264 at about 40 pictures a second (330 million pixels), so that is five times what
    /// real time needs, for the times other work shares the cores (on a machine loaded four
    /// times over, three threads fell behind a 4K video); more threads would only hold more
    /// pictures (each of libavcodec's frame threads holds its own, 11 MB at 3840 x 1920). A
    /// 3840 x 1920 video at 30 fps gets 4, the 2048 x 1024 POI videos and the splash 2.
    /// </summary>
    public static int ThreadsFor(int width, int height, double framesPerSecond)
    {
        var pixelsPerSecond = (double)width * height * (framesPerSecond > 0 ? framesPerSecond : 30);
        var threads = (int)Math.Ceiling(pixelsPerSecond / 60e6);
        return Math.Clamp(threads, 2, Math.Clamp(Environment.ProcessorCount, 2, 8));
    }
}
