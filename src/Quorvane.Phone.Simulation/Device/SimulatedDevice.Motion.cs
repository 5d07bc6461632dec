using System.Numerics;
using Quorvane.Phone.Sensors;

namespace Quorvane.Phone.Simulation.Device;

public sealed partial class SimulatedDevice : IWallClock
{
    /// <summary>The lowest and highest pitch the panel and a drag turn the phone to, degrees.</summary>
    public const float MinPitch = DeviceMotion.MinPitch;

    public const float MaxPitch = DeviceMotion.MaxPitch;

    /// <summary>The phone's pose and motion sensors (heading, pitch, roll, compass and gyroscope presence).</summary>
    public DeviceMotion Motion { get; } = new();

    /// <summary>Heading of the phone in degrees clockwise from true north.</summary>
    public float Heading
    {
        get => Motion.Heading;
        set => Motion.Heading = value;
    }

    /// <inheritdoc cref="DeviceMotion.Pitch"/>
    public float Pitch
    {
        get => Motion.Pitch;
        set => Motion.Pitch = value;
    }

    /// <inheritdoc cref="DeviceMotion.Roll"/>
    public float Roll
    {
        get => Motion.Roll;
        set => Motion.Roll = value;
    }

    public bool CompassPresent
    {
        get => Motion.CompassPresent;
        set => Motion.CompassPresent = value;
    }

    public bool GyroscopePresent
    {
        get => Motion.GyroscopePresent;
        set => Motion.GyroscopePresent = value;
    }

    /// <summary>The simulated compass the device registers.</summary>
    public SimulatedCompass Compass { get; private set; } = null!;

    /// <summary>The simulated gyroscope (rotation sensor) the device registers.</summary>
    public SimulatedGyroscope Gyroscope { get; private set; } = null!;

    double IWallClock.UnixSeconds => NowEpochSeconds;

    /// <inheritdoc cref="DeviceMotion.Attitude"/>
    public Quaternion Attitude => Motion.Attitude;

    /// <inheritdoc cref="DeviceMotion.AttitudeOf"/>
    public static Quaternion AttitudeOf(float heading, float pitch, float roll) => DeviceMotion.AttitudeOf(heading, pitch, roll);

    /// <inheritdoc cref="DeviceMotion.SetAttitude"/>
    public void SetAttitude(float heading, float pitch, float roll) => Motion.SetAttitude(heading, pitch, roll);

    /// <inheritdoc cref="DeviceMotion.TurnBy"/>
    public void TurnBy(float degreesRight, float degreesUp) => Motion.TurnBy(degreesRight, degreesUp);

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
