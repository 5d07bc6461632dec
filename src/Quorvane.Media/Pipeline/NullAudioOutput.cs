namespace Quorvane.Media;

/// <summary>No sound device: nothing is played, and playback follows its own clock.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static NullAudioOutput Instance { get; } = new();

    public bool IsAvailable => false;

    public double PlayedSeconds => 0;

    public void Open(int sampleRate, int channels)
    {
    }

    /// <summary>Discards the samples.</summary>
    public bool Write(ReadOnlySpan<short> samples) => true;

    public void Pause()
    {
    }

    public void Resume()
    {
    }

    public void Close()
    {
    }
}
