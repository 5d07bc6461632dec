using Quorvane.Phone.Video;


namespace Quorvane.Media.Video;

/// <summary>
/// Makes ffmpeg decoders. Sound goes to outputs from <paramref name="audio"/>; when there is no
/// sound device (a server, Xvfb), the log says so once and videos play silent on their own clock.
/// </summary>
public sealed class FfmpegVideoBackendFactory(Func<IAudioOutput?>? audio = null, Action<string>? log = null) : IVideoBackendFactory
{
    private int _saidNoSound;

    public IVideoBackend Create() => new FfmpegVideoBackend(OpenOutput);

    public IVideoBackend Create(Engine.Core.Runtime runtime) => new FfmpegVideoBackend(OpenOutput, runtime);

    private IAudioOutput? OpenOutput()
    {
        var output = audio?.Invoke();
        if (output is { IsAvailable: true })
        {
            return output;
        }

        if (Interlocked.Exchange(ref _saidNoSound, 1) == 0)
        {
            log?.Invoke("VideoPlayer: no sound device; videos play without sound on their own clock");
        }

        return null;
    }
}
