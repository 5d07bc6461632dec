using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>How the map looked when the visitor left it, the selection, and map-scene counters.</summary>
public sealed class MapState
{
    private MapState()
    {
    }

    public static MapState MapRef => Runtime.Current.Globals.GetOrCreate(() => new MapState());

    public bool mapFirstTime { get; set; } = true;

    /// <summary>The zoom when the map was last left; a value ≤ 0 means no framing is stored.</summary>
    public float zoomLevel { get; set; }

    public bool isCentered { get; set; }

    public PointInfo? chosenPOI { get; set; }

    public bool alternativeExp { get; set; }

    public bool alternativeExpShowing { get; set; }

    public LatLon mapCentre { get; set; } = new(0, 0);

    public int mapVisits { get; set; }
}
