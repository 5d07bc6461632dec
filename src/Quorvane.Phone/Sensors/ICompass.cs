using System.Numerics;

namespace Quorvane.Phone.Sensors;

public interface ICompass
{
    bool Enabled { get; set; }

    /// <summary>Heading in degrees clockwise from true north.</summary>
    float TrueHeading { get; }

    /// <summary>Heading in degrees clockwise from magnetic north.</summary>
    float MagneticHeading { get; }

    /// <summary>How far off the heading may be, in degrees; negative while there is no reading.</summary>
    float HeadingAccuracy { get; }

    double Timestamp { get; }

    /// <summary>The magnetic field in the phone's frame (x right, y top, z out of the screen), microtesla.</summary>
    Vector3 MagneticField => Vector3.Zero;
}
