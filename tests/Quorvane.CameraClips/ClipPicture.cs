using System.Numerics;

namespace Quorvane.CameraClips;

/// <summary>
/// A printed picture in the clip's surroundings: its file, its centre and orientation (it lies in
/// its local x–y plane, upright along +y, facing along −z, as the AR stand-in's printed markers),
/// its printed size, and what it is mounted on (a stele or a lectern top, seen round the paper).
/// </summary>
public sealed record ClipPicture(string Name, string PicturePath, Vector3 Centre, Quaternion Rotation, float Width, float Height, Vector2 MountSize, Vector2 MountOffset);
