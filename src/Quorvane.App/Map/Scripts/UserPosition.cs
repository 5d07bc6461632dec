using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Puts the user marker on the map: every frame after the per-frame updates it reads the fix,
/// corrects it out of the river and the pond, and moves the marker to the map position of the
/// corrected fix. Once <see cref="startLocationChecks"/> has run, a fix outside the site box sends
/// the visitor back to the landing scene at once, with the flags that make it show the off-site
/// popup.
/// </summary>
public sealed class UserPosition : Component
{
    /// <summary>The fix read in the current frame.</summary>
    public LatLon realLocation;

    /// <summary><see cref="realLocation"/> after correction; the POI manager measures from it.</summary>
    public LatLon correctedLocation;

    /// <summary>The map view has reported that it is initialised; until then nothing happens.</summary>
    public bool _isInitialized;

    /// <summary>The site box of the leave-the-site test: south, west, north, east.</summary>
    public double[] newMuseumBbox = [0, 0, 0, 0];

    public double currentLatitude;

    public double currentLongitude;

    /// <summary>Whether the site test runs.</summary>
    public bool locationChecks;

    public ILocationProvider? _locationProvider;

    public PostionCorrection? positionCorrect;

    /// <summary>The map the marker is placed on.</summary>
    public MapView? map;

    private MapView? _subscribed;

    /// <summary>The provider in use: the map scene's default provider, given at build time (the teleport swaps in the debug provider).</summary>
    public ILocationProvider? LocationProvider => _locationProvider;

    public void startLocationChecks()
    {
        Log.Info("startLocationChecks");
        Log.Info("UserDetectOffsite - start");
        locationChecks = true;
    }

    public void UserDetectOffsite()
    {
        if (DetectUserInMuseum())
        {
            return;
        }

        var global = GlobalVariable.Instance;
        global.UserReachedOnsite = false;
        global.UserReachedOffsite = true;
        Log.Info("UserDetectOffsite: Outside the 60m bbox museum");
        global.UserReachedOffFromOnsite = true;
        global.mapAvailable = false;
        Runtime.Scenes.Load(SceneNames.Landing, SceneLoad.Replace);
    }

    public bool DetectUserInMuseum() =>
        newMuseumBbox.Length == 4
        && bboxFinder(currentLatitude, currentLongitude, newMuseumBbox[0], newMuseumBbox[1], newMuseumBbox[2], newMuseumBbox[3]);

    /// <summary>Inclusive on all four sides; false for NaN.</summary>
    public bool bboxFinder(double clatitude, double clongitude, double s, double w, double n, double e) =>
        s <= clatitude && clatitude <= n && w <= clongitude && clongitude <= e;

    protected override void OnFirstFrame()
    {
        locationChecks = false;
        if (map is null)
        {
            Log.Error($"{nameof(UserPosition)} on '{Name}': no map to place the marker on");
        }
        else
        {
            _subscribed = map;
            map.Initialized += OnMapInitialized;
        }

        positionCorrect = Find<PostionCorrection>();
    }

    protected override void OnFrameSettled()
    {
        if (!_isInitialized || map is null || _locationProvider is null)
        {
            return;
        }

        realLocation = _locationProvider.Latest.Position;
        correctedLocation = positionCorrect is null ? realLocation : positionCorrect.correctGPSCoords(realLocation);
        Transform.LocalPosition = map.GeoToWorld(correctedLocation);
        if (locationChecks)
        {
            var fix = _locationProvider.Latest.Position;
            currentLatitude = fix.Latitude;
            currentLongitude = fix.Longitude;
            UserDetectOffsite();
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.Initialized -= OnMapInitialized;
        }
    }

    private void OnMapInitialized() => _isInitialized = true;
}
