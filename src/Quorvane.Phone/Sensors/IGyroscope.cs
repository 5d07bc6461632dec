using System.Numerics;

namespace Quorvane.Phone.Sensors;

public interface IGyroscope
{
    bool Enabled { get; set; }

    /// <summary>The phone's attitude as its rotation sensor reports it (right-handed device frame).</summary>
    Quaternion Attitude { get; }

    /// <summary>Radians per second about the phone's axes.</summary>
    Vector3 RotationRate { get; }

    Vector3 Gravity { get; }

    /// <summary>Whether the phone has a rotation sensor at all (a phone without one reports the identity).</summary>
    bool IsPresent => true;

    /// <summary>Seconds between the sensor's readings.</summary>
    float UpdateInterval => 1f / 60f;
}
