using Quorvane.Engine.Core;
using Quorvane.Platform.Map;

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

    protected override void Start() => locationProvider ??= LocationProviders.Instance.DefaultLocationProvider;

    protected override void Update()
    {
        if (locationProvider is null || uiElement is null || !Target(out var target))
        {
            return;
        }

        var fix = Conversions.GeoToMercatorMetres(locationProvider.CurrentLocation.LatitudeLongitude);
        var d = MercatorXY.Distance(fix, target);
        if (d < distanceThresholdNear)
        {
            uiElement.SetActive(true);
        }

        if (d > distanceThresholdFar)
        {
            uiElement.SetActive(false);
        }
    }

    private bool Target(out MercatorXY target)
    {
        if (!ReferenceEquals(_parsedFrom, coordinates))
        {
            _parsedFrom = coordinates;
            _valid = LatLon.TryParse(coordinates, out var at);
            _target = _valid ? Conversions.GeoToMercatorMetres(at) : default;
            if (!_valid)
            {
                Quorvane.Engine.Debug.LogError($"ProximityDetection on '{Name}': coordinates '{coordinates}' is not 'latitude, longitude'; the element is left as it is");
            }
        }

        target = _target;
        return _valid;
    }
}
