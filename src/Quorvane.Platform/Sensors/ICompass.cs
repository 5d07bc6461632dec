namespace Quorvane.Platform.Sensors;

public interface ICompass
{
    bool enabled { get; set; }

    /// <summary>Heading in degrees clockwise from true north.</summary>
    float trueHeading { get; }

    float magneticHeading { get; }

    float headingAccuracy { get; }

    double timestamp { get; }
}
