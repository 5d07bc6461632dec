namespace Quorvane.Media;

/// <summary>
/// The media time a video is shown at. It follows the audio output's played position while an
/// output is attached (so pictures keep to the sound the visitor hears); otherwise it runs on
/// its own, advanced only by the time the frame loop passes to <see cref="Advance"/>. It never
/// reads a wall clock, so tests and the headless app drive it with simulated time.
///
/// <see cref="Time"/> changes only in <see cref="Advance"/>, so it holds still for the rest of
/// a frame, and it never goes backwards.
/// </summary>
public sealed class PlaybackClock
{
    private IAudioOutput? _audio;

    /// <summary>Media time in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>False while paused (and before the first <see cref="Play"/>).</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The audio output the clock follows, or null when it runs on its own.</summary>
    public IAudioOutput? Audio => _audio;

    public void Play() => IsRunning = true;

    /// <summary>Holds the time; <see cref="Advance"/> does not move it until <see cref="Play"/>.</summary>
    public void Pause() => IsRunning = false;

    /// <summary>Follows <paramref name="output"/>'s played position from the next <see cref="Advance"/> on.</summary>
    public void FollowAudio(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _audio = output;
    }

    /// <summary>Runs on its own again, onward from the current time (e.g. when the sound has ended before the pictures).</summary>
    public void ReleaseAudio() => _audio = null;

    /// <summary>Back to a stopped clock at <paramref name="time"/>.</summary>
    public void Reset(double time = 0)
    {
        Time = double.IsFinite(time) && time > 0 ? time : 0;
        IsRunning = false;
    }

    /// <summary>
    /// Called once per frame with the frame's time step. While running: with audio, the time
    /// becomes the output's played position (if that is later); without, it grows by
    /// <paramref name="deltaSeconds"/>. Negative, NaN or infinite steps are ignored.
    /// </summary>
    public void Advance(double deltaSeconds)
    {
        if (!IsRunning)
        {
            return;
        }

        if (_audio is { } audio)
        {
            var played = audio.PlayedSeconds;
            if (double.IsFinite(played) && played > Time)
            {
                Time = played;
            }

            return;
        }

        if (double.IsFinite(deltaSeconds) && deltaSeconds > 0)
        {
            Time += deltaSeconds;
        }
    }
}
