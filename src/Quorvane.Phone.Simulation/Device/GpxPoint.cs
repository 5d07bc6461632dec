using Quorvane.Sdk.Map;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>One point of a track: where, optionally how high and when, and the line it was read from.</summary>
public readonly record struct GpxPoint(LatLon Position, double? Elevation, DateTimeOffset? Time, int Line);
