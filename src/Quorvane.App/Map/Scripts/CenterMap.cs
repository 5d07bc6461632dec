using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Platform.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Frames the map once per map scene: it restores the centre and zoom stored when the visitor
/// left the map, or fits the visitor's fix and every POI into view with a zoom computed from
/// their spread. The framing waits for a fix whose two coordinates are non-zero.
/// </summary>
public sealed class CenterMap : Component
{
    public const int mapDistanceZoomIn = 410;
    public const int mapDistanceZoomOut = 1150;
    public const float baseZoom = 14.3f;
    public const float topZoom = 16f;

    /// <summary>The zoom the map is initialised with before the framing zoom is applied.</summary>
    public int tileZoom = 17;

    public POIManager? poiManager;

    /// <summary>Gate of the framing; true from construction, set again by the map's initialised event.</summary>
    public bool isInitialized = true;

    public ILocationProvider? locationProvider;

    /// <summary>The map to frame; the scene's map view when unset.</summary>
    public MapView? map;

    private MapView? _subscribed;

    /// <summary>Stores the scene's map zoom and centre for the next visit.</summary>
    public void StoreMapStatus()
    {
        var view = Runtime.SceneManager.FindComponent<MapView>();
        if (view is null)
        {
            Debug.LogError("StoreMapStatus: no map view in the scene");
            return;
        }

        var state = MapState.MapRef;
        state.zoomLevel = view.Zoom;
        Debug.LogFormat("StoreZoomLevel: {0}", state.zoomLevel);
        state.mapCentre = view.CenterLatitudeLongitude;
        Debug.LogFormat("StoreMapCentre: {0}", state.mapCentre);
    }

    /// <summary>The middle of the points' bounding box.</summary>
    public LatLon GetCoordsCenter(List<LatLon> coords)
    {
        ArgumentNullException.ThrowIfNull(coords);
        double minLat = double.PositiveInfinity, maxLat = double.NegativeInfinity;
        double minLon = double.PositiveInfinity, maxLon = double.NegativeInfinity;
        foreach (var c in coords)
        {
            minLat = Math.Min(minLat, c.Latitude);
            maxLat = Math.Max(maxLat, c.Latitude);
            minLon = Math.Min(minLon, c.Longitude);
            maxLon = Math.Max(maxLon, c.Longitude);
        }

        return new LatLon(minLat + ((maxLat - minLat) * 0.5), minLon + ((maxLon - minLon) * 0.5));
    }

    /// <summary>
    /// The zoom that fits the points: their spread d (the Mercator distance between the box's
    /// corners, each corner converted with its longitude taken as the latitude and the other way
    /// round) mapped linearly from 410 (zoom 16) to 1150 (zoom 14.3), times 0.975, unclamped.
    /// </summary>
    public float getInitZoomLevel(List<LatLon> coords)
    {
        ArgumentNullException.ThrowIfNull(coords);
        double minLat = double.PositiveInfinity, maxLat = double.NegativeInfinity;
        double minLon = double.PositiveInfinity, maxLon = double.NegativeInfinity;
        foreach (var c in coords)
        {
            minLat = Math.Min(minLat, c.Latitude);
            maxLat = Math.Max(maxLat, c.Latitude);
            minLon = Math.Min(minLon, c.Longitude);
            maxLon = Math.Max(maxLon, c.Longitude);
        }

        var farEast = new Double2(maxLon, maxLat);
        var farWest = new Double2(minLon, minLat);
        Debug.LogFormat("Far East: {0}", farEast);
        Debug.LogFormat("Far WEst: {0}", farWest);
        var east = Conversions.GeoToMercatorMetres(farEast.x, farEast.y);
        var west = Conversions.GeoToMercatorMetres(farWest.x, farWest.y);
        var d = (float)MercatorXY.Distance(east, west);
        Debug.LogFormat("Distance between furtherst points: {0}", d);
        var zoom = (((d - mapDistanceZoomIn) / (mapDistanceZoomIn - mapDistanceZoomOut) * (topZoom - baseZoom)) + topZoom) * 0.975f;
        Debug.LogFormat("Zoom Level: {0}", zoom);
        return zoom;
    }

    protected override void Start()
    {
        Debug.Log("CenterMap - Start()");
        locationProvider ??= LocationProviders.Instance.DefaultLocationProvider;
        map ??= Runtime.SceneManager.FindComponent<MapView>();
        if (map is not null)
        {
            _subscribed = map;
            map.OnInitialized += OnMapInitialized;
        }

        MapState.MapRef.isCentered = false;
    }

    protected override void Update()
    {
        var state = MapState.MapRef;
        if (!isInitialized || state.isCentered || map is null || locationProvider is null)
        {
            return;
        }

        Debug.Log("Recentre map");
        var fix = locationProvider.CurrentLocation.LatitudeLongitude;
        if (fix.Latitude == 0 || fix.Longitude == 0)
        {
            return;
        }

        var coords = new List<LatLon> { fix };
        foreach (var text in poiManager?.locationStrings ?? [])
        {
            if (LatLon.TryParse(text, out var poi))
            {
                coords.Add(poi);
            }
            else
            {
                Debug.LogError($"CenterMap: POI location '{text}' is not 'latitude, longitude'; it is left out of the framing");
            }
        }

        Debug.Log("CenterMap - map.Initialize()");
        float zoom;
        if (state.zoomLevel > 0)
        {
            Debug.LogFormat("Map State Zoom Level {0}", state.zoomLevel);
            map.Initialize(state.mapCentre, tileZoom);
            zoom = state.zoomLevel;
        }
        else
        {
            Debug.LogFormat("CenterMap - map zoom{0}", map.Zoom);
            map.Initialize(GetCoordsCenter(coords), tileZoom);
            zoom = getInitZoomLevel(coords);
        }

        map.SetZoom(zoom);
        Debug.LogFormat("CenterMap - map zoom{0}", map.Zoom);
        state.isCentered = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnInitialized -= OnMapInitialized;
        }
    }

    private void OnMapInitialized() => isInitialized = true;
}
