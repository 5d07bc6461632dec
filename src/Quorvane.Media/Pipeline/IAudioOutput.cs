namespace Quorvane.Media;

/// <summary>
/// Where decoded sound goes: interleaved signed 16-bit PCM at the rate and channel count given
/// to <see cref="Open"/>. The desktop app plays it on the sound device; <see cref="NullAudioOutput"/>
/// stands for a machine without one.
///
/// Threads: <see cref="Write"/> is called from the decoder's audio thread; everything else from
/// the owner's (main) thread, except that <see cref="Close"/> may come while a
/// <see cref="Write"/> is blocked and must release it.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when there is no sound device: playback then runs on its own clock and no audio is decoded.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Starts a new stream (dropping anything of an earlier one). The stream starts paused, with
    /// <see cref="PlayedSeconds"/> at 0; <see cref="Resume"/> starts playing.
    /// </summary>
    void Open(int sampleRate, int channels);

    /// <summary>
    /// Queues interleaved samples (a whole number of sample frames). Blocks while the output's
    /// buffer is full (so the decoder runs only as far ahead as that buffer); returns false,
    /// at once, when the stream is closed.
    /// </summary>
    bool Write(ReadOnlySpan<short> samples);

    /// <summary>Seconds of this stream that the device has actually played (not merely queued).</summary>
    double PlayedSeconds { get; }

    void Pause();

    void Resume();

    /// <summary>Ends the stream: queued samples are dropped and a blocked <see cref="Write"/> returns false.</summary>
    void Close();
}
