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
                Debug.Log("Screen width: " + Screen.Width);
                Debug.Log("Screen height: " + Screen.Height);
                var diff = startPos - endPos;
                var diffX = diff.X / Screen.Width;
                var diffY = diff.Y / Screen.Height;
                Debug.LogFormat("Touch diffX: {0}", diffX);
                Debug.LogFormat("Touch diffY: {0}", diffY);
                if (MathF.Abs(diffX) > TapTolerance || MathF.Abs(diffY) > TapTolerance)
                {
                    Debug.LogFormat("Touch moved detected: {0}", Pair(diff.X, diff.Y));
                    Debug.LogFormat("Touch moved detected: {0}", Pair(diffX, diffY));
                    continue;
                }

                Debug.Log("Touch single detected");
                TouchOrClickDetected(touch.Position);
            }
        }
    }

    /// <summary>
    /// Casts a ray straight down through the ground point under a screen point: the point is taken
    /// at a depth equal to the main camera's height, which for the top-down map camera is the map's
    /// plane, and the ray starts at the camera's height above it.
    /// </summary>
    public bool CastRay(Vector2 touchPosition, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            Debug.LogError("POIManager: no main camera to find the tapped point with");
            return false;
        }

        var height = camera.Transform.Position.Y;
        var w = camera.ScreenToWorldPoint(new Vector3(touchPosition.X, touchPosition.Y, height));
        return Physics.Raycast(new Ray(new Vector3(w.X, height, w.Z), -Vector3.UnitY), out hit);
    }

    public void TouchOrClickDetected(Vector2 position)
    {
        if (!CastRay(position, out var hit))
        {
            Debug.Log("TouchOrClickDetected - Not clicked on any object - deselect");
            deselectPOI();
            return;
        }

        var marker = hit.SceneObject.Parent;
        if (marker is null)
        {
            return;
        }

        var collider = hit.Collider;
        if (collider == ColliderOf(marker, "Pin") || collider == ColliderOf(marker, "Bubble"))
        {
            Debug.Log("canSee pin at: " + marker.Name);
            POIClicked(marker);
        }
        else if (collider == ColliderOf(marker, "Start Bubble"))
        {
            Debug.Log("canSee startBubble at: " + marker.Name);
            StartExperience();
        }
    }

    /// <summary>A tap on a POI: selects it, or deselects it when it was the selected one.</summary>
    public void POIClicked(SceneObject poiRoot)
    {
        Debug.Log("Clicked POI at: " + poiRoot.Name);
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
        Debug.Log("POClicked - select clicked POI");
        Child(poi, "Bubble")?.SetActive(true);
        SetBool(poi, "Bubble", "visible", true);
        SetBool(poi, "Pin", "visible", true);
    }

    public void deselectPOI()
    {
        if (selectedPOI is null)
        {
            return;
        }

        Child(selectedPOI, "Bubble")?.SetActive(false);
        SetBool(selectedPOI, "Pin", "visible", false);
        selectedPOI = null;
    }

    public void fadeBubbleOut(SceneObject poiObject)
    {
        SetBool(poiObject, "Bubble", "fade", true);
        selectedPOI = null;
    }

    private static string Pair(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
