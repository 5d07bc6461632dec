using Quorvane.Engine.Core;
using Quorvane.Platform.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The heart of the map screen. This part holds the start-up and the per-frame order; the two
/// fixed routes are in POIManager.Routes.cs, and the POI markers, taps, proximity, activation and
/// the stored selection in POIManager.Pois.cs.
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
    public MapView? Map => map ??= LocationProviders.Instance.mapManager;

    /// <summary>Records the chosen POI in the state records (called by the off-site button before it leaves).</summary>
    public void StoreActiveAndSelectedPOI() => StoreActiveAndSelectedPOICore();

    protected override void Start()
    {
        SpawnPOIs();
        ParseFixedRoute();
        locationProvider ??= LocationProviders.Instance.DefaultLocationProvider;
        userPosition = userPos?.GetComponent<UserPosition>();
    }

    protected override void Update()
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

    // The POI logic (POIManager.Pois.cs): markers from locationStrings, their placement each
    // frame, taps, the proximity test, and storing the active and selected POI.
    public partial void SpawnPOIs();

    public partial void UpdatePOIs();

    public partial void DetectTouchesOrClicks();

    public partial void DetectUserProximity();

    private partial void StoreActiveAndSelectedPOICore();
}
