using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The re-centre button: turns the tracked space about the vertical axis so that the AR camera's
/// current heading points at the content again (content placed straight ahead of the tracked
/// space's forward direction).
/// </summary>
public sealed class RecenterListener : Component
{
    /// <summary>The AR origin: the root of the tracked space, with the camera below its camera-offset object.</summary>
    public TrackingOrigin? arSessionOrigin { get; set; }

    /// <summary>The root object of the AR content.</summary>
    public SceneObject? content { get; set; }

    public Camera? arCamera { get; set; }

    public void OnClick()
    {
        if (arSessionOrigin is null || arCamera is null)
        {
            return;
        }

        var heading = arCamera.Transform.LocalAngles.Y;
        arSessionOrigin.MakeContentAppearAt(content?.Transform, Rotation.FromAngles(0f, heading, 0f));
    }
}
