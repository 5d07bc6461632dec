using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The visitor's approach, every frame from the corrected position: the download of a POI's video
/// ahead of arrival, activation on arrival and deactivation on leaving. The rules themselves
/// (thresholds, list order, hysteresis) are <see cref="PoiProximity"/>; this part reads the
/// positions from the markers' names and does what each step asks.
/// </summary>
public sealed partial class POIManager
{
    /// <summary>South-west corner of the atrium area.</summary>
    public string atriumTL = "";

    /// <summary>North-east corner of the atrium area.</summary>
    public string atriumBR = "";

    /// <summary>Activation distance, Mercator metres.</summary>
    public float distanceThresholdNear = 13f;

    /// <summary>Deactivation distance, Mercator metres.</summary>
    public float distanceThresholdFar = 18f;

    /// <summary>Distance at which a POI's video starts downloading, Mercator metres.</summary>
    public float distanceDownloadThresholdNear = 25f;

    /// <summary>Distance beyond which the download candidate is released, Mercator metres.</summary>
    public float distanceDownloadThresholdFar = 30f;

    /// <summary>Shown when the visitor reaches a POI other than the selected one.</summary>
    public SceneObject? alternativeExperienceOverlay;

    /// <summary>Raised when the visitor leaves a POI that was reached as an alternative destination.</summary>
    public SceneEvent onAlternativePopUpHide = new(nameof(onAlternativePopUpHide));

    /// <summary>The "VideoDownloadManager" object, looked up when a download starts.</summary>
    public SceneObject? downloadManager;

    public SceneObject? activePOI;

    /// <summary>The POI whose video download was last started, until the visitor is far enough from it.</summary>
    public SceneObject? activePOIDownload;

    /// <summary>The active POI was reached while another POI was selected.</summary>
    public bool alternativePOI;

    public int activePOIIndex;

    private bool _noUserPositionLogged;
    private string? _badAtriumLogged;

    public partial void DetectUserProximity()
    {
        if (userPosition is null)
        {
            if (!_noUserPositionLogged)
            {
                _noUserPositionLogged = true;
                Log.Error("POIManager: no UserPosition on userPos; the POIs are never reached");
            }

            return;
        }

        var user = userPosition.correctedLocation;
        var userM = WebMercator.ToMercator(user);

        // The download candidate, with hysteresis: taken below the near radius, released beyond
        // the far one, and a new one is looked for only from the frame after the release. The
        // held candidate's position is read only while there is one.
        var rules = Rules;
        var places = new MarkerPlaces(this);
        var download = rules.NextDownload(places, activePOIDownload is not null, activePOIDownload is null ? null : MarkerMeters(activePOIDownload), userM);
        if (download.Change == DownloadChange.Take)
        {
            var candidate = poiMarkers[download.Poi];
            var video = FindInfo(candidate.Name)?.video;
            Log.Info("POIManager - Predownload video: " + video);
            activePOIDownload = candidate;
            downloadManager = Scenes.FindObject(DownloadManager.ObjectName);
            var manager = downloadManager?.Find<DownloadManager>();
            if (manager is null)
            {
                Log.Error($"POIManager: no \"{DownloadManager.ObjectName}\" object to download {video} with");
            }
            else
            {
                manager.PreDownloadVideo(video!);
            }
        }
        else if (download.Change == DownloadChange.Release)
        {
            Log.Info("activePOIDownload - deactivate - out of radius");
            activePOIDownload = null;
        }

        if (activePOI is null)
        {
            // Inside the atrium area the atrium POI (index 0, even with no marker for it), else
            // the first POI within reach in list order.
            var inAtrium = DetectIfInAtrium(user);
            if (inAtrium)
            {
                Log.Info("User detected in atrium");
            }

            var arrival = rules.Arrival(places, inAtrium, userM);
            if (arrival != PoiProximity.None)
            {
                activePOIIndex = arrival;
            }

            var candidate = arrival != PoiProximity.None && arrival < poiMarkers.Count ? poiMarkers[arrival] : null;
            if (candidate is null)
            {
                return;
            }

            Log.Info("POIManager - candidate POI found: " + candidate.Name);
            if (candidate != selectedPOI && selectedPOI is not null)
            {
                Log.Info("Alternative Destination Reached");
                alternativePOI = true;
                ActivatePOI(candidate);
                if (!MapState.MapRef.alternativeExp)
                {
                    alternativeExperienceOverlay?.Active = true;
                }

                return;
            }

            if (candidate != selectedPOI && selectedPOI is null)
            {
                Log.Info(" User Reached not selected POI ");
            }

            alternativePOI = false;
            ActivatePOI(candidate);
            return;
        }

        // Each case asks only for what it needs: the atrium area for the atrium POI, the active
        // marker's position for the others.
        var atrium = activePOIIndex == PoiProximity.Atrium;
        var left = rules.HasLeft(activePOIIndex, atrium && DetectIfInAtrium(user), atrium ? null : MarkerMeters(activePOI), userM);
        if (!left)
        {
            return;
        }

        if (!alternativePOI)
        {
            DeactivatePOI();
            return;
        }

        Log.Info("Alternative Destination Left");
        DeactivatePOI();
        alternativePOI = false;
        MapState.MapRef.alternativeExp = false;
        onAlternativePopUpHide.Invoke(Log);
    }

    /// <summary>Strictly inside the atrium area, in degrees.</summary>
    public bool DetectIfInAtrium(LatLon userCoords)
    {
        if (!LatLon.TryParse(atriumTL, out var tl) || !LatLon.TryParse(atriumBR, out var br))
        {
            var key = atriumTL + "|" + atriumBR;
            if (_badAtriumLogged != key)
            {
                _badAtriumLogged = key;
                Log.Error($"POIManager: the atrium corners '{atriumTL}' and '{atriumBR}' are not both 'latitude, longitude'; nobody is ever in the atrium");
            }

            return false;
        }

        return PoiProximity.InArea(tl, br, userCoords);
    }

    /// <summary>The first POI after the atrium strictly within the activation distance, in list order (not the nearest).</summary>
    public SceneObject? DetectIfNearPOI(MercatorXY userCoordsMeters)
    {
        var i = Rules.NearPoi(new MarkerPlaces(this), userCoordsMeters);
        if (i == PoiProximity.None)
        {
            return null;
        }

        activePOIIndex = i;
        return poiMarkers[i];
    }

    /// <summary>The first POI after the atrium strictly within the download distance; the atrium has no video.</summary>
    public SceneObject? DetectIfInDownloadArea(MercatorXY userCoordsMeters)
    {
        var i = Rules.DownloadCandidate(new MarkerPlaces(this), userCoordsMeters);
        return i == PoiProximity.None ? null : poiMarkers[i];
    }

    /// <summary>The proximity rules with the scene's distances, as they are set now.</summary>
    private PoiProximity Rules => new(distanceThresholdNear, distanceThresholdFar, distanceDownloadThresholdNear, distanceDownloadThresholdFar);

    /// <summary>The markers as the rules see them: each one's position parsed from its name when asked.</summary>
    private readonly struct MarkerPlaces(POIManager owner) : IPoiPlaces
    {
        public int Count => owner.poiMarkers.Count;

        public MercatorXY? MetersOf(int index) => owner.MarkerMeters(owner.poiMarkers[index]);
    }
}
