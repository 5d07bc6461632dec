/*
 * Switches a marker between its resting and activated look by toggling its named child objects and
 * the "visible" flags of their animation state machines. ActivatePOI records the marker in
 * activePOI, which StartExperience reads to find the record to play; DeactivatePOI works on that
 * same field and clears it. Both reach the title overlay through the overlay methods below, and
 * StartExperience hides it the same way. Missing children or overlay objects are skipped.
 */
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// A POI's activated look and the title overlay: the active pin and the start bubble replace the
/// pin and the bubble, and the atrium and the bridge show their titles.
/// </summary>
public sealed partial class POIManager
{
    /// <summary>Index of the bridge POI in <see cref="locationStrings"/>, whose arrival shows the bridge title.</summary>
    public const int BridgePoiIndex = 3;

    /// <summary>The POI title overlay.</summary>
    public SceneObject? poiNameOverlay;

    public SceneObject? museumText;

    public SceneObject? bridgeTitleText;

    public void ActivatePOI(SceneObject poiObject)
    {
        Log.Info("POI activated " + poiObject.Name);
        Log.InfoInvariant("POI index {0}", activePOIIndex);
        activePOI = poiObject;
        Child(poiObject, "Pin")?.Active = false;
        Child(poiObject, "Active Pin")?.Active = true;
        SetChildFlag(poiObject, "Pin", "visible", false);
        SetChildFlag(poiObject, "Active Pin", "visible", true);
        Child(poiObject, "Bubble")?.Active = false;
        SetChildFlag(poiObject, "Bubble", "visible", false);
        Child(poiObject, "Start Bubble")?.Active = true;
        SetChildFlag(poiObject, "Start Bubble", "visible", true);
        // An alternative POI gets the activated pin and bubble, but no title and no bubble fade.
        if (alternativePOI)
        {
            return;
        }

        // Markers are matched by name, which SpawnPOIs sets to the location text. The count checks
        // guard the indexing: with three markers, index 3 is not read.
        if (poiMarkers.Count > 0 && poiObject.Name == poiMarkers[0].Name)
        {
            Log.Info("activePOI " + poiObject.Name + " == " + poiMarkers[0].Name);
            EnableMuseumPOIOverlay();
        }
        else if (poiMarkers.Count > BridgePoiIndex && poiObject.Name == poiMarkers[BridgePoiIndex].Name)
        {
            Log.Info("activePOI " + poiObject.Name + " == " + poiMarkers[BridgePoiIndex].Name);
            EnableBridgePOIOverlay();
        }

        if (selectedPOI is not null)
        {
            fadeBubbleOut(poiObject);
        }
    }

    public void DeactivatePOI()
    {
        // With nothing active the overlay is left as it is.
        if (activePOI is null)
        {
            return;
        }

        Log.Info("POI deactivated " + activePOI.Name);
        SetChildFlag(activePOI, "Active Pin", "visible", false);
        Child(activePOI, "Pin")?.Active = true;
        Child(activePOI, "Active Pin")?.Active = false;
        Child(activePOI, "Start Bubble")?.Active = false;
        DisablePOIOverlay();
        // Cleared last because the steps above read it; StartExperience then starts nothing until
        // another activation.
        activePOI = null;
    }

    /// <summary>
    /// Switches the other title off too, so changing from bridge to atrium needs no
    /// DisablePOIOverlay in between.
    /// </summary>
    public void EnableMuseumPOIOverlay()
    {
        poiNameOverlay?.Active = true;
        museumText?.Active = true;
        bridgeTitleText?.Active = false;
    }

    public void EnableBridgePOIOverlay()
    {
        poiNameOverlay?.Active = true;
        bridgeTitleText?.Active = true;
        museumText?.Active = false;
    }

    public void DisablePOIOverlay()
    {
        poiNameOverlay?.Active = false;
        museumText?.Active = false;
        bridgeTitleText?.Active = false;
    }
}
