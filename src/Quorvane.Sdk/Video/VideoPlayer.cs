using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Video;

namespace Quorvane.Sdk.Video;

/// <summary>
/// Plays a video from a file path or URL: prepare, prepared, play, pause, playing, and the
/// end-of-video event (<see cref="Ended"/>), raised once when playback reaches the last
/// frame. It polls its decoder once per frame with real time, so playback runs at its own pace
/// whatever the app's time scale. A source that cannot be played is logged with its name and the
/// player never becomes prepared.
/// </summary>
public sealed class VideoPlayer : Component, IDisposable
{
    private IVideoBackend? _backend;
    private bool _endRaised;
    private bool _errorLogged;
    private bool _warningLogged;
    private string? _setUpError;
    private string? _shortEnd;

    public string? Source { get; set; }

    public bool Loops { get; set; }

    public bool IsPrepared => _backend?.IsPrepared ?? false;

    public bool IsPlaying => _backend?.IsPlaying ?? false;

    public double Position => _backend?.Time ?? 0;

    /// <summary>True once playback has reached the last frame (until the next prepare).</summary>
    public bool HasEnded => _endRaised;

    public double Duration => _backend?.Length ?? 0;

    public int Width => _backend?.Width ?? 0;

    public int Height => _backend?.Height ?? 0;

    /// <summary>The current picture, for the material that shows the video.</summary>
    public Texture? Texture => _backend?.Texture;

    /// <summary>Why the video cannot be played: no url, no decoder, or the decoder's reason naming the source.</summary>
    public string? Error => _setUpError ?? _backend?.Error;

    /// <summary>
    /// How much shorter than its container's duration a video may end before it counts as
    /// damaged: the pictures must reach this fraction of the duration.
    /// </summary>
    public const double WholeFraction = 0.9;

    /// <summary>
    /// Why a video that still plays is damaged, naming the source: the decoder found it cut short,
    /// or it ended well before its container's duration (before <see cref="WholeFraction"/> of it).
    /// Null while all is well; it stays until the next prepare.
    /// </summary>
    public string? Warning => _shortEnd ?? _backend?.Warning;

    /// <summary>Raised once when playback reaches the last frame.</summary>
    public event Action<VideoPlayer>? Ended;

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer, string>? Failed;

    public void Prepare()
    {
        _setUpError = null;
        if (string.IsNullOrEmpty(Source))
        {
            _setUpError = "VideoPlayer cannot prepare: no url";
            Runtime.Log.Write(LogLevel.Error, _setUpError);
            return;
        }

        _backend?.Dispose();
        _backend = null;
        _endRaised = false;
        _errorLogged = false;
        _warningLogged = false;
        _shortEnd = null;
        var factory = Runtime.Services.Find<IVideoBackendFactory>();
        if (factory is null)
        {
            _setUpError = $"VideoPlayer cannot play {Source}: this platform has no video decoder";
            Runtime.Log.Write(LogLevel.Error, _setUpError);
            return;
        }

        _backend = factory.Create(Runtime);
        _backend.Open(Source);
    }

    public void Play()
    {
        if (_backend is null && _setUpError is null && !string.IsNullOrEmpty(Source))
        {
            Prepare();
        }

        _backend?.Play();
    }

    public void Pause() => _backend?.Pause();

    public void Stop()
    {
        _backend?.Dispose();
        _backend = null;
        _endRaised = false;
        _shortEnd = null;
    }

    public void Dispose() => Stop();

    protected override void OnFrame()
    {
        var backend = _backend;
        if (backend is null)
        {
            return;
        }

        // Each event's handlers may stop the player or prepare another source (a failed video is
        // stopped by its scene): once the backend this frame began with is gone, nothing of it is read.
        var wasPrepared = backend.IsPrepared;
        backend.Tick(Runtime.Clocks.UnscaledFrameStep);
        if (backend.Error is { } error && !_errorLogged)
        {
            _errorLogged = true;
            Runtime.Log.Write(LogLevel.Error, $"VideoPlayer: {error}");
            Failed?.Invoke(this, error);
            if (_backend != backend)
            {
                return;
            }
        }

        if (backend.Warning is { } warning && !_warningLogged)
        {
            _warningLogged = true;
            Runtime.Log.Write(LogLevel.Warning, $"VideoPlayer: {warning}; it ends there");
        }

        if (!wasPrepared && backend.IsPrepared)
        {
            Prepared?.Invoke(this);
            if (_backend != backend)
            {
                return;
            }
        }

        if (backend.HasEnded && !_endRaised)
        {
            _endRaised = true;
            if (backend.Warning is null && backend.Length > 0 && backend.Time < backend.Length * WholeFraction)
            {
                // The decoder saw nothing wrong, yet the pictures stop far short of what the container says.
                _shortEnd = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Video '{Source}' is damaged or truncated: its pictures end at {backend.Time:0.##} s of the {backend.Length:0.##} s its container gives");
                Runtime.Log.Write(LogLevel.Warning, $"VideoPlayer: {_shortEnd}");
            }

            Runtime.Log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"VideoPlayer: {Path.GetFileName(Source)} ended after {backend.FramesShown} pictures shown, {backend.FramesDropped} passed over"));
            Ended?.Invoke(this);
        }
    }

    protected override void OnDestroyed() => Stop();
}
