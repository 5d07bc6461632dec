using System.Numerics;

namespace Quorvane.Platform.Sensors;

public interface IGyroscope
{
    bool enabled { get; set; }

    /// <summary>The phone's attitude as its rotation sensor reports it (right-handed device frame).</summary>
    Quaternion attitude { get; }

    Vector3 rotationRateUnbiased { get; }

    Vector3 gravity { get; }

    /// <summary>Whether the phone has a rotation sensor at all (a phone without one reports the identity).</summary>
    bool isAvailable => true;

    /// <summary>Seconds between the sensor's readings.</summary>
    float updateInterval => 1f / 60f;
}
