using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Debug aid: moves the visitor's walk onto one of five targets along the route, on the device
/// provider, the native Android provider and the debug provider at once.
/// </summary>
public sealed class SpoofLocation : Component
{
    public PhoneLocationProvider? locationProvider;

    public AndroidLocationProvider? androidLocationProvider;

    public DebugLocationProvider? debugProvider;

    /// <summary>Five spoof targets along the walk, in the text form of a position.</summary>
    public string[] POIlocations = ["", "", "", "", ""];

    /// <summary>Bound to a debug control: switches spoofing on and picks the target of this map visit.</summary>
    public void EnableSpoofLocation()
    {
        Log.Info("EnableSpoofLocation");
        if (locationProvider is not null)
        {
            locationProvider.spoofLocation = true;
        }

        if (androidLocationProvider is not null)
        {
            androidLocationProvider.spoofLocation = true;
        }

        if (debugProvider is not null)
        {
            debugProvider.spoofLocation = true;
        }

        // The device panel's Spoof button calls this between frames: the map's record is read
        // through the component's own runtime, which holds it whoever calls.
        SwitchSpoofLocation(MapState.In(Runtime).mapVisits);
    }

    public void SwitchSpoofLocation(int poi)
    {
        Log.Info("SwitchSpoofLocation");
        if (POIlocations.Length == 0)
        {
            Log.Error("SwitchSpoofLocation: no spoof targets");
            return;
        }

        // A negative visit count never happens, but it must not pick outside the list either.
        var index = ((poi % POIlocations.Length) + POIlocations.Length) % POIlocations.Length;
        var target = POIlocations[index];
        if (debugProvider is not null)
        {
            debugProvider.referencePosition = target;
        }

        if (locationProvider is not null)
        {
            locationProvider.referencePosition = target;
        }

        if (androidLocationProvider is not null)
        {
            androidLocationProvider.referencePosition = target;
        }
    }
}
