using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Keeps the bubble the visitor is meant to tap on the screen: when a POI becomes active (its
/// start bubble) or is selected (its bubble) and that bubble would lie partly past the screen's
/// edge, the map is moved once, by just enough to bring it inside with a margin. Only once per
/// bubble shown, so the visitor can still pan it away. The map as it opens (framed, or restored
/// as the visitor left it) is left alone: bubbles already shown in its first second are not moved.
/// </summary>
public sealed class BubbleInView : Component
{
    public POIManager? poiManager { get; set; }

    public MapView? map { get; set; }

    public Camera? viewCamera { get; set; }

    /// <summary>Room left between a bubble and the screen's edge, in screen pixels.</summary>
    public float margin { get; set; } = 40f;

    /// <summary>Width of the start bubble and of the bubble in the marker's own units (they grow to it when shown).</summary>
    public float startBubbleSize { get; set; }

    public float bubbleSize { get; set; }

    /// <summary>Real seconds after the map is framed during which bubbles are taken as they are.</summary>
    public float settleSeconds { get; set; } = 1f;

    private SceneObject? _placed;
    private double _framedAt = -1;

    protected override void OnFrameSettled()
    {
        if (poiManager is null || map is null || viewCamera is null)
        {
            return;
        }

        if (_framedAt < 0 && MapState.MapRef.isCentered)
        {
            _framedAt = Runtime.Clocks.RealSecondsSinceStartPrecise;
        }

        var (bubble, size) = Target(poiManager);
        if (bubble is null)
        {
            _placed = null;
            return;
        }

        if (bubble == _placed)
        {
            return;
        }

        _placed = bubble;
        if (_framedAt < 0 || Runtime.Clocks.RealSecondsSinceStartPrecise - _framedAt < settleSeconds)
        {
            return;
        }

        var shift = ShiftIntoView(bubble, size);
        if (shift == Vector2.Zero)
        {
            return;
        }

        // The map's centre lies at the map object's position: moving the centre by the world
        // distance of the shift moves everything on the screen the other way by that much.
        var depth = viewCamera.Transform.Position.Y - map.Transform.Position.Y;
        var mid = new Vector2(viewCamera.ViewWidth / 2f, viewCamera.ViewHeight / 2f);
        var from = viewCamera.ScreenToWorld(new Vector3(mid, depth));
        var to = viewCamera.ScreenToWorld(new Vector3(mid + shift, depth));
        map.MoveTo(map.WorldToGeo(map.Transform.Position + (to - from)));
    }

    private (SceneObject? Bubble, float Size) Target(POIManager pois)
    {
        if (pois.activePOI?.FindChild("Start Bubble") is { IsLive: true } start)
        {
            return (start, startBubbleSize);
        }

        if (pois.selectedPOI?.FindChild("Bubble") is { IsLive: true } bubble)
        {
            return (bubble, bubbleSize);
        }

        return (null, 0);
    }

    /// <summary>How far (screen pixels) the view must move for the bubble to lie inside the screen with the margin; zero when it does.</summary>
    private Vector2 ShiftIntoView(SceneObject bubble, float size)
    {
        var half = size / 2f * bubble.Parent!.Transform.WorldScale.X;
        var c = bubble.Transform.Position;
        var a = viewCamera!.WorldToScreen(c + new Vector3(-half, 0, -half));
        var b = viewCamera.WorldToScreen(c + new Vector3(half, 0, half));
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return new Vector2(Axis(min.X, max.X, viewCamera.ViewWidth), Axis(min.Y, max.Y, viewCamera.ViewHeight));
    }

    private float Axis(float low, float high, float extent)
    {
        if (low < margin)
        {
            return low - margin;
        }

        return high > extent - margin ? high - (extent - margin) : 0f;
    }
}
