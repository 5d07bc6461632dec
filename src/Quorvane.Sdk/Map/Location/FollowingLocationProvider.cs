using Quorvane.Engine.Core;

namespace Quorvane.Sdk.Map;

/// <summary>
/// A simulated provider that follows a scene object: its position is the map's geographic
/// position of the object's world position, its heading the object's turn about the up axis.
/// </summary>
public sealed class FollowingLocationProvider : IntervalLocationProvider
{
    /// <summary>The object followed; without one the location stays where it was.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The map that converts world positions to geographic ones (the provider set's map).</summary>
    public MapView? Map { get; set; }

    protected override void SetLocation()
    {
        var view = Map;
        if (Target is null || Target.IsDestroyed || view is null)
        {
            return;
        }

        var heading = Target.Transform.Angles.Y;
        RawLocation = RawLocation with
        {
            Position = view.WorldToGeo(Target.Transform.Position),
            UserHeading = heading,
            DeviceOrientation = heading,
            IsUserHeadingUpdated = true,
            HasNewPosition = true,
            ServiceEnabled = true,
            Accuracy = Accuracy,
            Timestamp = UnixNow(),
            ProviderName = nameof(FollowingLocationProvider),
        };
    }
}
