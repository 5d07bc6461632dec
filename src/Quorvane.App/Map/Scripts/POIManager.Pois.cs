using System.Globalization;
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Engine.Rendering;
using Quorvane.Platform.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The POIs: one marker per location text, selection by tapping, the download of a POI's video as
/// the visitor approaches it, activation on arrival and deactivation on leaving, and the start of
/// the active POI's experience from its start bubble. A POI is identified by its location text:
/// the marker is named with it, and its record is the one whose <c>location</c> equals that name.
/// </summary>
public sealed partial class POIManager
{
    /// <summary>The atrium POI's experience, chosen by the record name <see cref="AtriumPoiName"/>.</summary>
    public const string AtriumPoiName = "ATRIUM";

    /// <summary>A touch that moves more than this fraction of the screen's width or height is a drag of the map, not a tap.</summary>
    public const float TapTolerance = 0.005f;

    /// <summary>Index of the bridge POI in <see cref="locationStrings"/>, whose arrival shows the bridge title.</summary>
    public const int BridgePoiIndex = 3;

    /// <summary>South-west corner of the atrium area.</summary>
    public string atriumTL = "";

    /// <summary>North-east corner of the atrium area.</summary>
    public string atriumBR = "";

    /// <summary>Uniform scale of every marker.</summary>
    public float spawnScale = 100f;

    /// <summary>Makes one marker (with its "Pin", "Active Pin", "Bubble" and "Start Bubble") under the given parent.</summary>
    public Func<SceneObject, SceneObject>? markerTemplate;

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

    /// <summary>The POI title overlay.</summary>
    public SceneObject? poiNameOverlay;

    public SceneObject? museumText;

    public SceneObject? bridgeTitleText;

    /// <summary>Per POI, in list order: the image of its "Bubble".</summary>
    public Texture2D?[] poiThumbnails = [];

    /// <summary>Per POI, in list order: the image of its "Start Bubble".</summary>
    public Texture2D?[] poiThumbnailsOverlay = [];

    /// <summary>The POI records.</summary>
    public POIInfo? mapInfo;

    /// <summary>Raised just before an experience scene is loaded.</summary>
    public SceneEvent onGoToVideoOrAtrium = new(nameof(onGoToVideoOrAtrium));

    /// <summary>Raised when the visitor leaves a POI that was reached as an alternative destination.</summary>
    public SceneEvent onAlternativePopUpHide = new(nameof(onAlternativePopUpHide));

    /// <summary>The "VideoDownloadManager" object, looked up when a download starts.</summary>
    public SceneObject? downloadManager;

    /// <summary>The parsed <see cref="locationStrings"/>, same order.</summary>
    public LatLon[] locations = [];

    /// <summary>The markers, same order: a marker's index here is its POI's index.</summary>
    public List<SceneObject> poiMarkers = [];

    public SceneObject? selectedPOI;

    public SceneObject? activePOI;

    /// <summary>The POI whose video download was last started, until the visitor is far enough from it.</summary>
    public SceneObject? activePOIDownload;

    /// <summary>The active POI was reached while another POI was selected.</summary>
    public bool alternativePOI;

    public int activePOIIndex;

    public Vector2 startPos;

    public Vector2 endPos;

    private bool _noUserPositionLogged;
    private string? _badAtriumLogged;
    private readonly HashSet<string> _badMarkerNames = new(StringComparer.Ordinal);

    public partial void SpawnPOIs()
    {
        locations = new LatLon[locationStrings.Length];
        poiMarkers = [];
        var view = Map;
        for (var i = 0; i < locationStrings.Length; i++)
        {
            var text = locationStrings[i];
            if (!LatLon.TryParse(text, out locations[i]))
            {
                Debug.LogError($"POIManager: locationStrings[{i}] '{text}' is not 'latitude, longitude'; its marker is not placed");
            }

            var marker = markerTemplate?.Invoke(SceneObject) ?? new SceneObject(text, SceneObject);
            marker.Name = text;
            Debug.Log("POI name: " + marker.Name);
            if (view is not null)
            {
                marker.Transform.LocalPosition = view.GeoToWorldPosition(locations[i], true);
            }

            marker.Transform.LocalScale = new Vector3(spawnScale);
            SetImage(marker, "Bubble", i < poiThumbnails.Length ? poiThumbnails[i] : null);
            SetImage(marker, "Start Bubble", i < poiThumbnailsOverlay.Length ? poiThumbnailsOverlay[i] : null);
            poiMarkers.Add(marker);

            // Back from an experience: the POI that was selected is selected again.
            if (MapState.MapRef.chosenPOI is { } chosen && chosen.location == marker.Name)
            {
                POIClicked(marker);
            }
        }
    }

