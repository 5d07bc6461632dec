using System.Numerics;

namespace Quorvane.Phone.Ar;

/// <summary>
/// How the phone's camera sees one printed picture this frame.
/// </summary>
/// <param name="Position">The picture's centre in session space.</param>
/// <param name="Rotation">The picture's orientation in session space (it faces along its −z).</param>
/// <param name="InView">Its centre lies inside the camera's image, in front of the camera.</param>
/// <param name="Recognizable">The whole picture is in the image, close enough and facing the camera enough to be recognised.</param>
/// <param name="Distance">From the camera to the picture's centre, metres.</param>
/// <param name="ViewAngle">Between the picture's facing direction and the direction to the camera, degrees (0 head-on, 90 edge-on).</param>
public readonly record struct MarkerObservation(Vector3 Position, Quaternion Rotation, bool InView, bool Recognizable, float Distance, float ViewAngle);
