namespace Quorvane.Media;

/// <summary>Options of a <see cref="VideoPlayback"/>: those of its two decoders.</summary>
public sealed class VideoPlaybackOptions
{
    public VideoDecoderOptions Video { get; init; } = new();

    public AudioDecoderOptions Audio { get; init; } = new();

    /// <summary>
    /// When the audio output's played position has not moved for this much frame time while
    /// playing, the clock stops following it and runs on its own (a stuck sound device must not
    /// freeze the pictures). Default 1 s.
    /// </summary>
    public double AudioStallSeconds { get; init; } = 1.0;
}
