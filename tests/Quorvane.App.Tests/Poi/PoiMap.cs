using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Tests.Map;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Poi;

/// <summary>
/// The map scene with its POIs, and positions placed in Mercator metres from a POI (the unit of
/// every POI distance), through the simulated phone or, for exact thresholds, straight into the
/// corrected position the POI manager reads.
/// </summary>
internal static class PoiMap
{
    /// <summary>Indexes of the site's POIs: 0 the atrium, 1 Willow Gate, 2 The Iron Reeds, 3 Heron Bridge.</summary>
    public const int Atrium = 0;
    public const int WillowGate = 1;
    public const int IronReeds = 2;
    public const int Bridge = 3;

    /// <summary>A place on the south bank well away from every POI (more than 30 m from each).</summary>
    public static LatLon AwayFromPois => Offset(MapScene.Site.Pois[WillowGate].Position, 0, -60);

    public static HeadlessHost Open(LatLon? at = null, bool firstVisit = false, bool debugEntry = false) => MapScene.Open(at ?? AwayFromPois, firstVisit: firstVisit, debugEntry: debugEntry);

    public static POIManager Pois(this HeadlessHost host) => host.FindComponent<POIManager>()!;

    public static SceneObject Marker(this HeadlessHost host, int index) => host.Pois().poiMarkers[index];

    public static LatLon PoiPosition(this HeadlessHost host, int index) => LatLon.Parse(host.Marker(index).Name);

    /// <summary>A position east and north of another by Mercator metres.</summary>
    public static LatLon Offset(LatLon from, double eastMeters, double northMeters)
    {
        var m = WebMercator.ToMercator(from);
        return WebMercator.ToLatLon(new MercatorXY(m.X + eastMeters, m.Y + northMeters));
    }

    /// <summary>Moves the phone to a point east of a POI and runs the frames the POI manager needs to see it.</summary>
    public static void StandEastOf(this HeadlessHost host, int poi, double meters, double northMeters = 0) =>
        host.StandAt(Offset(host.PoiPosition(poi), meters, northMeters));

    /// <summary>
    /// Moves the phone and runs two frames: the user marker takes the fix after the first frame's
    /// updates, and the POI manager measures from it in the second.
    /// </summary>
    public static void StandAt(this HeadlessHost host, LatLon at)
    {
        host.Device.SetPosition(at.Latitude, at.Longitude);
        host.Step(2);
    }

    /// <summary>
    /// Sets the corrected position itself (the phone reports 32-bit fixes, which cannot land on an
    /// exact distance): the user marker stops following the phone, and one frame runs.
    /// </summary>
    public static void PutCorrectedAt(this HeadlessHost host, LatLon at)
    {
        var user = host.FindComponent<UserPosition>()!;
        user.Enabled = false;
        user.correctedLocation = at;
        host.Step();
    }

    /// <summary>
    /// The position due east of a POI whose Mercator distance from it, as the POI manager
    /// computes it, is exactly <paramref name="meters"/>: same latitude, and the longitude moved
    /// ulp by ulp until the x difference is the exact double.
    /// </summary>
    public static LatLon ExactlyEastOf(this HeadlessHost host, int poi, double meters)
    {
        var at = host.PoiPosition(poi);
        var origin = WebMercator.ToMercator(at);
        var target = origin.X + meters;
        Assert.Equal(meters, target - origin.X);
        var lon = WebMercator.ToLatLon(new MercatorXY(target, origin.Y)).Longitude;
        for (var i = 0; i < 400; i++)
        {
            var x = WebMercator.ToMercator(at.Latitude, lon).X;
            if (x == target)
            {
                var p = new LatLon(at.Latitude, lon);
                Assert.Equal(meters, MercatorXY.Distance(WebMercator.ToMercator(p), origin));
                return p;
            }

            lon = x < target ? Math.BitIncrement(lon) : Math.BitDecrement(lon);
        }

        throw new InvalidOperationException($"no longitude puts a point exactly {meters} Mercator metres east of POI {poi}");
    }

    /// <summary>
    /// Gives a POI another position, as site data with that position would: its location text
    /// (the marker's name, the list entry and the record's key) and its parsed location.
    /// </summary>
    public static void MovePoi(this HeadlessHost host, int index, LatLon to)
    {
        var pois = host.Pois();
        var marker = pois.poiMarkers[index];
        var record = pois.FindInfo(marker.Name)!;
        var text = to.ToString();
        record.location = text;
        marker.Name = text;
        pois.locationStrings[index] = text;
        pois.locations[index] = LatLon.Parse(text);
        host.Step();
    }

    /// <summary>Where a finger touches a marker's child ("Pin", "Bubble", "Start Bubble") on the phone's screen.</summary>
    public static Vector2 ScreenPointOf(this HeadlessHost host, int poi, string child)
    {
        var o = host.Marker(poi).FindChild(child)!;
        var camera = host.Runtime.Scenes.FindComponents<Camera>().Find(c => c.SceneObject.Tag == Camera.MainCameraTag)!;
        var p = camera.WorldToScreen(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public static void TapPoi(this HeadlessHost host, int poi, string child = "Pin") => host.TapScreen(host.ScreenPointOf(poi, child));

    public static bool IsShown(this SceneObject marker, string child) => marker.FindChild(child)!.Active;

    public static int Count(this HeadlessHost host, string line) => host.Log.Lines().Count(l => l == line);
}
