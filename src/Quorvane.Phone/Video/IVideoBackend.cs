using Quorvane.Engine.Rendering;

namespace Quorvane.Phone.Video;

/// <summary>
/// The decoder behind the video player component. It is driven from the main thread: opened on a
/// source, ticked once per frame with the real time that passed, and disposed with its player.
/// </summary>
public interface IVideoBackend : IDisposable
{
    bool IsPrepared { get; }

    bool IsPlaying { get; }

    /// <summary>Set once playback has reached the last frame.</summary>
    bool HasEnded { get; }

    /// <summary>Why the source could not be played, or null.</summary>
    string? Error { get; }

    /// <summary>What is wrong with a source that still plays to its end (a file cut short), or null.</summary>
    string? Warning => null;

    double Time { get; }

    double Length { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>The current frame, or null before the first one.</summary>
    Texture? Texture { get; }

    void Open(string url);

    void Play();

    void Pause();

    void Stop();

    void Tick(double realDeltaSeconds);

    /// <summary>Pictures shown so far (each taken when it was due).</summary>
    long FramesShown => 0;

    /// <summary>Pictures that were due but passed over because a later one was already due (shown late, that is not at all).</summary>
    long FramesDropped => 0;
}
