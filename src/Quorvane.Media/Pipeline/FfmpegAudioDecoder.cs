namespace Quorvane.Media;

/// <summary>
/// Decodes a source's first audio stream with its own ffmpeg process to interleaved s16le PCM
/// at a fixed rate and channel count, and writes it to an <see cref="IAudioOutput"/> from a
/// background thread. The output's buffer paces it: when the output is paused and full, the
/// thread and ffmpeg wait.
///
/// <see cref="Open"/> opens the output (on the caller's thread) before anything is decoded.
/// The owner must dispose the decoder: that kills ffmpeg if it runs, waits for it, closes the
/// output (releasing a blocked write) and joins the thread. A decoder dropped undisposed kills
/// its ffmpeg when finalized; every ffmpeg still running is killed when the app exits.
/// </summary>
public sealed class FfmpegAudioDecoder : IDisposable
{
    private readonly AudioDecodeWorker _worker;
    private int _disposed;

    private FfmpegAudioDecoder(string source, IAudioOutput output, AudioDecoderOptions options)
    {
        Source = source;
        Output = output;
        SampleRate = options.SampleRate;
        Channels = options.Channels;
        _worker = new AudioDecodeWorker(source, output, options);
    }

    ~FfmpegAudioDecoder()
    {
        _worker.Stop(closeOutput: false);
    }

    public string Source { get; }

    public IAudioOutput Output { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Whether the source has sound; null until probed.</summary>
    public bool? HasAudio => _worker.HasAudio;

    /// <summary>Sample frames (one sample per channel) written to the output so far.</summary>
    public long FramesWritten => _worker.FramesWritten;

    /// <summary>Seconds of sound written to the output so far.</summary>
    public double SecondsWritten => (double)FramesWritten / SampleRate;

    /// <summary>True once all of the source's sound (possibly none) has been written.</summary>
    public bool EndOfStream => _worker.EndOfStream;

    /// <summary>Why the sound cannot be decoded, naming the source; null while all is well.</summary>
    public string? Error => _worker.Error;

    internal int? ProcessId => _worker.ProcessId;

    /// <summary>Opens <paramref name="output"/> at the chosen format and starts decoding into it. Returns at once.</summary>
    public static FfmpegAudioDecoder Open(string source, IAudioOutput output, AudioDecoderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        options ??= new AudioDecoderOptions();
        options.Validate();
        output.Open(options.SampleRate, options.Channels);
        var decoder = new FfmpegAudioDecoder(source ?? "", output, options);
        decoder._worker.Start();
        return decoder;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _worker.Stop(closeOutput: true);
        GC.SuppressFinalize(this);
    }
}
