using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Map.Scripts;

/// <summary>The map screen's button to the off-site experience; it stores the map's framing and the POI selection first.</summary>
public sealed class OffsiteSceneLoad : Component
{
    public CenterMap? centerMap;

    public POIManager? poiManager;

    public void offsiteButtonClicked()
    {
        Log.Info("OffsiteARScene - Save map status");
        centerMap?.StoreMapStatus();
        poiManager?.StoreActiveAndSelectedPOI();
        var loader = SceneLoader.Find(Scenes);
        if (loader is null)
        {
            Log.Error($"OffsiteSceneLoad: no \"{SceneLoader.ObjectName}\" object to load \"{SceneNames.Offsite}\" with");
            return;
        }

        loader.LoadSceneOfName(SceneNames.Offsite);
    }
}
