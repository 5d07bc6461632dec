using Quorvane.Sdk.Map;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>A place the device panel puts the phone at in one click; no position means no fix.</summary>
public sealed record LocationPreset(string Name, LatLon? Position);
