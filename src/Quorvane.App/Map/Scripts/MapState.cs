using Quorvane.App.Common;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>How the map looked when the visitor left it, the selection, and map-scene counters.</summary>
public sealed class MapState
{
    private MapState()
    {
    }

    /// <summary>The map's record of the app whose host call is running, created on the first call.</summary>
    public static MapState MapRef => In(AppProcess.OfThisThread.Runtime);

    /// <summary>The map's record of the app that runs in <paramref name="runtime"/> (for holders of its runtime outside its frames).</summary>
    public static MapState In(Runtime runtime) => runtime.Globals.GetOrCreate(() => new MapState());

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
