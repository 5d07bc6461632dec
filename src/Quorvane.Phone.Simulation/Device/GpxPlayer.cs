using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// Plays a GPX track on the phone: its position (and height, when the track has one) follows the
/// track over the real time between frames, times <see cref="SpeedMultiplier"/>. A track with
/// times is played as it was recorded (a pause in the recording is a pause in the walk); one
/// without is walked at <see cref="FallbackSpeed"/>. The heading follows the direction of the
/// current piece of the track. Frames further apart than <see cref="MaxStepSeconds"/> (the app
/// was in the background) advance only that much.
/// </summary>
public sealed class GpxPlayer : IFramePoller
{
    private readonly SimulatedDevice _device;
    private double[] _times = [];
    private double _last = double.NaN;

    internal GpxPlayer(SimulatedDevice device)
    {
        _device = device;
    }

    public GpxTrack? Loaded { get; private set; }

    public GpxPlayerState State { get; private set; } = GpxPlayerState.Stopped;

    /// <summary>Times real time; 1 plays the track at its own pace.</summary>
    public double SpeedMultiplier { get; set; } = 1;

    /// <summary>Ground metres per second for tracks without times.</summary>
    public double FallbackSpeed { get; set; } = SimulatedDevice.WalkingSpeed;

    public double MaxStepSeconds { get; set; } = 1;

    /// <summary>Seconds into the track.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Seconds the whole track takes at multiplier 1.</summary>
    public double Duration => _times.Length == 0 ? 0 : _times[^1];

    public double Progress => Duration > 0 ? Math.Clamp(Elapsed / Duration, 0, 1) : State == GpxPlayerState.Finished ? 1 : 0;

    /// <summary>Loads a GPX file (see <see cref="GpxTrack.Load"/> for its errors) and stops.</summary>
    public GpxTrack LoadFile(string path)
    {
        var track = GpxTrack.Load(path);
        Load(track);
        return track;
    }

    public void Load(GpxTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        Loaded = track;
        Stop();
    }

    /// <summary>Starts from the first point, or goes on after a pause.</summary>
    public void Play()
    {
        if (Loaded is null)
        {
            return;
        }

        if (State is GpxPlayerState.Stopped or GpxPlayerState.Finished)
        {
            _times = Timeline(Loaded, FallbackSpeed);
            Elapsed = 0;
            Apply();
        }

        State = GpxPlayerState.Playing;
    }

    public void Pause()
    {
        if (State == GpxPlayerState.Playing)
        {
            State = GpxPlayerState.Paused;
        }
    }

    /// <summary>Stops and goes back to the start; the phone stays where it is.</summary>
    public void Stop()
    {
        State = GpxPlayerState.Stopped;
        Elapsed = 0;
    }

    public void Poll(Runtime runtime) => Step(runtime.Clocks.RealSecondsSinceStartPrecise);

    /// <summary>Advances playback to a real time (seconds since start).</summary>
    public void Step(double now)
    {
        var dt = double.IsNaN(_last) ? 0 : Math.Clamp(now - _last, 0, MaxStepSeconds);
        _last = now;
        if (State != GpxPlayerState.Playing || Loaded is null)
        {
            return;
        }

        Elapsed += dt * Math.Max(0, SpeedMultiplier);
        if (Elapsed >= Duration)
        {
            Elapsed = Duration;
            State = GpxPlayerState.Finished;
        }

        Apply();
    }

    /// <summary>The position at a time into the track (clamped to the track).</summary>
    public LatLon PositionAt(double seconds) => Sample(seconds).Position;

    /// <summary>Seconds from the track's start to each point: its times, or its ground distance at a speed.</summary>
    public static double[] Timeline(GpxTrack track, double speed)
    {
        ArgumentNullException.ThrowIfNull(track);
        var points = track.Points;
        var times = new double[points.Count];
        for (var i = 1; i < points.Count; i++)
        {
            times[i] = track.HasTimes
                ? (points[i].Time!.Value - points[0].Time!.Value).TotalSeconds
                : times[i - 1] + (WebMercator.GroundDistance(points[i - 1].Position, points[i].Position) / Math.Max(speed, 1e-6));
        }

        return times;
    }

    private void Apply()
    {
        var (position, elevation, heading) = Sample(Elapsed);
        _device.SetPosition(position.Latitude, position.Longitude);
        if (elevation is { } e)
        {
            _device.Altitude = e;
        }

        if (heading is { } h)
        {
            _device.Heading = h;
        }
    }

    private (LatLon Position, double? Elevation, float? Heading) Sample(double seconds)
    {
        var points = Loaded!.Points;
        if (_times.Length != points.Count)
        {
            _times = Timeline(Loaded, FallbackSpeed);
        }

        if (points.Count == 1 || seconds <= 0)
        {
            return (points[0].Position, points[0].Elevation, points.Count > 1 ? Heading(points[0], points[1]) : null);
        }

        // The piece of track that holds this time: the last point at or before it and the next.
        var i = Array.BinarySearch(_times, seconds);
        i = i >= 0 ? i : ~i - 1;
        while (i + 1 < _times.Length && _times[i + 1] <= seconds)
        {
            i++;
        }

        if (i >= points.Count - 1)
        {
            var end = points[^1];
            return (end.Position, end.Elevation, Heading(points[^2], end));
        }

        var a = points[i];
        var b = points[i + 1];
        var span = _times[i + 1] - _times[i];
        var t = span > 0 ? (seconds - _times[i]) / span : 1;
        double? elevation = a.Elevation is { } ea && b.Elevation is { } eb ? ea + ((eb - ea) * t) : a.Elevation ?? b.Elevation;
        return (LatLon.Lerp(a.Position, b.Position, t), elevation, Heading(a, b));
    }

    private static float? Heading(GpxPoint a, GpxPoint b)
    {
        var north = b.Position.Latitude - a.Position.Latitude;
        var east = (b.Position.Longitude - a.Position.Longitude) * Math.Cos(a.Position.Latitude * Math.PI / 180.0);
        return north == 0 && east == 0 ? null : SimulatedWalk.Bearing(east, north);
    }
}
