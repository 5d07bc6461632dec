namespace Quorvane.CameraClips;

/// <summary>
/// One stretch of a clip: the camera goes from <see cref="From"/> to <see cref="To"/> (eased at
/// both ends) while the look goes from <see cref="LookFrom"/> to <see cref="LookTo"/>. The clip's
/// tests reset tracking at the start of each segment, so each is judged on its own.
/// </summary>
public sealed record ClipSegment(string Name, double Seconds, ClipPose From, ClipPose To, ClipLook? LookFrom = null, ClipLook? LookTo = null)
{
    public static ClipSegment Still(string name, double seconds, ClipPose pose, ClipLook? look = null) => new(name, seconds, pose, pose, look, look);

    public ClipLook LookAtStart => LookFrom ?? ClipLook.Plain;

    public ClipLook LookAtEnd => LookTo ?? LookAtStart;
}
