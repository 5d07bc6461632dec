namespace Quorvane.Desktop.Panel;

/// <summary>What the panel shows of the simulated location service.</summary>
/// <param name="Status">The service's status by name (stopped, initializing, running, failed).</param>
/// <param name="Enabled">Whether location is switched on on the phone.</param>
/// <param name="HasFix">Whether there is a fix at all.</param>
/// <param name="Timestamp">Seconds since 1970 of the fix.</param>
public readonly record struct LocationReadout(
    string Status,
    bool Enabled,
    bool HasFix,
    double Latitude,
    double Longitude,
    double Altitude,
    double HorizontalAccuracy,
    double Timestamp);
