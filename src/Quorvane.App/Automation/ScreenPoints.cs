using System.Numerics;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.App.Automation;

/// <summary>Where a finger would touch an object on the phone screen.</summary>
public static class ScreenPoints
{
    /// <summary>The centre of an active object's UI rectangle, or of its collider as the main camera sees it.</summary>
    public static Vector2? Of(Runtime runtime, string objectName)
    {
        var o = runtime.Scenes.FindObject(objectName);
        if (o is null)
        {
            return null;
        }

        if (o.Find<LayoutRect>() is { } r)
        {
            return r.GetScreenRect().Center;
        }

        var cam = runtime.Scenes.MainCamera;
        if (cam is not null && (o.Find<HitBox>() ?? o.FindBelow<HitBox>()) is { } box)
        {
            var p = cam.WorldToScreen(box.Transform.LocalToWorld(box.Center));
            return new Vector2(p.X, p.Y);
        }

        return null;
    }
}
