using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// A dotted polyline in the map's ground plane: dots every <see cref="delta"/> world units along
/// each segment, starting afresh at every vertex (the last vertex gets none), at the height
/// <see cref="offsetY"/>. The dots are pooled: each drawing pass reuses the dots of the pass
/// before, creates new ones only when it needs more, and parks the ones it does not need at
/// (0, −10000, 0), out of sight. A segment no longer than <see cref="MinSegmentLength"/> gets no
/// dot; a spacing that is not positive draws no dot at all and says so once in the log.
/// </summary>
public class DottedLine : Component
{
    /// <summary>Segments up to this length (world units) have no direction, and so no dots.</summary>
    public const float MinSegmentLength = 1e-5f;

    /// <summary>Most dots one pass places; a spacing tiny against the route stops there.</summary>
    public const int MaxDots = 20000;

    public static readonly Vector3 ParkedPosition = new(0, -10000, 0);

    /// <summary>The dot to copy: makes one dot object under the given parent.</summary>
    public Func<SceneObject, SceneObject>? dotTemplate;

    /// <summary>Uniform scale given to each new dot.</summary>
    public float size = 1f;

    /// <summary>Spacing of consecutive dots along a segment, world units; must be positive.</summary>
    public float delta = 1f;

    /// <summary>The height (world y) of every dot.</summary>
    public float offsetY;

    /// <summary>The pool, in placement order.</summary>
    public List<SceneObject> dots = [];

    /// <summary>Dots placed in the current drawing pass.</summary>
    public int dotIndex;

    /// <summary>The walking point of the current segment.</summary>
    public Vector2 currentPoint;

    /// <summary>The container of the dots.</summary>
    public SceneObject? parent;

    private readonly List<Vector2> _points = [];
    private bool _badDeltaLogged;
    private bool _capLogged;

    /// <summary>The container's name.</summary>
    protected virtual string ContainerName => "Directions Polyline";

    public void DrawDottedPolyLine(Vector2[] vertices, bool createLine)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        dotIndex = 0;
        if (!(delta > 0) || !float.IsFinite(delta))
        {
            if (!_badDeltaLogged)
            {
                _badDeltaLogged = true;
                Log.Error($"{GetType().Name} on '{Name}': the dot spacing {delta} is not positive; the line is not drawn");
            }
        }
        else
        {
            for (var i = 0; i + 1 < vertices.Length; i++)
            {
                DrawDottedLine(vertices[i], vertices[i + 1], createLine);
            }
        }

        for (var i = dotIndex; i < dots.Count; i++)
        {
            dots[i].Transform.Position = ParkedPosition;
        }
    }

    public void DrawDottedLine(Vector2 start, Vector2 end, bool createLine)
    {
        currentPoint = start;
        var dir = end - start;
        var length = dir.Length();
        if (!(length > MinSegmentLength) || !(delta > 0) || !float.IsFinite(length))
        {
            return;
        }

        dir /= length;
        _points.Clear();
        while (length > (currentPoint - start).Length())
        {
            if (dotIndex + _points.Count >= MaxDots)
            {
                if (!_capLogged)
                {
                    _capLogged = true;
                    Log.Warning($"{GetType().Name} on '{Name}': more than {MaxDots} dots at spacing {delta}; the rest of the line is not drawn");
                }

                break;
            }

            _points.Add(currentPoint);
            currentPoint += dir * delta;
        }

        foreach (var p in _points)
        {
            var position = new Vector3(p.X, offsetY, p.Y);
            if (createLine || dotIndex >= dots.Count)
            {
                var dot = NewDot();
                dot.Transform.LocalScale = new Vector3(size, size, size);
                dot.Transform.Position = position;
                dots.Add(dot);
            }
            else
            {
                dots[dotIndex].Transform.Position = position;
            }

            dotIndex++;
        }
    }

    public void DestroyAllDots()
    {
        foreach (var dot in dots)
        {
            Runtime.Destroy(dot);
        }

        dots.Clear();
    }

    /// <summary>
    /// Gives every renderer of this line (its container and its dots) the colour. Only this
    /// line's own container is touched: the two route lines share one object with the markers.
    /// </summary>
    public void ChangeColor(Color color)
    {
        if (parent is null)
        {
            return;
        }

        var meshes = new List<ShapeRenderer>();
        parent.FindAllBelow(meshes, includeInactive: true);
        foreach (var mesh in meshes)
        {
            if (mesh.Material is { } material)
            {
                material.Tint = color;
            }
        }

        var images = new List<Image>();
        parent.FindAllBelow(images, includeInactive: true);
        foreach (var image in images)
        {
            image.Color = color;
        }
    }

    protected override void OnFirstFrame() => EnsureContainer();

    private SceneObject NewDot()
    {
        var container = EnsureContainer();
        if (dotTemplate is null)
        {
            return container.NewChild("Dot");
        }

        var dot = dotTemplate(container);
        if (dot.Parent != container)
        {
            dot.Transform.SetParent(container.Transform, false);
        }

        return dot;
    }

    private SceneObject EnsureContainer() => parent ??= SceneObject.NewChild(ContainerName);
}
