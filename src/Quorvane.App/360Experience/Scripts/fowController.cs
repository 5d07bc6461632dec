using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>Sets the main camera's vertical field of view to the chosen POI's before the first frame (and the slider that changes it).</summary>
public sealed class fowController : Component
{
    /// <summary>The video screen's field-of-view slider, started at the same value.</summary>
    public ValueSlider? fovSlider { get; set; }

    protected override void OnFirstFrame()
    {
        var poi = GlobalVariable.Instance.chosenPOI;
        if (poi is null)
        {
            Log.Error("fowController: no POI was chosen; the field of view stays as it is");
            return;
        }

        if (Scenes.MainCamera is { } camera)
        {
            camera.FieldOfView = poi.fov;
        }

        fovSlider?.SetValue(poi.fov);
    }
}
