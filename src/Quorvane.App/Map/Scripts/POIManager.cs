using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The heart of the map screen. This part holds the start-up and the per-frame order; the other
/// parts, one job each: the two fixed routes (POIManager.Routes.cs), the markers
/// (POIManager.Pois.cs), taps and the selection (POIManager.Taps.cs), the visitor's approach:
/// download ahead, activation and deactivation (POIManager.Proximity.cs, with the rules in
/// <see cref="PoiProximity"/>), the activated look and the title overlay
/// (POIManager.Activation.cs), the records and the start of an experience
/// (POIManager.Experience.cs), and the debug teleport (POIManager.Teleport.cs).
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

    /// <summary>The map to convert with (given by the map scene's builder).</summary>
    public MapView? Map => map;

    /// <summary>Records the chosen POI in the state records (called by the off-site button before it leaves).</summary>
    public void StoreActiveAndSelectedPOI() => StoreActiveAndSelectedPOICore();

    protected override void OnFirstFrame()
    {
        SpawnPOIs();
        ParseFixedRoute();
        userPosition = userPos?.Find<UserPosition>();
    }

    protected override void OnFrame()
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

    // The POI logic, in the files named above: markers from locationStrings, their placement each
    // frame, taps, the proximity test, and storing the active and selected POI.
    public partial void SpawnPOIs();

    public partial void UpdatePOIs();

    public partial void DetectTouchesOrClicks();

    public partial void DetectUserProximity();

    private partial void StoreActiveAndSelectedPOICore();
}
