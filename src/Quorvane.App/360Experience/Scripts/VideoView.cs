using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// Where the camera looks in the equirectangular video on the sphere around it: the texel at the
/// centre of the screen, u from the video's left edge and v from its top, both 0–1. The sphere
/// shows, for a direction d of unit length in its own frame, u = 0.5 + atan2(d.x, d.z) / 2π and
/// v = 0.5 − asin(d.y) / π (docs/media.md).
/// </summary>
public static class VideoView
{
    /// <summary>The name of the sphere object the video scene draws the video on.</summary>
    public const string SphereName = "VideoSphere";

    public static Vector2 CenterOf(Camera camera, Transform sphere) => TexelOf(camera.Transform.Forward, sphere);

    /// <summary>The texel a world direction shows on the sphere.</summary>
    public static Vector2 TexelOf(Vector3 worldDirection, Transform sphere)
    {
        var d = Vector3.Normalize(Vector3.Transform(worldDirection, Quaternion.Inverse(sphere.Rotation)));
        var u = 0.5f + (MathF.Atan2(d.X, d.Z) / (2f * MathF.PI));
        if (u >= 1f)
        {
            u -= 1f;
        }

        var v = 0.5f - (MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
        return new Vector2(u, v);
    }

    /// <summary>The distance of two u values round the seam (0.98 and 0.02 are 0.04 apart).</summary>
    public static float WrappedDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 1f;
        return MathF.Min(d, 1f - d);
    }

    /// <summary>The centre of the view in the active video scene, or null when none is shown.</summary>
    public static Vector2? Current(Runtime runtime)
    {
        var sphere = runtime.Scenes.FindObject(SphereName);
        var camera = runtime.Scenes.MainCamera;
        return sphere is null || camera is null ? null : CenterOf(camera, sphere.Transform);
    }

    /// <summary>The vertical field of view of the camera the video is seen through, in degrees; null when no video sphere is shown.</summary>
    public static float? FieldOfView(Runtime runtime) =>
        runtime.Scenes.FindObject(SphereName) is not null && runtime.Scenes.MainCamera is { } camera ? camera.FieldOfView : null;
}
