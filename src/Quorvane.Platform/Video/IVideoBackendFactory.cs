namespace Quorvane.Platform.Video;

/// <summary>Makes the decoder of each new video player (the platform registers one).</summary>
public interface IVideoBackendFactory
{
    IVideoBackend Create();
}
