using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>Shows the check-failed overlay exactly while the location service reports itself off.</summary>
public sealed class GpsCheck : Component
{
    public SceneObject? checkFailedOverlay;

    protected override void OnFrame()
    {
        if (checkFailedOverlay is null)
        {
            return;
        }

        var off = !LocationProviderSet.Instance.Default.Latest.ServiceEnabled;
        if (checkFailedOverlay.Active != off)
        {
            checkFailedOverlay.Active = off;
        }
    }
}
