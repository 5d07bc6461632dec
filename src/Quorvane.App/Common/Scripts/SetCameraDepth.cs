using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Common.Scripts;

/// <summary>Gives the camera on its object a render order when the object is created (higher draws later, over the others).</summary>
public sealed class SetCameraDepth : Component
{
    public int depth { get; set; }

    protected override void OnCreated()
    {
        if (Find<Camera>() is { } camera)
        {
            camera.Depth = depth;
        }
    }
}
