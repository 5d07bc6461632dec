using System.Numerics;
using Quorvane.Platform.Sensors;

namespace Quorvane.Platform.Device;

public sealed partial class SimulatedDevice : IWallClock
{
    /// <summary>
    /// How far the phone's top is tilted up from lying flat, degrees: 0 lying on its back, 90 held
    /// upright in portrait (the usual pose while walking with the map or looking around a video).
    /// </summary>
    public float Pitch { get; set; } = 90f;

    /// <summary>Turn of the phone about its own long axis, degrees (positive: the right edge down).</summary>
    public float Roll { get; set; }

    /// <summary>The simulated compass the device registers.</summary>
    public SimulatedCompass Compass { get; private set; } = null!;

    /// <summary>The simulated gyroscope (rotation sensor) the device registers.</summary>
    public SimulatedGyroscope Gyroscope { get; private set; } = null!;

    double IWallClock.UnixSeconds => NowEpochSeconds;

    /// <summary>
    /// The phone's attitude as its rotation sensor reports it: the right-handed rotation that turns
    /// the world frame (x east, y north, z up) into the phone's pose, so that it takes a direction
    /// given in the phone's frame (x to the right of the screen, y to its top, z out of the
    /// screen) to the same direction in the world. Lying on its back with its top to the north
    /// it is the identity. It is made of the heading (about the world's up axis, clockwise from
    /// north seen from above), then the pitch (about the phone's x axis), then the roll (about
    /// its y axis); held upright, the camera on its back looks towards the heading.
    /// </summary>
    public Quaternion Attitude
    {
        get
        {
            const float toRadians = MathF.PI / 180f;
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Heading * toRadians);
            var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * toRadians);
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Roll * toRadians);
            return Quaternion.Normalize(heading * pitch * roll);
        }
    }

    private void CreateMotionSensors()
    {
        Compass = new SimulatedCompass(this);
        Gyroscope = new SimulatedGyroscope(this);
        Runtime.Services.Set<ICompass>(Compass);
        Runtime.Services.Set<IGyroscope>(Gyroscope);
        Runtime.Services.Set<IWallClock>(this);
        Runtime.AddPoller(Gyroscope);
    }
}
