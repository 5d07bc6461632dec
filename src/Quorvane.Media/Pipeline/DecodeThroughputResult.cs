namespace Quorvane.Media;

/// <summary>The result of decoding a source as fast as possible (<see cref="FfmpegVideoDecoder.MeasureThroughput"/>).</summary>
/// <param name="Frames">Pictures that came through the pipe into the frame pool.</param>
/// <param name="Seconds">From opening the source to the end of the stream, probe and process start included.</param>
/// <param name="FirstFrameSeconds">From opening the source to the first picture.</param>
/// <param name="Width">Picture width.</param>
/// <param name="Height">Picture height.</param>
/// <param name="Error">The decoder's error, if it failed (the figures then cover what it decoded).</param>
public sealed record DecodeThroughputResult(long Frames, double Seconds, double FirstFrameSeconds, int Width, int Height, string? Error)
{
    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;

    /// <summary>Picture data moved per second, in MB (10^6 bytes).</summary>
    public double MegabytesPerSecond => Seconds > 0 && Width > 0 ? Frames * (double)VideoFrame.SizeOf(Width, Height) / Seconds / 1e6 : 0;
}
