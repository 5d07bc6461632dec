namespace Quorvane.Phone.Video;

/// <summary>Makes the decoder of each new video player (the platform registers one).</summary>
public interface IVideoBackendFactory
{
    IVideoBackend Create();

    /// <summary>A decoder for a player of this runtime (its real-time work and log); factories that need neither make one as <see cref="Create()"/> does.</summary>
    IVideoBackend Create(Engine.Core.Runtime runtime) => Create();
}
