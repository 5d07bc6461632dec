using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Video;

namespace Quorvane.Media.Video;

/// <summary>
/// A video player's decoder on ffmpeg: the picture due at the playback clock is shown in one
/// reused <see cref="YuvTexture"/> where the decoder left it (no copy and no allocation per
/// frame; the frame is held until the next one is shown), and the sound, when the platform has an
/// output, drives the clock.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend, IRealTimeWork
{
    private readonly Func<IAudioOutput?> _audio;
    private VideoPlayback? _playback;
    private YuvTexture? _texture;
    private VideoFrame? _shown;
    private bool _ended;
    private Runtime? _runtime;

    private readonly Runtime? _owner;

    /// <param name="audio">Opens the sound output of each video.</param>
    /// <param name="runtime">The runtime of the player: its real-time work keeps the decoder fed (without one only the player's frames do).</param>
    public FfmpegVideoBackend(Func<IAudioOutput?> audio, Runtime? runtime = null)
    {
        _audio = audio;
        _owner = runtime;
    }

    public bool IsPrepared => _playback is { IsPrepared: true, Error: null };

    public bool IsPlaying => _playback?.IsPlaying ?? false;

    public bool HasEnded => _ended;

    public string? Error => _playback?.Error;

    public string? Warning => _playback?.Warning;

    /// <summary>Why the video plays without sound, if it does.</summary>
    public string? AudioError => _playback?.AudioError;

    public double Time => _playback?.Time ?? 0;

    public double Length => _playback?.Info?.DurationSeconds ?? 0;

    public int Width => _playback?.Info?.Width ?? 0;

    public int Height => _playback?.Info?.Height ?? 0;

    public Texture? Texture => _texture;

    public long DroppedFrames => _playback?.DroppedFrames ?? 0;

    public long FramesShown { get; private set; }

    public long FramesDropped => DroppedFrames;

    public void Open(string url)
    {
        LetGoOfShown();
        _playback?.Dispose();
        _ended = false;
        _texture = null;
        FramesShown = 0;
        _playback = VideoPlayback.Open(url, _audio());
        _runtime = _owner;
        _runtime?.RealTimeWork.Add(this);
    }

    /// <summary>Before preparing: the first picture; while playing: a decoded picture ready to show (or the end).</summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout)
    {
        var p = _playback;
        if (p is null || p.Error is not null || p.EndReached || (p.IsPrepared && !p.IsPlaying))
        {
            return true;
        }

        return p.Video.WaitForFrame(timeout);
    }

    public void Play() => _playback?.Play();

    public void Pause() => _playback?.Pause();

    public void Stop()
    {
        _runtime?.RealTimeWork.Remove(this);
        _runtime = null;
        LetGoOfShown();
        _playback?.Dispose();
        _playback = null;
    }

    public void Tick(double realDeltaSeconds)
    {
        var p = _playback;
        if (p is null)
        {
            return;
        }

        p.Update(realDeltaSeconds);
        if (p.EndReached)
        {
            _ended = true;
        }

        if (p.TryTakeFrame(out var frame))
        {
            if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
            {
                _texture = new YuvTexture(frame.Width, frame.Height) { Name = Path.GetFileName(p.Source) };
            }

            // The texture points at the new picture; the one it showed goes back to the decoder.
            _texture.Show(frame.Planes);
            if (_shown is not null)
            {
                p.ReturnFrame(_shown);
            }

            _shown = frame;
            FramesShown++;
        }
    }

    /// <summary>The texture stops pointing at the picture shown, and the picture goes back to its decoder.</summary>
    private void LetGoOfShown()
    {
        _texture?.Release();
        if (_shown is not null)
        {
            _playback?.ReturnFrame(_shown);
            _shown = null;
        }
    }

    public void Dispose() => Stop();
}
