using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Platform.Map;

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
                Debug.LogError("POIManager: no UserPosition on userPos; the POIs are never reached");
            }

            return;
        }

        var user = userPosition.correctedLocation;
        var userM = Conversions.LatLonToMeters(user);

        // The download candidate, with hysteresis: taken below the near radius, released beyond
        // the far one, and a new one is looked for only from the frame after the release.
        if (activePOIDownload is null)
        {
            var candidate = DetectIfInDownloadArea(userM);
            if (candidate is not null)
            {
                var video = FindInfo(candidate.Name)?.video;
                Debug.Log("POIManager - Predownload video: " + video);
                activePOIDownload = candidate;
                downloadManager = Objects.Find(DownloadManager.ObjectName);
                var manager = downloadManager?.GetComponent<DownloadManager>();
                if (manager is null)
                {
                    Debug.LogError($"POIManager: no \"{DownloadManager.ObjectName}\" object to download {video} with");
                }
                else
                {
                    manager.PreDownloadVideo(video!);
                }
            }
        }
        else if (MarkerMeters(activePOIDownload) is { } downloadAt && MercatorXY.Distance(userM, downloadAt) > distanceDownloadThresholdFar)
        {
            Debug.Log("activePOIDownload - deactivate - out of radius");
            activePOIDownload = null;
        }

        if (activePOI is null)
        {
            SceneObject? candidate;
            if (DetectIfInAtrium(user))
            {
                Debug.Log("User detected in atrium");
                activePOIIndex = 0;
                candidate = poiMarkers.Count > 0 ? poiMarkers[0] : null;
            }
            else
            {
                candidate = DetectIfNearPOI(userM);
            }

            if (candidate is null)
            {
                return;
            }

            Debug.Log("POIManager - candidate POI found: " + candidate.Name);
            if (candidate != selectedPOI && selectedPOI is not null)
            {
                Debug.Log("Alternative Destination Reached");
                alternativePOI = true;
                ActivatePOI(candidate);
                if (!MapState.MapRef.alternativeExp)
                {
                    alternativeExperienceOverlay?.SetActive(true);
                }

                return;
            }

            if (candidate != selectedPOI && selectedPOI is null)
            {
                Debug.Log(" User Reached not selected POI ");
            }

            alternativePOI = false;
            ActivatePOI(candidate);
            return;
        }

        bool left;
        if (activePOIIndex == 0)
        {
            left = !DetectIfInAtrium(user);
        }
        else
        {
            left = MarkerMeters(activePOI) is { } activeAt && MercatorXY.Distance(userM, activeAt) > distanceThresholdFar;
        }

        if (!left)
        {
            return;
        }

        if (!alternativePOI)
        {
            DeactivatePOI();
            return;
        }

        Debug.Log("Alternative Destination Left");
        DeactivatePOI();
        alternativePOI = false;
        MapState.MapRef.alternativeExp = false;
        onAlternativePopUpHide.Invoke();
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
                Debug.LogError($"POIManager: the atrium corners '{atriumTL}' and '{atriumBR}' are not both 'latitude, longitude'; nobody is ever in the atrium");
            }

            return false;
        }

        return tl.Latitude < userCoords.Latitude && userCoords.Latitude < br.Latitude
            && tl.Longitude < userCoords.Longitude && userCoords.Longitude < br.Longitude;
    }

    /// <summary>The first POI after the atrium strictly within the activation distance, in list order (not the nearest).</summary>
    public SceneObject? DetectIfNearPOI(MercatorXY userCoordsMeters)
    {
        for (var i = 1; i < poiMarkers.Count; i++)
        {
            if (MarkerMeters(poiMarkers[i]) is { } at && MercatorXY.Distance(userCoordsMeters, at) < distanceThresholdNear)
            {
                activePOIIndex = i;
                return poiMarkers[i];
            }
        }

        return null;
    }

    /// <summary>The first POI after the atrium strictly within the download distance; the atrium has no video.</summary>
    public SceneObject? DetectIfInDownloadArea(MercatorXY userCoordsMeters)
    {
        for (var i = 1; i < poiMarkers.Count; i++)
        {
            if (MarkerMeters(poiMarkers[i]) is { } at && MercatorXY.Distance(userCoordsMeters, at) < distanceDownloadThresholdNear)
            {
                return poiMarkers[i];
            }
        }

        return null;
    }
}
