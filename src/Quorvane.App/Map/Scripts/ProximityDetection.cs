using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Shows an element while the visitor's fix (uncorrected) is near a point: shown below the near
/// distance, hidden beyond the far one, unchanged between them. Distances are Mercator metres.
/// </summary>
public sealed class ProximityDetection : Component
{
    public float distanceThresholdNear = 10f;

    public float distanceThresholdFar = 20f;

    /// <summary>The point, in the text form of a latitude and longitude.</summary>
    public string coordinates = "";

    public SceneObject? uiElement;

    public ILocationProvider? locationProvider;

    private string? _parsedFrom;
    private MercatorXY _target;
    private bool _valid;

    protected override void OnFrame()
    {
        if (locationProvider is null || uiElement is null || !Target(out var target))
        {
            return;
        }

        var fix = WebMercator.ToMercator(locationProvider.Latest.Position);
        var d = MercatorXY.Distance(fix, target);
        if (d < distanceThresholdNear)
        {
            uiElement.Active = true;
        }

        if (d > distanceThresholdFar)
        {
            uiElement.Active = false;
        }
    }

    private bool Target(out MercatorXY target)
    {
        if (!ReferenceEquals(_parsedFrom, coordinates))
        {
            _parsedFrom = coordinates;
            _valid = LatLon.TryParse(coordinates, out var at);
            _target = _valid ? WebMercator.ToMercator(at) : default;
            if (!_valid)
            {
                Log.Error($"ProximityDetection on '{Name}': coordinates '{coordinates}' is not 'latitude, longitude'; the element is left as it is");
            }
        }

        target = _target;
        return _valid;
    }
}
