using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// Makes AR content appear at a pose by moving the tracked space instead of the content: the
/// content stays where it is and the origin (and with it the AR camera) turns or moves.
/// </summary>
public static class XROriginExtensions
{
    /// <summary>Turns the origin so that <paramref name="rotation"/> (in tracked space) is where the content's rotation is.</summary>
    public static void MakeContentAppearAt(this TrackingOrigin origin, Transform? content, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(content);
        origin.Transform.Rotation = Quaternion.Inverse(rotation) * content.Rotation;
    }

    /// <summary>Moves the origin so that <paramref name="position"/> (in tracked space) is where the content is.</summary>
    public static void MakeContentAppearAt(this TrackingOrigin origin, Transform? content, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(content);
        var offset = origin.CameraOffset?.Transform ?? throw new ArgumentException("the AR origin has no camera-offset object", nameof(origin));
        var originPosition = origin.Transform.Position;
        offset.Position += originPosition - position;
        origin.Transform.Position = content.Position;
    }

    /// <summary>The position form, then the rotation form.</summary>
    public static void MakeContentAppearAt(this TrackingOrigin origin, Transform? content, Vector3 position, Quaternion rotation)
    {
        origin.MakeContentAppearAt(content, position);
        origin.MakeContentAppearAt(content, rotation);
    }
}
