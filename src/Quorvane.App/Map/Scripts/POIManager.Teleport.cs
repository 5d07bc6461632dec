using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Map.Scripts;

/// <summary>Debug: the teleport of the debug location provider to a tapped ground point.</summary>
public sealed partial class POIManager
{
    /// <summary>Debug: moves the debug location provider to the ground point under a screen point.</summary>
    public void Teleport(Vector2 position)
    {
        if (locationProvider is not DebugLocationProvider debug)
        {
            return;
        }

        var camera = Scenes.MainCamera;
        var view = Map;
        if (camera is null || view is null)
        {
            return;
        }

        var height = camera.Transform.Position.Y;
        var w = camera.ScreenToWorld(new Vector3(position.X, position.Y, height));
        debug.LatitudeLongitude = view.WorldToGeo(new Vector3(w.X, height, w.Z));
    }
}
