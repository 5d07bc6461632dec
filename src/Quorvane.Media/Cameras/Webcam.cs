namespace Quorvane.Media.Cameras;

/// <summary>A webcam the system lists: its device node ("/dev/video0") and the name its driver gives it.</summary>
public sealed record Webcam(string Device, string Name)
{
    public override string ToString() => $"{Name} ({Device})";
}
