namespace Quorvane.Platform.Map;

/// <summary>A geographic position in degrees: latitude, then longitude.</summary>
public readonly record struct LatLon(double Latitude, double Longitude);
