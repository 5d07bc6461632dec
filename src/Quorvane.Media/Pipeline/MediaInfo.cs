namespace Quorvane.Media;

/// <summary>What ffprobe reports about a media source: the first video and the first audio stream.</summary>
public sealed class MediaInfo
{
    /// <summary>The source as the caller gave it.</summary>
    public required string Source { get; init; }

    /// <summary>The container as ffprobe names it, e.g. "mov,mp4,m4a,3gp,3g2,mj2" or "matroska,webm".</summary>
    public required string FormatName { get; init; }

    /// <summary>Length in seconds; 0 when the container does not say.</summary>
    public double DurationSeconds { get; init; }

    public bool HasVideo { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Frames per second as a fraction (e.g. 30000/1001); 0/1 when unknown.</summary>
    public int FrameRateNumerator { get; init; }

    public int FrameRateDenominator { get; init; } = 1;

    /// <summary>Frames per second; 0 when unknown.</summary>
    public double FrameRate => FrameRateNumerator > 0 && FrameRateDenominator > 0
        ? (double)FrameRateNumerator / FrameRateDenominator
        : 0;

    /// <summary>The number of video frames when the container states it.</summary>
    public long? FrameCount { get; init; }

    public string? VideoCodec { get; init; }

    /// <summary>The stream's own pixel format (e.g. "yuv420p"); decoded pictures are always I420.</summary>
    public string? PixelFormat { get; init; }

    /// <summary>
    /// The YUV matrix the stream is tagged with ("bt709", "smpte170m", "bt470bg", ...), or null
    /// when untagged. The sample media are all BT.709; untagged streams are best taken as BT.709
    /// from 720 rows up and BT.601 below.
    /// </summary>
    public string? ColorSpace { get; init; }

    /// <summary>"tv" (limited, 16-235) or "pc" (full, 0-255); null when untagged, which means limited.</summary>
    public string? ColorRange { get; init; }

    public bool HasAudio { get; init; }

    public string? AudioCodec { get; init; }

    public int AudioSampleRate { get; init; }

    public int AudioChannels { get; init; }

    public override string ToString() =>
        HasVideo
            ? $"{Source}: {FormatName}, {VideoCodec} {Width}x{Height} @ {FrameRate:0.###} fps, {DurationSeconds:0.###} s"
              + (HasAudio ? $", {AudioCodec} {AudioSampleRate} Hz x{AudioChannels}" : ", no audio")
            : $"{Source}: {FormatName}, no video, {DurationSeconds:0.###} s";
}
