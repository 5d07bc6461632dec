using System.Numerics;

namespace Quorvane.Platform.Sensors;

public interface IGyroscope
{
    bool enabled { get; set; }

    /// <summary>The phone's attitude as its rotation sensor reports it (right-handed device frame).</summary>
    Quaternion attitude { get; }

    Vector3 rotationRateUnbiased { get; }

    Vector3 gravity { get; }
}
