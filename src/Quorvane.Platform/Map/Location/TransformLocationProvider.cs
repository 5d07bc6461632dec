using Quorvane.Engine.Core;

namespace Quorvane.Platform.Map;

/// <summary>
/// A simulated provider that follows a scene object: its position is the map's geographic
/// position of the object's world position, its heading the object's turn about the up axis.
/// </summary>
public sealed class TransformLocationProvider : AbstractEditorLocationProvider
{
    /// <summary>The object followed; without one the location stays where it was.</summary>
    public SceneObject? _targetTransform;

    /// <summary>The map that converts world positions to geographic ones; the factory's map when unset.</summary>
    public MapView? map;

    protected override void SetLocation()
    {
        var view = map ?? LocationProviderFactory.Find(Runtime)?.mapManager;
        if (_targetTransform is null || _targetTransform.IsDestroyed || view is null)
        {
            return;
        }

        var heading = _targetTransform.Transform.EulerAngles.Y;
        _currentLocation = _currentLocation with
        {
            LatitudeLongitude = view.WorldToGeoPosition(_targetTransform.Transform.Position),
            UserHeading = heading,
            DeviceOrientation = heading,
            IsUserHeadingUpdated = true,
            IsLocationUpdated = true,
            IsLocationServiceEnabled = true,
            Accuracy = _accuracy,
            Timestamp = UnixNow(),
            Provider = nameof(TransformLocationProvider),
        };
    }
}
