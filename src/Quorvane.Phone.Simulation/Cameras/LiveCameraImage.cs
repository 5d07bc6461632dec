using Quorvane.Engine.Rendering;
using Quorvane.Phone.Cameras;

namespace Quorvane.Phone.Simulation.Cameras;

/// <summary>A camera's live image, opened on one of the phone's cameras; it shows once started.</summary>
public sealed class LiveCameraImage
{
    private readonly Func<Texture> _picture;

    internal LiveCameraImage(CameraDevice device, Func<Texture> picture)
    {
        Device = device;
        _picture = picture;
    }

    public CameraDevice Device { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>What the camera sees now.</summary>
    public Texture Texture => _picture();

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
