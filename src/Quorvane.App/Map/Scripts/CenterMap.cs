using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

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
        var view = Runtime.Scenes.FindComponent<MapView>();
        if (view is null)
        {
            Log.Error("StoreMapStatus: no map view in the scene");
            return;
        }

        var state = MapState.MapRef;
        state.zoomLevel = view.Zoom;
        Log.InfoInvariant("StoreZoomLevel: {0}", state.zoomLevel);
        state.mapCentre = view.Center;
        Log.InfoInvariant("StoreMapCentre: {0}", state.mapCentre);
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

        var farEast = new GeoVector(maxLon, maxLat);
        var farWest = new GeoVector(minLon, minLat);
        Log.InfoInvariant("Far East: {0}", farEast);
        Log.InfoInvariant("Far WEst: {0}", farWest);
        var east = WebMercator.ToMercator(farEast.X, farEast.Y);
        var west = WebMercator.ToMercator(farWest.X, farWest.Y);
        var d = (float)MercatorXY.Distance(east, west);
        Log.InfoInvariant("Distance between furtherst points: {0}", d);
        var zoom = (((d - mapDistanceZoomIn) / (mapDistanceZoomIn - mapDistanceZoomOut) * (topZoom - baseZoom)) + topZoom) * 0.975f;
        Log.InfoInvariant("Zoom Level: {0}", zoom);
        return zoom;
    }

    protected override void OnFirstFrame()
    {
        Log.Info("CenterMap - Start()");
        map ??= Runtime.Scenes.FindComponent<MapView>();
        if (map is not null)
        {
            _subscribed = map;
            map.Initialized += OnMapInitialized;
        }

        MapState.MapRef.isCentered = false;
    }

    protected override void OnFrame()
    {
        var state = MapState.MapRef;
        if (!isInitialized || state.isCentered || map is null || locationProvider is null)
        {
            return;
        }

        Log.Info("Recentre map");
        var fix = locationProvider.Latest.Position;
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
                Log.Error($"CenterMap: POI location '{text}' is not 'latitude, longitude'; it is left out of the framing");
            }
        }

        Log.Info("CenterMap - map.Initialize()");
        float zoom;
        if (state.zoomLevel > 0)
        {
            Log.InfoInvariant("Map State Zoom Level {0}", state.zoomLevel);
            map.Initialize(state.mapCentre, tileZoom);
            zoom = state.zoomLevel;
        }
        else
        {
            Log.InfoInvariant("CenterMap - map zoom{0}", map.Zoom);
            map.Initialize(GetCoordsCenter(coords), tileZoom);
            zoom = getInitZoomLevel(coords);
        }

        map.SetZoom(zoom);
        Log.InfoInvariant("CenterMap - map zoom{0}", map.Zoom);
        state.isCentered = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.Initialized -= OnMapInitialized;
        }
    }

    private void OnMapInitialized() => isInitialized = true;
}
