using System.Globalization;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Taps on the map: a touch that ends where it began (within <see cref="TapTolerance"/> of the
/// screen) is cast straight down onto the markers; a pin or bubble selects or deselects its POI,
/// the start bubble starts the active POI's experience, and empty ground deselects.
/// </summary>
public sealed partial class POIManager
{
    /// <summary>A touch that moves more than this fraction of the screen's width or height is a drag of the map, not a tap.</summary>
    public const float TapTolerance = 0.005f;

    public SceneObject? selectedPOI;

    public Vector2 startPos;

    public Vector2 endPos;

    public partial void DetectTouchesOrClicks()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.TouchAt(i);
            if (Runtime.UI.IsPointerOverUIElement())
            {
                continue;
            }

            if (touch.Phase == TouchPhase.Began)
            {
                startPos = touch.Position;
                endPos = touch.Position;
            }
            else if (touch.Phase == TouchPhase.Ended)
            {
                endPos = touch.Position;
                Log.Info("Screen width: " + Screen.Width);
                Log.Info("Screen height: " + Screen.Height);
                var diff = startPos - endPos;
                var diffX = diff.X / Screen.Width;
                var diffY = diff.Y / Screen.Height;
                Log.InfoInvariant("Touch diffX: {0}", diffX);
                Log.InfoInvariant("Touch diffY: {0}", diffY);
                if (MathF.Abs(diffX) > TapTolerance || MathF.Abs(diffY) > TapTolerance)
                {
                    Log.InfoInvariant("Touch moved detected: {0}", Pair(diff.X, diff.Y));
                    Log.InfoInvariant("Touch moved detected: {0}", Pair(diffX, diffY));
                    continue;
                }

                Log.Info("Touch single detected");
                TouchOrClickDetected(touch.Position);
            }
        }
    }

    /// <summary>
    /// Casts a ray straight down through the ground point under a screen point: the point is taken
    /// at a depth equal to the main camera's height, which for the top-down map camera is the map's
    /// plane, and the ray starts at the camera's height above it.
    /// </summary>
    public bool CastRay(Vector2 touchPosition, out RayHit hit)
    {
        hit = default;
        var camera = Scenes.MainCamera;
        if (camera is null)
        {
            Log.Error("POIManager: no main camera to find the tapped point with");
            return false;
        }

        var height = camera.Transform.Position.Y;
        var w = camera.ScreenToWorld(new Vector3(touchPosition.X, touchPosition.Y, height));
        return Rays.Cast(new Ray(new Vector3(w.X, height, w.Z), -Vector3.UnitY), out hit);
    }

    public void TouchOrClickDetected(Vector2 position)
    {
        if (!CastRay(position, out var hit))
        {
            Log.Info("TouchOrClickDetected - Not clicked on any object - deselect");
            deselectPOI();
            return;
        }

        var marker = hit.SceneObject.Parent;
        if (marker is null)
        {
            return;
        }

        var collider = hit.HitBox;
        if (collider == ColliderOf(marker, "Pin") || collider == ColliderOf(marker, "Bubble"))
        {
            Log.Info("canSee pin at: " + marker.Name);
            POIClicked(marker);
        }
        else if (collider == ColliderOf(marker, "Start Bubble"))
        {
            Log.Info("canSee startBubble at: " + marker.Name);
            StartExperience();
        }
    }

    /// <summary>A tap on a POI: selects it, or deselects it when it was the selected one.</summary>
    public void POIClicked(SceneObject poiRoot)
    {
        Log.Info("Clicked POI at: " + poiRoot.Name);
        if (selectedPOI is not null)
        {
            var same = selectedPOI.Name == poiRoot.Name;
            deselectPOI();
            if (same)
            {
                return;
            }
        }

        selectPOI(poiRoot);
    }

    public void selectPOI(SceneObject poi)
    {
        selectedPOI = poi;
        Log.Info("POClicked - select clicked POI");
        Child(poi, "Bubble")?.Active = true;
        SetChildFlag(poi, "Bubble", "visible", true);
        SetChildFlag(poi, "Pin", "visible", true);
    }

    public void deselectPOI()
    {
        if (selectedPOI is null)
        {
            return;
        }

        Child(selectedPOI, "Bubble")?.Active = false;
        SetChildFlag(selectedPOI, "Pin", "visible", false);
        selectedPOI = null;
    }

    public void fadeBubbleOut(SceneObject poiObject)
    {
        SetChildFlag(poiObject, "Bubble", "fade", true);
        selectedPOI = null;
    }

    private static string Pair(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
