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
        Debug.Log("POI activated " + poiObject.Name);
        Debug.LogFormat("POI index {0}", activePOIIndex);
        activePOI = poiObject;
        Child(poiObject, "Pin")?.SetActive(false);
        Child(poiObject, "Active Pin")?.SetActive(true);
        SetBool(poiObject, "Pin", "visible", false);
        SetBool(poiObject, "Active Pin", "visible", true);
        Child(poiObject, "Bubble")?.SetActive(false);
        SetBool(poiObject, "Bubble", "visible", false);
        Child(poiObject, "Start Bubble")?.SetActive(true);
        SetBool(poiObject, "Start Bubble", "visible", true);
        if (alternativePOI)
        {
            return;
        }

        if (poiMarkers.Count > 0 && poiObject.Name == poiMarkers[0].Name)
        {
            Debug.Log("activePOI " + poiObject.Name + " == " + poiMarkers[0].Name);
            EnableMuseumPOIOverlay();
        }
        else if (poiMarkers.Count > BridgePoiIndex && poiObject.Name == poiMarkers[BridgePoiIndex].Name)
        {
            Debug.Log("activePOI " + poiObject.Name + " == " + poiMarkers[BridgePoiIndex].Name);
            EnableBridgePOIOverlay();
        }

        if (selectedPOI is not null)
        {
            fadeBubbleOut(poiObject);
        }
    }

    public void DeactivatePOI()
    {
        if (activePOI is null)
        {
            return;
        }

        Debug.Log("POI deactivated " + activePOI.Name);
        SetBool(activePOI, "Active Pin", "visible", false);
        Child(activePOI, "Pin")?.SetActive(true);
        Child(activePOI, "Active Pin")?.SetActive(false);
        Child(activePOI, "Start Bubble")?.SetActive(false);
        DisablePOIOverlay();
        activePOI = null;
    }

    public void EnableMuseumPOIOverlay()
    {
        poiNameOverlay?.SetActive(true);
        museumText?.SetActive(true);
        bridgeTitleText?.SetActive(false);
    }

    public void EnableBridgePOIOverlay()
    {
        poiNameOverlay?.SetActive(true);
        bridgeTitleText?.SetActive(true);
        museumText?.SetActive(false);
    }

    public void DisablePOIOverlay()
    {
        poiNameOverlay?.SetActive(false);
        museumText?.SetActive(false);
        bridgeTitleText?.SetActive(false);
    }
}
