using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Quorvane.Media.Cameras;
using Quorvane.Phone.Simulation.Cameras;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Shows one of the phone's cameras live on a material: before the first frame it lists the
/// cameras in the log, opens the one at <see cref="deviceIndex"/>, makes its image the material's
/// main texture with "_AspectRatio" set to the screen's width over its height, and starts it.
/// </summary>
public sealed class Webcam : Component
{
    public int deviceIndex { get; set; }

    public Material? targetMaterial { get; set; }

    /// <summary>The live image, once started.</summary>
    public LiveCameraImage? Live { get; private set; }

    protected override void OnFirstFrame()
    {
        var cameras = Runtime.Services.Find<PhoneCameras>();
        if (cameras is null)
        {
            Log.Error("Webcam: the phone has no cameras");
            return;
        }

        foreach (var device in cameras.Devices)
        {
            Log.Info(device.Name);
        }

        // A camera the phone does not have is a fault of the scene: it is reported, not guessed at.
        Live = cameras.Open(deviceIndex);
        if (targetMaterial is not null)
        {
            targetMaterial.Picture = Live.Texture;
            targetMaterial.Set(Shaders.AspectRatio, Screen.Width / (float)Screen.Height);
        }

        Live.Play();
    }

    protected override void OnFrame()
    {
        // The back camera's image appears once the AR stand-in renders; keep the material on it.
        if (Live is not null && targetMaterial is not null && !ReferenceEquals(targetMaterial.Picture, Live.Texture))
        {
            targetMaterial.Picture = Live.Texture;
        }
    }

    protected override void OnDestroyed() => Live?.Stop();
}
