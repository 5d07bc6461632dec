using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// Walks the phone while a direction is held: <see cref="Direction"/> (x east, y north, length up
/// to 1) at <see cref="SimulatedDevice.WalkingSpeed"/> times <see cref="Multiplier"/>, over the
/// real time between frames, and turns the phone's heading to the direction of the walk. A walk
/// pauses a playing track. Frames further apart than <see cref="MaxStepSeconds"/> (the app was
/// in the background, or the machine stalled) advance only that much.
/// </summary>
public sealed class SimulatedWalk : IFramePoller
{
    private readonly SimulatedDevice _device;
    private double _last = double.NaN;
    private Vector2 _direction;

    internal SimulatedWalk(SimulatedDevice device)
    {
        _device = device;
    }

    /// <summary>The direction held: x east, y north; longer than 1 counts as 1.</summary>
    public Vector2 Direction
    {
        get => _direction;
        set => _direction = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : default;
    }

    /// <summary>Times walking pace: 1, 5 (jogging the site quickly) or 20 (crossing it).</summary>
    public double Multiplier { get; set; } = 1;

    public double MaxStepSeconds { get; set; } = 0.5;

    /// <summary>Ground metres walked since the device was made.</summary>
    public double Distance { get; private set; }

    public bool IsWalking => _direction != Vector2.Zero;

    /// <summary>Current speed, ground metres per second.</summary>
    public double Speed => IsWalking ? SimulatedDevice.WalkingSpeed * Math.Max(0, Multiplier) * Math.Min(1f, _direction.Length()) : 0;

    public void Poll(Runtime runtime) => Step(runtime.Clocks.RealSecondsSinceStartPrecise);

    /// <summary>Advances the walk to a real time (seconds since start).</summary>
    public void Step(double now)
    {
        var dt = double.IsNaN(_last) ? 0 : Math.Clamp(now - _last, 0, MaxStepSeconds);
        _last = now;
        if (!IsWalking)
        {
            return;
        }

        var unit = Vector2.Normalize(_direction);
        _device.Heading = Bearing(unit.X, unit.Y);
        if (_device.Track.State == GpxPlayerState.Playing)
        {
            _device.Track.Pause();
        }

        var meters = Speed * dt;
        if (meters > 0)
        {
            _device.MoveByMeters(unit.X * meters, unit.Y * meters);
            Distance += meters;
        }
    }

    /// <summary>Degrees clockwise from north of a direction (east, north), in [0, 360).</summary>
    public static float Bearing(double east, double north)
    {
        var degrees = (float)(Math.Atan2(east, north) * 180.0 / Math.PI);
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
