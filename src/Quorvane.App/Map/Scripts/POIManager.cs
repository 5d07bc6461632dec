using Quorvane.Engine.Core;
using Quorvane.Platform.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The heart of the map screen. This part holds the start-up and the per-frame order and the two
/// fixed routes (POIManager.Routes.cs); the POI markers, taps, proximity and the stored
/// selection come with the POI logic, which fills in the partial methods below.
/// </summary>
public sealed partial class POIManager : Component
{
    /// <summary>Whether touches on the map are handled; switched by the map scene manager.</summary>
    public bool touchAccess;

    /// <summary>The map whose conversions place the markers and the route dots.</summary>
    public MapView? map;

    /// <summary>One location text per POI, in list order: 0 the atrium POI, 3 the bridge POI.</summary>
    public string[] locationStrings = [];

    /// <summary>The user marker object, which carries <see cref="UserPosition"/>.</summary>
    public SceneObject? userPos;

    public ILocationProvider? locationProvider;

    public UserPosition? userPosition;

    /// <summary>The map to convert with: the one set, else the location provider factory's.</summary>
    public MapView? Map => map ??= LocationProviderFactory.Instance.mapManager;

    /// <summary>Records the chosen POI in the state records (called by the off-site button before it leaves).</summary>
    public void StoreActiveAndSelectedPOI() => StoreActiveAndSelectedPOICore();

    protected internal override void Start()
    {
        SpawnPOIs();
        ParseFixedRoute();
        locationProvider ??= LocationProviderFactory.Instance.DefaultLocationProvider;
        userPosition = userPos?.GetComponent<UserPosition>();
    }

    protected internal override void Update()
    {
        UpdatePOIs();
        UpdateDirections(false);
        UpdateExtraDirections(false);
        if (touchAccess)
        {
            DetectTouchesOrClicks();
        }

        DetectUserProximity();
    }

    // The POI logic: markers from locationStrings, their placement each frame, taps, the
    // proximity test, and storing the active and selected POI.
    partial void SpawnPOIs();

    partial void UpdatePOIs();

    partial void DetectTouchesOrClicks();

    partial void DetectUserProximity();

    partial void StoreActiveAndSelectedPOICore();
}
