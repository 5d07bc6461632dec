using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>Shows the check-failed overlay exactly while the location service reports itself off.</summary>
public sealed class GpsCheck : Component
{
    public SceneObject? checkFailedOverlay;

    /// <summary>The provider whose service state is shown (the map scene's default provider).</summary>
    public ILocationProvider? locationProvider;

    protected override void OnFrame()
    {
        if (checkFailedOverlay is null || locationProvider is null)
        {
            return;
        }

        var off = !locationProvider.Latest.ServiceEnabled;
        if (checkFailedOverlay.Active != off)
        {
            checkFailedOverlay.Active = off;
        }
    }
}
