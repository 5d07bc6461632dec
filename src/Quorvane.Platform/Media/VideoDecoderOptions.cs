namespace Quorvane.Platform.Media;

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
    /// Frame buffers in the pool, 2 to 8 (default 3). The reader fills free ones and waits when
    /// none is free, so memory stays at this many pictures whatever the video's length.
    /// </summary>
    public int BufferCount { get; init; } = 3;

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
        if (BufferCount is < 2 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(BufferCount), BufferCount, "The pool holds 2 to 8 frame buffers.");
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
    /// Decoding threads for pictures of this size at this rate: one per 60 million pixels a second
    /// (a core of this machine decodes 4K H.264 at about 40 pictures a second), twice that for
    /// headroom when other work shares the cores, at least 2 and at most the cores there are.
    /// A 3840 x 1920 video at 30 fps gets 8; a phone-sized one 2.
    /// </summary>
    public static int ThreadsFor(int width, int height, double framesPerSecond)
    {
        var pixelsPerSecond = (double)width * height * (framesPerSecond > 0 ? framesPerSecond : 30);
        var threads = (int)Math.Ceiling(2 * pixelsPerSecond / 60e6);
        return Math.Clamp(threads, 2, Math.Max(2, Environment.ProcessorCount));
    }
}
