namespace Quorvane.Sdk.Map;

/// <summary>
/// One reading of a location provider: where the visitor is, which way they are heading and
/// which way the phone points, and how the reading came about.
/// </summary>
public readonly record struct ProvidedLocation
{
    /// <summary>The position; (0, 0) before the first fix.</summary>
    public LatLon Position { get; init; }

    /// <summary>The direction the visitor is heading, degrees (for the device: clockwise from true north).</summary>
    public float UserHeading { get; init; }

    /// <summary>The direction the phone points, degrees clockwise from true north (the compass).</summary>
    public float DeviceOrientation { get; init; }

    /// <summary>Whether <see cref="UserHeading"/> holds a fresh value in this reading.</summary>
    public bool IsUserHeadingUpdated { get; init; }

    /// <summary>Horizontal accuracy of the position, metres.</summary>
    public float Accuracy { get; init; }

    /// <summary>When the position was measured, seconds since 1970.</summary>
    public double Timestamp { get; init; }

    /// <summary>Whether the position is new in this reading.</summary>
    public bool HasNewPosition { get; init; }

    /// <summary>Whether the phone's location service is switched on and running.</summary>
    public bool ServiceEnabled { get; init; }

    /// <summary>Whether the phone's location service is still starting.</summary>
    public bool ServiceStarting { get; init; }

    /// <summary>The provider's name, for the log.</summary>
    public string ProviderName { get; init; }
}
