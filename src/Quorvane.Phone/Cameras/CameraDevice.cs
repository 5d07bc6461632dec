namespace Quorvane.Phone.Cameras;

/// <summary>One of the phone's cameras.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing);
