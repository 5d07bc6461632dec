using System.Numerics;

namespace Quorvane.CameraClips;

/// <summary>
/// Where the clip's camera stands and looks, in the surroundings' metres (x east, y up, z north):
/// a heading in degrees clockwise from north, a pitch in degrees up and a roll in degrees (the
/// picture turned clockwise).
/// </summary>
public readonly record struct ClipPose(Vector3 Position, float Heading, float Pitch, float Roll = 0)
{
    public static ClipPose Lerp(ClipPose a, ClipPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        a.Heading + ((b.Heading - a.Heading) * t),
        a.Pitch + ((b.Pitch - a.Pitch) * t),
        a.Roll + ((b.Roll - a.Roll) * t));

    /// <summary>The camera's axes in the surroundings: right, up and forward.</summary>
    public (Vector3 Right, Vector3 Up, Vector3 Forward) Axes()
    {
        var h = Heading * MathF.PI / 180;
        var p = Pitch * MathF.PI / 180;
        var forward = new Vector3(MathF.Sin(h) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
        var right = new Vector3(MathF.Cos(h), 0, -MathF.Sin(h));
        var up = Vector3.Cross(forward, right);
        if (Roll != 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(forward, -Roll * MathF.PI / 180);
            right = Vector3.Transform(right, turn);
            up = Vector3.Transform(up, turn);
        }

        return (right, up, forward);
    }

    /// <summary>A pose <paramref name="distance"/> metres in front of a picture's centre, seen from <paramref name="sideAngle"/> degrees to its right, looking at it.</summary>
    public static ClipPose Facing(Vector3 centre, Quaternion rotation, float distance, float sideAngle = 0, float upAngle = 0, float roll = 0)
    {
        // The picture faces along its local −z.
        var a = sideAngle * MathF.PI / 180;
        var b = upAngle * MathF.PI / 180;
        var local = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(b), -MathF.Cos(a) * MathF.Cos(b)) * distance;
        var eye = centre + Vector3.Transform(local, rotation);
        return LookingAt(eye, centre, roll);
    }

    /// <summary>A pose at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static ClipPose LookingAt(Vector3 eye, Vector3 target, float roll = 0)
    {
        var d = Vector3.Normalize(target - eye);
        var heading = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180 / MathF.PI;
        return new ClipPose(eye, heading, pitch, roll);
    }
}
