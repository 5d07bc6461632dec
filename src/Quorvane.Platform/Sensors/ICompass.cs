using System.Numerics;

namespace Quorvane.Platform.Sensors;

public interface ICompass
{
    bool enabled { get; set; }

    /// <summary>Heading in degrees clockwise from true north.</summary>
    float trueHeading { get; }

    float magneticHeading { get; }

    float headingAccuracy { get; }

    double timestamp { get; }

    /// <summary>The magnetic field in the phone's frame (x right, y top, z out of the screen), microtesla.</summary>
    Vector3 rawVector => Vector3.Zero;
}
