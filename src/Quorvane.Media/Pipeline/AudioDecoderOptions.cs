namespace Quorvane.Media;

/// <summary>How <see cref="FfmpegAudioDecoder"/> decodes a source's sound.</summary>
public sealed class AudioDecoderOptions
{
    /// <summary>Output rate in Hz (ffmpeg resamples to it); default 48000.</summary>
    public int SampleRate { get; init; } = 48000;

    /// <summary>Output channels, 1 or 2 (ffmpeg mixes to them); default 2.</summary>
    public int Channels { get; init; } = 2;

    /// <summary>The source's figures when already known (skips a second probe).</summary>
    public MediaInfo? Info { get; init; }

    public TimeSpan ProbeTimeout { get; init; } = MediaProbe.DefaultTimeout;

    internal void Validate()
    {
        if (SampleRate is < 8000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(SampleRate), SampleRate, "The sample rate must be 8000 to 192000 Hz.");
        }

        if (Channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(Channels), Channels, "Audio is decoded to 1 or 2 channels.");
        }
    }
}
