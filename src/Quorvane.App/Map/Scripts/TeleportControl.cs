using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Debug: after <see cref="Arm"/>, the next tap on the map moves the visitor there through the
/// POI manager's <see cref="POIManager.Teleport"/>. Teleporting needs the debug location provider,
/// so arming hands the POI manager and the user marker over to it, starting at the fix they had,
/// and from then on the phone's own GPS no longer moves them (until the map scene is opened again).
/// </summary>
public sealed class TeleportControl : Component
{
    public POIManager? poiManager;

    public UserPosition? userPosition;

    public DebugLocationProvider? debugProvider;

    public bool armed;

    public void Arm()
    {
        if (poiManager is null || debugProvider is null)
        {
            Log.Error("TeleportControl: no POI manager or debug location provider to teleport with");
            return;
        }

        if (poiManager.locationProvider is not DebugLocationProvider)
        {
            var from = userPosition?.realLocation ?? poiManager.locationProvider?.Latest.Position ?? new LatLon(0, 0);
            debugProvider.LatitudeLongitude = from;

            // Re-enabling refreshes the provider at once, so it never reports its old position.
            debugProvider.Enabled = false;
            debugProvider.Enabled = true;
            poiManager.locationProvider = debugProvider;
            if (userPosition is not null)
            {
                userPosition._locationProvider = debugProvider;
            }

            Log.Info("Teleport: the map follows the debug location provider");
        }

        armed = true;
        Log.Info("Teleport: tap the map where the visitor should be");
    }

    protected override void OnFrame()
    {
        if (!armed || poiManager is null)
        {
            return;
        }

        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.TouchAt(i);
            if (touch.Phase == TouchPhase.Ended && !Runtime.UI.IsPointerOverUIElement())
            {
                armed = false;
                poiManager.Teleport(touch.Position);
                Log.Info("Teleport: " + (poiManager.locationProvider as DebugLocationProvider)?.latitudeLongitude);
                return;
            }
        }
    }
}