    public partial void UpdatePOIs()
    {
        var view = Map;
        if (view is null)
        {
            return;
        }

        var scale = new Vector3(spawnScale);
        for (var i = 0; i < poiMarkers.Count && i < locations.Length; i++)
        {
            var t = poiMarkers[i].Transform;
            t.LocalPosition = view.GeoToWorldPosition(locations[i], true);
            t.LocalScale = scale;
        }
    }

    public partial void DetectTouchesOrClicks()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.TouchAt(i);
            if (Runtime.UI.IsPointerOverUIElement())
            {
                continue;
            }

            if (touch.Phase == TouchPhase.Began)
            {
                startPos = touch.Position;
                endPos = touch.Position;
            }
            else if (touch.Phase == TouchPhase.Ended)
            {
                endPos = touch.Position;
                Debug.Log("Screen width: " + Screen.Width);
                Debug.Log("Screen height: " + Screen.Height);
                var diff = startPos - endPos;
                var diffX = diff.X / Screen.Width;
                var diffY = diff.Y / Screen.Height;
                Debug.LogFormat("Touch diffX: {0}", diffX);
                Debug.LogFormat("Touch diffY: {0}", diffY);
                if (MathF.Abs(diffX) > TapTolerance || MathF.Abs(diffY) > TapTolerance)
                {
                    Debug.LogFormat("Touch moved detected: {0}", Pair(diff.X, diff.Y));
                    Debug.LogFormat("Touch moved detected: {0}", Pair(diffX, diffY));
                    continue;
                }

                Debug.Log("Touch single detected");
                TouchOrClickDetected(touch.Position);
            }
        }
    }

    /// <summary>
    /// Casts a ray straight down through the ground point under a screen point: the point is taken
    /// at a depth equal to the main camera's height, which for the top-down map camera is the map's
    /// plane, and the ray starts at the camera's height above it.
    /// </summary>
    public bool CastRay(Vector2 touchPosition, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            Debug.LogError("POIManager: no main camera to find the tapped point with");
            return false;
        }

        var height = camera.Transform.Position.Y;
        var w = camera.ScreenToWorldPoint(new Vector3(touchPosition.X, touchPosition.Y, height));
        return Physics.Raycast(new Ray(new Vector3(w.X, height, w.Z), -Vector3.UnitY), out hit);
    }

    public void TouchOrClickDetected(Vector2 position)
    {
        if (!CastRay(position, out var hit))
        {
            Debug.Log("TouchOrClickDetected - Not clicked on any object - deselect");
            deselectPOI();
            return;
        }

        var marker = hit.SceneObject.Parent;
        if (marker is null)
        {
            return;
        }

        var collider = hit.Collider;
        if (collider == ColliderOf(marker, "Pin") || collider == ColliderOf(marker, "Bubble"))
        {
            Debug.Log("canSee pin at: " + marker.Name);
            POIClicked(marker);
        }
        else if (collider == ColliderOf(marker, "Start Bubble"))
        {
            Debug.Log("canSee startBubble at: " + marker.Name);
            StartExperience();
        }
    }

    /// <summary>A tap on a POI: selects it, or deselects it when it was the selected one.</summary>
    public void POIClicked(SceneObject poiRoot)
    {
        Debug.Log("Clicked POI at: " + poiRoot.Name);
        if (selectedPOI is not null)
        {
            var same = selectedPOI.Name == poiRoot.Name;
            deselectPOI();
            if (same)
            {
                return;
            }
        }

        selectPOI(poiRoot);
    }

    public void selectPOI(SceneObject poi)
    {
        selectedPOI = poi;
        Debug.Log("POClicked - select clicked POI");
        Child(poi, "Bubble")?.SetActive(true);
        SetBool(poi, "Bubble", "visible", true);
        SetBool(poi, "Pin", "visible", true);
    }

    public void deselectPOI()
    {
        if (selectedPOI is null)
        {
            return;
        }

        Child(selectedPOI, "Bubble")?.SetActive(false);
        SetBool(selectedPOI, "Pin", "visible", false);
        selectedPOI = null;
    }

    public void fadeBubbleOut(SceneObject poiObject)
    {
        SetBool(poiObject, "Bubble", "fade", true);
        selectedPOI = null;
    }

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
        var userM = Conversions.GeoToMercatorMetres(user);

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

    /// <summary>From a tap on the active POI's start bubble: records the choice and loads the POI's experience.</summary>
    public void StartExperience()
    {
        DisablePOIOverlay();
        Debug.Log("Start Experience");
        if (activePOI is null)
        {
            Debug.LogError("POIManager: Start Experience without an active POI; nothing is started");
            return;
        }

        Debug.Log("Array.Find : " + activePOI.Name);
        var info = FindInfo(activePOI.Name);
        if (info is null)
        {
            // The experience scene reads the record; without one it would have nothing to play.
            Debug.LogError($"POIManager: no POI record has the location '{activePOI.Name}'; its experience is not started");
            return;
        }

        StoreActiveAndSelectedPOI();
        onGoToVideoOrAtrium.Invoke();
        LoadingScene(info.name == AtriumPoiName ? SceneNames.Atrium : SceneNames.Video);
    }

    private partial void StoreActiveAndSelectedPOICore()
    {
        if (activePOI is not null)
        {
            var active = FindInfo(activePOI.Name);
            if (active is null)
            {
                Debug.LogError($"POIManager: no POI record has the location '{activePOI.Name}'");
            }
            else
            {
                Debug.Log(active.description);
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
        Debug.Log(selected?.location);
        Debug.LogFormat("Alternative Experience {0}", alternativePOI);
        state.alternativeExp = alternativePOI;
    }

    /// <summary>Loads a scene through the scene loader and its fade.</summary>
    public void LoadingScene(string name)
    {
        var loader = SceneLoader.Find();
        if (loader is null)
        {
            Debug.LogError($"POIManager: no \"{SceneLoader.ObjectName}\" object to load \"{name}\" with");
            return;
        }

        loader.LoadSceneOfName(name);
    }

    /// <summary>Debug: moves the debug location provider to the ground point under a screen point.</summary>
    public void Teleport(Vector2 position)
    {
        if (locationProvider is not DebugLocationProvider debug)
        {
            return;
        }

        var camera = Camera.Main;
        var view = Map;
        if (camera is null || view is null)
        {
            return;
        }

        var height = camera.Transform.Position.Y;
        var w = camera.ScreenToWorldPoint(new Vector3(position.X, position.Y, height));
        debug.LatitudeLongitude = view.WorldToGeoPosition(new Vector3(w.X, height, w.Z));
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

    /// <summary>A marker's position, parsed from its name; none (logged once) when the name is not a position.</summary>
    private MercatorXY? MarkerMeters(SceneObject marker)
    {
        if (LatLon.TryParse(marker.Name, out var at))
        {
            return Conversions.GeoToMercatorMetres(at);
        }

        if (_badMarkerNames.Add(marker.Name))
        {
            Debug.LogError($"POIManager: the marker '{marker.Name}' is not named with a position; it is never reached");
        }

        return null;
    }

    private static string Pair(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");

    private static SceneObject? Child(SceneObject marker, string name) => marker.FindChild(name);

    private static BoxCollider? ColliderOf(SceneObject marker, string name) => Child(marker, name)?.GetComponent<BoxCollider>();

    private static void SetBool(SceneObject marker, string child, string parameter, bool value) =>
        Child(marker, child)?.GetComponent<Animator>()?.SetBool(parameter, value);

    private static void SetImage(SceneObject marker, string child, Texture2D? image)
    {
        if (image is not null && Child(marker, child)?.GetComponent<MeshRenderer>() is { Material: { } material })
        {
            material.MainTexture = image;
        }
    }
}
