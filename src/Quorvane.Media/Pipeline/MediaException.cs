namespace Quorvane.Media;

/// <summary>
/// A media source that cannot be used: missing, not a video, truncated, unreachable, or a tool
/// that failed on it. The message names the source; <see cref="MediaSource"/> holds it as given.
/// </summary>
public sealed class MediaException : Exception
{
    public MediaException(string mediaSource, string message)
        : base(message)
    {
        MediaSource = mediaSource;
    }

    public MediaException(string mediaSource, string message, Exception inner)
        : base(message, inner)
    {
        MediaSource = mediaSource;
    }

    /// <summary>The source (path or URL) the error is about, as the caller gave it.</summary>
    public string MediaSource { get; }
}
