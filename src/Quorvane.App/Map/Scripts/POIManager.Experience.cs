using Quorvane.App.Common.Scripts;
using Quorvane.Engine;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The POI records and the start of an experience: the active POI's record is found by its
/// location text, the choice is stored in the state records, and the experience scene is loaded
/// through the scene loader.
/// </summary>
public sealed partial class POIManager
{
    /// <summary>The atrium POI's experience, chosen by the record name <see cref="AtriumPoiName"/>.</summary>
    public const string AtriumPoiName = "ATRIUM";

    /// <summary>The POI records.</summary>
    public POIInfo? mapInfo;

    /// <summary>Raised just before an experience scene is loaded.</summary>
    public SceneEvent onGoToVideoOrAtrium = new(nameof(onGoToVideoOrAtrium));

    /// <summary>From a tap on the active POI's start bubble: records the choice and loads the POI's experience.</summary>
    public void StartExperience()
    {
        DisablePOIOverlay();
        Log.Info("Start Experience");
        if (activePOI is null)
        {
            Log.Error("POIManager: Start Experience without an active POI; nothing is started");
            return;
        }

        Log.Info("Array.Find : " + activePOI.Name);
        var info = FindInfo(activePOI.Name);
        if (info is null)
        {
            // The experience scene reads the record; without one it would have nothing to play.
            Log.Error($"POIManager: no POI record has the location '{activePOI.Name}'; its experience is not started");
            return;
        }

        StoreActiveAndSelectedPOI();
        onGoToVideoOrAtrium.Invoke(Log);
        LoadingScene(info.name == AtriumPoiName ? SceneNames.Atrium : SceneNames.Video);
    }

    private partial void StoreActiveAndSelectedPOICore()
    {
        if (activePOI is not null)
        {
            var active = FindInfo(activePOI.Name);
            if (active is null)
            {
                Log.Error($"POIManager: no POI record has the location '{activePOI.Name}'");
            }
            else
            {
                Log.Info(active.description);
                GlobalVariable.Instance.chosenPOI = active;
            }

            selectedPOI ??= activePOI;
        }
        else if (selectedPOI is null)
        {
            return;
        }

        var selected = FindInfo(selectedPOI.Name);
        var state = MapState.MapRef;
        state.chosenPOI = selected;
        Log.Info(selected?.location);
        Log.InfoInvariant("Alternative Experience {0}", alternativePOI);
        state.alternativeExp = alternativePOI;
    }

    /// <summary>Loads a scene through the scene loader and its fade.</summary>
    public void LoadingScene(string name)
    {
        var loader = SceneLoader.Find(Scenes);
        if (loader is null)
        {
            Log.Error($"POIManager: no \"{SceneLoader.ObjectName}\" object to load \"{name}\" with");
            return;
        }

        loader.LoadSceneOfName(name);
    }

    /// <summary>The first record whose location equals the text, character for character.</summary>
    public PointInfo? FindInfo(string location)
    {
        if (mapInfo is null)
        {
            return null;
        }

        foreach (var info in mapInfo.pointInfo)
        {
            if (info is not null && info.location == location)
            {
                return info;
            }
        }

        return null;
    }
}
