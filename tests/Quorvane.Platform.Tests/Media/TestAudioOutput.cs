using Quorvane.Media;


namespace Quorvane.Platform.Tests.Media;

/// <summary>A sound "device" the test plays by hand: <see cref="Consume"/> takes what a device would in that time.</summary>
internal sealed class TestAudioOutput(int bufferSeconds = 1) : IAudioOutput
{
    private PcmRingBuffer _ring = new(1);
    private long _playedFrames;

    public bool IsAvailable => true;

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    public bool Paused { get; private set; } = true;

    public bool Closed { get; private set; }

    public long FramesReceived { get; private set; }

    public PcmRingBuffer Ring => _ring;

    public double PlayedSeconds => SampleRate == 0 ? 0 : (double)Interlocked.Read(ref _playedFrames) / SampleRate;

    public void Open(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new PcmRingBuffer(sampleRate * channels * bufferSeconds);
        Paused = true;
        Closed = false;
        Interlocked.Exchange(ref _playedFrames, 0);
    }

    public bool Write(ReadOnlySpan<short> samples)
    {
        if (!_ring.Write(samples))
        {
            return false;
        }

        FramesReceived += samples.Length / Channels;
        return true;
    }

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    public void Close()
    {
        Closed = true;
        _ring.Close();
    }

    /// <summary>Plays up to <paramref name="seconds"/> of what is buffered (nothing while paused); returns the seconds played.</summary>
    public double Consume(double seconds)
    {
        if (Paused)
        {
            return 0;
        }

        var want = (int)Math.Round(seconds * SampleRate) * Channels;
        var got = _ring.Read(new short[want]);
        Interlocked.Add(ref _playedFrames, got / Channels);
        return (double)got / Channels / SampleRate;
    }

    /// <summary>Waits until <paramref name="seconds"/> of sound are buffered (or the stream ended and closed).</summary>
    public void WaitForBuffered(double seconds) =>
        Assert.True(_ring.WaitForCount((int)(seconds * SampleRate) * Channels, Waits.Limit), "no sound arrived");
}
