using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// Shows the off-site popup when the landing screen starts with the visitor found outside the
/// museum's box; after a return from the map it also restarts the location flow by itself.
/// </summary>
public sealed class OffsiteDetectedPopup : Component
{
    public SceneObject? OffsitePopup { get; set; }

    public SceneObject? locationPermissionCheck { get; set; }

    public void StartLocationPermission() => LocationPermissionCheck.StartOn(locationPermissionCheck, Log);

    protected override void OnFirstFrame()
    {
        var state = GlobalVariable.Instance;
        if (state.UserReachedOffsite)
        {
            PopupDisplay.Show(OffsitePopup);
        }
        else
        {
            PopupDisplay.Hide(OffsitePopup);
        }

        if (state.UserReachedOffFromOnsite)
        {
            StartLocationPermission();
        }
    }
}
