namespace Quorvane.Platform.Media;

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

    /// <summary>How long the probe may take before the source is given up.</summary>
    public TimeSpan ProbeTimeout { get; init; } = MediaProbe.DefaultTimeout;

    internal void Validate()
    {
        if (BufferCount is < 2 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(BufferCount), BufferCount, "The pool holds 2 to 8 frame buffers.");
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
}
