using System.Numerics;

namespace Quorvane.Phone.Simulation.Ar.Vision;

/// <summary>
/// Where one reference picture is in the latest camera frame, as the tracker estimates it. Camera
/// coordinates are metres, x to the picture's right, y down it, z out of the lens. The picture's
/// own frame has its centre at the origin, x along its top edge to the right, y down its left
/// edge and z into the picture (away from whoever looks at it).
/// </summary>
public sealed class MarkerSighting
{
    private readonly Vector2[] _corners = new Vector2[4];

    internal MarkerSighting(string name, float width, float height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The reference picture's name.</summary>
    public string Name { get; }

    /// <summary>Its printed width, metres.</summary>
    public float Width { get; }

    /// <summary>Its printed height, metres.</summary>
    public float Height { get; }

    /// <summary>Found in the latest frame (the other members describe it only then).</summary>
    public bool Found { get; internal set; }

    /// <summary>The picture's corners in the frame, pixels: top left, top right, bottom right, bottom left (they may lie outside it).</summary>
    public ReadOnlySpan<Vector2> Corners => _corners;

    /// <summary>The picture's centre in camera coordinates, metres.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>The rotation from the picture's frame to the camera's.</summary>
    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;

    /// <summary>From the lens to the picture's centre, metres.</summary>
    public float Distance { get; internal set; }

    /// <summary>Between the picture's facing direction and the direction to the camera, degrees (0 head-on, 90 edge-on).</summary>
    public float ViewAngle { get; internal set; }

    /// <summary>All four corners lie inside the frame.</summary>
    public bool WhollyInView { get; internal set; }

    /// <summary>The centre lies inside the frame.</summary>
    public bool CentreInView { get; internal set; }

    /// <summary>Points of the picture that agree with the estimate (a measure of confidence).</summary>
    public int Support { get; internal set; }

    /// <summary>Frames in a row in which the picture has been found, this one included.</summary>
    public int FramesFollowed { get; internal set; }

    /// <summary>
    /// Found and seen as a recognition needs it: wholly in the frame, no further than
    /// <paramref name="maxDistance"/> metres and facing the camera within <paramref name="maxViewAngle"/> degrees.
    /// </summary>
    public bool IsRecognisable(float maxDistance, float maxViewAngle) =>
        Found && WhollyInView && Distance <= maxDistance && ViewAngle <= maxViewAngle;

    internal Vector2[] CornerBuffer => _corners;

    internal void Lose()
    {
        Found = false;
        WhollyInView = false;
        CentreInView = false;
        Support = 0;
        FramesFollowed = 0;
    }
}
