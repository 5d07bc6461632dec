using System.Numerics;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>
/// A picture printed in the surroundings that the AR framework can recognise. Its pose is in the
/// surroundings' metres (x east, y up, z north); the picture lies in its local x–y plane, upright
/// along local +y, and faces along local −z, towards a viewer standing in front of it.
/// </summary>
/// <param name="Name">The reference image name the picture matches.</param>
/// <param name="Position">The picture's centre.</param>
/// <param name="Rotation">The picture's orientation.</param>
/// <param name="Width">Printed width in metres.</param>
/// <param name="Height">Printed height in metres.</param>
/// <param name="PicturePath">The image file drawn on it (null: a plain placard).</param>
public sealed record PrintedMarker(string Name, Vector3 Position, Quaternion Rotation, float Width, float Height, string? PicturePath)
{
    /// <summary>The direction the picture faces (towards its viewer).</summary>
    public Vector3 Normal => Vector3.Transform(-Vector3.UnitZ, Rotation);
}
