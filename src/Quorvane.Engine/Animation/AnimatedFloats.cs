/*
 * Pairs each engine property that a curve can drive with a message name and a delegate that writes
 * one float to an object. Entries made with OfTransform write to the object's transform, those
 * made with Of look up the component at each write and do nothing when it is absent, and Active
 * writes to the object itself. The delegates hold no state, so one entry serves any number of
 * objects. All lists the same instances, and because static initializers run in textual order it
 * has to stay below the fields it collects, or it would capture nulls.
 */
using System.Collections.Immutable;
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Animation;

/// <summary>
/// The engine's animated float properties: one immutable table, the same for every runtime.
/// Booleans (<see cref="Active"/>, <see cref="GroupTappable"/>, <see cref="GroupBlocksPointer"/>)
/// are on from 0.5 up.
/// </summary>
public static class AnimatedFloats
{
    /// <summary>
    /// Reads the current vector, replaces one component and assigns the whole vector back. The
    /// other two components keep whatever they hold at the moment of the write, so separate curves
    /// for X and Y on one object combine instead of overwriting each other.
    /// </summary>
    public static readonly AnimatedFloat LocalPositionX = AnimatedFloat.OfTransform("LocalPosition.X", (t, v) => t.LocalPosition = t.LocalPosition with { X = v });
    public static readonly AnimatedFloat LocalPositionY = AnimatedFloat.OfTransform("LocalPosition.Y", (t, v) => t.LocalPosition = t.LocalPosition with { Y = v });
    public static readonly AnimatedFloat LocalPositionZ = AnimatedFloat.OfTransform("LocalPosition.Z", (t, v) => t.LocalPosition = t.LocalPosition with { Z = v });
    public static readonly AnimatedFloat LocalScaleX = AnimatedFloat.OfTransform("LocalScale.X", (t, v) => t.LocalScale = t.LocalScale with { X = v });
    public static readonly AnimatedFloat LocalScaleY = AnimatedFloat.OfTransform("LocalScale.Y", (t, v) => t.LocalScale = t.LocalScale with { Y = v });
    public static readonly AnimatedFloat LocalScaleZ = AnimatedFloat.OfTransform("LocalScale.Z", (t, v) => t.LocalScale = t.LocalScale with { Z = v });

    /// <summary>The local scale on all three axes at once.</summary>
    public static readonly AnimatedFloat UniformScale = AnimatedFloat.OfTransform("LocalScale", (t, v) => t.LocalScale = new Vector3(v));

    public static readonly AnimatedFloat LocalAngleX = AnimatedFloat.OfTransform("LocalAngles.X", (t, v) => t.LocalAngles = t.LocalAngles with { X = v });
    public static readonly AnimatedFloat LocalAngleY = AnimatedFloat.OfTransform("LocalAngles.Y", (t, v) => t.LocalAngles = t.LocalAngles with { Y = v });
    public static readonly AnimatedFloat LocalAngleZ = AnimatedFloat.OfTransform("LocalAngles.Z", (t, v) => t.LocalAngles = t.LocalAngles with { Z = v });

    /// <summary>
    /// Uses the constructor directly because the flag sits on the object, not on its transform or
    /// on a component. Since the test is a plain comparison, 0.49 switches the object off and 0.5
    /// switches it on.
    /// </summary>
    public static readonly AnimatedFloat Active = new("SceneObject.Active", (o, v) => o.Active = v >= 0.5f);

    /// <summary>The alpha of a screen element's colour.</summary>
    public static readonly AnimatedFloat ColorAlpha = AnimatedFloat.Of<ScreenElement>("ScreenElement.Color.A", (g, v) => g.Color = g.Color with { A = v });

    /// <summary>The alpha of a shape's material colour (a shape without a material is left alone).</summary>
    public static readonly AnimatedFloat MaterialAlpha = AnimatedFloat.Of<ShapeRenderer>("ShapeRenderer.Material.Color.A", (r, v) =>
    {
        // The material is read once into a local, so the null check and the write below concern
        // the same instance.
        if (r.Material is { } m)
        {
            m.Tint = m.Tint with { A = v };
        }
    });

    public static readonly AnimatedFloat GroupOpacity = AnimatedFloat.Of<OpacityGroup>("OpacityGroup.Opacity", (g, v) => g.Opacity = v);
    /// <summary>
    /// A curve or a blend can deliver fractions, which the threshold turns into a switch: fading
    /// from 1 to 0, a mix of 0.6 still counts as on and 0.4 as off.
    /// </summary>
    public static readonly AnimatedFloat GroupTappable = AnimatedFloat.Of<OpacityGroup>("OpacityGroup.Tappable", (g, v) => g.Tappable = v >= 0.5f);
    public static readonly AnimatedFloat GroupBlocksPointer = AnimatedFloat.Of<OpacityGroup>("OpacityGroup.BlocksPointer", (g, v) => g.BlocksPointer = v >= 0.5f);
    public static readonly AnimatedFloat AnchoredX = AnimatedFloat.Of<LayoutRect>("LayoutRect.AnchoredPosition.X", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v });
    public static readonly AnimatedFloat AnchoredY = AnimatedFloat.Of<LayoutRect>("LayoutRect.AnchoredPosition.Y", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v });
    public static readonly AnimatedFloat SizeOffsetX = AnimatedFloat.Of<LayoutRect>("LayoutRect.SizeOffset.X", (r, v) => r.SizeOffset = r.SizeOffset with { X = v });
    public static readonly AnimatedFloat SizeOffsetY = AnimatedFloat.Of<LayoutRect>("LayoutRect.SizeOffset.Y", (r, v) => r.SizeOffset = r.SizeOffset with { Y = v });

    /// <summary>Every property above, in the order declared.</summary>
    public static ImmutableArray<AnimatedFloat> All { get; } =
    [
        LocalPositionX, LocalPositionY, LocalPositionZ, LocalScaleX, LocalScaleY, LocalScaleZ, UniformScale,
        LocalAngleX, LocalAngleY, LocalAngleZ, Active, ColorAlpha, MaterialAlpha,
        GroupOpacity, GroupTappable, GroupBlocksPointer, AnchoredX, AnchoredY, SizeOffsetX, SizeOffsetY,
    ];
}
