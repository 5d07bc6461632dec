using System.Diagnostics.CodeAnalysis;

namespace Quorvane.Media.Cameras;

/// <summary>
/// Pictures from a real camera, or from a recording standing in for one, as they arrive. Frames
/// come through a small pool of reused I420 buffers (the decoder's, <see cref="VideoFrame"/>): take
/// the newest with <see cref="TryTakeFrame"/>, use it, and give it back with <see cref="Return"/> in
/// the same frame. A frame that arrives while an older one still waits replaces it: a late frame
/// is dropped, never queued. Nothing here blocks or throws on the caller's thread; a failure lands
/// in <see cref="Error"/> and <see cref="State"/> becomes <see cref="CameraFeedState.Failed"/>.
/// </summary>
public interface ICameraFeed : IDisposable
{
    /// <summary>What the feed films, for the panel and the log ("webcam /dev/video0", "video file …/clip.mp4").</summary>
    string Description { get; }

    CameraFeedState State { get; }

    /// <summary>Why the feed failed, naming the camera or file, or null.</summary>
    string? Error { get; }

    /// <summary>Width of the pictures, 0 until known.</summary>
    int Width { get; }

    /// <summary>Height of the pictures, 0 until known.</summary>
    int Height { get; }

    /// <summary>Frames handed out by <see cref="TryTakeFrame"/>.</summary>
    long FramesTaken { get; }

    /// <summary>Frames that arrived but were passed over for a newer one.</summary>
    long FramesDropped { get; }

    /// <summary>
    /// The newest picture that has arrived by <paramref name="now"/> (seconds on the caller's clock,
    /// which must not go back), if there is one not yet taken. Give it back with <see cref="Return"/>.
    /// </summary>
    bool TryTakeFrame(double now, [NotNullWhen(true)] out VideoFrame? frame);

    /// <summary>Gives a taken picture's buffer back; returning one twice does nothing.</summary>
    void Return(VideoFrame frame);
}
