using System.Diagnostics.CodeAnalysis;

namespace Quorvane.Media;

/// <summary>
/// One video with its sound, as a player component drives it from the frame loop: opening
/// prepares (probe, first picture), <see cref="Play"/> and <see cref="Pause"/> run and hold the
/// <see cref="Clock"/>, <see cref="Update"/> is called once per frame with the frame's time step,
/// and <see cref="TryTakeFrame"/> gives the picture due at the clock's time, if it is a new one.
/// The end of the video (the clock past the last picture) is reported once, by
/// <see cref="Ended"/> from <see cref="Update"/> and by <see cref="EndReached"/>.
///
/// With an available <see cref="IAudioOutput"/> the sound is decoded and the clock follows what
/// the output has played; without one (or when the source is silent) the clock runs on the
/// time steps given to <see cref="Update"/>. All members are for the owner's (main) thread and
/// none of them throws on a bad source: see <see cref="Error"/> and <see cref="AudioError"/>.
/// The owner must dispose it; that ends both ffmpeg processes.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private const double AudioEndTolerance = 0.05;
    private const double StartupGraceSeconds = 5;

    private readonly IAudioOutput _output;
    private readonly VideoPlaybackOptions _options;
    private bool _audioDecided;
    private bool _playRequested;
    private bool _disposed;
    private double _lastPlayed;
    private double _stalledFor;

    private VideoPlayback(string source, IAudioOutput output, VideoPlaybackOptions options)
    {
        Source = source;
        _output = output;
        _options = options;
        Video = FfmpegVideoDecoder.Open(source, options.Video);
    }

    /// <summary>Raised once, from <see cref="Update"/>, when playback has passed the last picture.</summary>
    public event Action<VideoPlayback>? Ended;

    public string Source { get; }

    public FfmpegVideoDecoder Video { get; }

    /// <summary>The sound's decoder once started; null before, without an output, or for a silent source.</summary>
    public FfmpegAudioDecoder? Audio { get; private set; }

    public PlaybackClock Clock { get; } = new();

    /// <summary>The media time shown, in seconds.</summary>
    public double Time => Clock.Time;

    public MediaInfo? Info => Video.Info;

    /// <summary>The source is probed and its first picture decoded.</summary>
    public bool IsPrepared => Video.IsPrepared && Video.Info is not null;

    /// <summary>Playing: <see cref="Play"/> was called, not paused since, and the end not reached.</summary>
    public bool IsPlaying => _playRequested && !EndReached && Error is null;

    public bool EndReached { get; private set; }

    /// <summary>
    /// Why the video cannot be played, naming the source; null while all is well. A file cut
    /// short after good pictures is no error: it plays what it has and ends (see <see cref="Warning"/>).
    /// </summary>
    public string? Error => Video.Truncated ? null : Video.Error;

    /// <summary>What is wrong with a source that still plays (a file cut short); null while all is well.</summary>
    public string? Warning => Video.Truncated ? Video.Error : null;

    /// <summary>Why there is no sound (the pictures play on without it); null while all is well.</summary>
    public string? AudioError { get; private set; }

    public long DroppedFrames => Video.DroppedFrames;

    /// <summary>Starts preparing <paramref name="source"/> (path or http/https URL). Returns at once.</summary>
    public static VideoPlayback Open(string source, IAudioOutput? audio = null, VideoPlaybackOptions? options = null) =>
        new(source, audio ?? NullAudioOutput.Instance, options ?? new VideoPlaybackOptions());

    /// <summary>Starts or continues playback (once prepared, if it is not yet).</summary>
    public void Play()
    {
        if (_disposed || EndReached)
        {
            return;
        }

        _playRequested = true;
        StartWhenReady();
    }

    /// <summary>Holds the clock (and the sound): the picture shown stays until <see cref="Play"/>.</summary>
    public void Pause()
    {
        _playRequested = false;
        if (Clock.IsRunning)
        {
            Clock.Pause();
            OnOutput(o => o.Pause());
        }
    }

    /// <summary>Once per frame, before <see cref="TryTakeFrame"/>: advances the clock and reports the end.</summary>
    public void Update(double deltaSeconds)
    {
        if (_disposed)
        {
            return;
        }

        EnsureAudio();
        StartWhenReady();
        WatchAudio(deltaSeconds);
        Clock.Advance(deltaSeconds);

        if (!EndReached && Video.EndOfStream && Video.EndTime is { } end && Clock.Time >= end - 1e-6)
        {
            EndReached = true;
            Clock.Pause();
            OnOutput(o => o.Pause());
            Ended?.Invoke(this);
        }
    }

    /// <summary>The picture due at <see cref="Time"/> if it is a new one; give it back with <see cref="ReturnFrame"/>.</summary>
    public bool TryTakeFrame([NotNullWhen(true)] out VideoFrame? frame) => Video.TryTakeFrame(Clock.Time, out frame);

    public void ReturnFrame(VideoFrame frame) => Video.Return(frame);

    /// <summary>Ends both ffmpeg processes (waiting for them) and closes the audio output's stream.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Audio?.Dispose();
        Video.Dispose();
    }

    private void EnsureAudio()
    {
        if (_audioDecided || Video.Info is not { } info)
        {
            return;
        }

        _audioDecided = true;
        if (!info.HasAudio || !_output.IsAvailable)
        {
            return;
        }

        try
        {
            Audio = FfmpegAudioDecoder.Open(Source, _output, new AudioDecoderOptions
            {
                SampleRate = _options.Audio.SampleRate,
                Channels = _options.Audio.Channels,
                ProbeTimeout = _options.Audio.ProbeTimeout,
                Info = info,
            });
            Clock.FollowAudio(_output);
            if (Clock.IsRunning)
            {
                OnOutput(o => o.Resume());
            }
        }
        catch (Exception e)
        {
            AudioError = $"No sound for '{Source}': the audio output failed to open: {e.Message}";
        }
    }

    private void StartWhenReady()
    {
        if (!_playRequested || Clock.IsRunning || !IsPrepared || EndReached)
        {
            return;
        }

        EnsureAudio();
        Clock.Play();
        if (Clock.Audio is not null)
        {
            OnOutput(o => o.Resume());
        }
    }

    /// <summary>Lets the clock go its own way when the sound has ended, failed, or its device stopped playing.</summary>
    private void WatchAudio(double deltaSeconds)
    {
        if (Clock.Audio is null || Audio is null || !Clock.IsRunning)
        {
            return;
        }

        if (Audio.Error is { } error)
        {
            AudioError ??= error;
            Clock.ReleaseAudio();
            return;
        }

        var played = SafePlayed();
        if (Audio.EndOfStream && played >= Audio.SecondsWritten - AudioEndTolerance)
        {
            Clock.ReleaseAudio();
            return;
        }

        if (played > _lastPlayed)
        {
            _lastPlayed = played;
            _stalledFor = 0;
            return;
        }

        if (double.IsFinite(deltaSeconds) && deltaSeconds > 0)
        {
            _stalledFor += deltaSeconds;
        }

        // A device takes a moment to start; only one that played and then stopped is stuck sooner.
        var limit = _lastPlayed > 0 ? _options.AudioStallSeconds : Math.Max(_options.AudioStallSeconds, StartupGraceSeconds);
        if (_stalledFor > limit)
        {
            AudioError ??= $"Sound of '{Source}' stopped playing; the pictures go on without it.";
            Clock.ReleaseAudio();
        }
    }

    private double SafePlayed()
    {
        try
        {
            return _output.PlayedSeconds;
        }
        catch (Exception)
        {
            return _lastPlayed;
        }
    }

    private void OnOutput(Action<IAudioOutput> call)
    {
        if (Audio is null)
        {
            return;
        }

        try
        {
            call(_output);
        }
        catch (Exception e)
        {
            AudioError ??= $"Sound of '{Source}' failed: {e.Message}";
            Clock.ReleaseAudio();
        }
    }
}
