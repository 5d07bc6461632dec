/*
 * Maps property names to setters, so that a clip can name what it drives as text. The static
 * constructor fills the table with the engine's properties before any member can be used, and the
 * Register overloads add to it afterwards. Animator asks Find for a setter the first time it meets
 * a curve binding and then keeps the answer. A registration made later therefore reaches an
 * animator only for bindings it has not resolved yet, or after its Controller is assigned again.
 */
using System.Collections.Concurrent;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Animation;

/// <summary>
/// The float properties animation curves may drive, registered by name with an explicit setter
/// (no reflection): for example "OpacityGroup.alpha" or "Transform.localScale.x". Components of the
/// app register their own ("LedText.opacity").
/// </summary>
public static class AnimatedProperties
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "LocalPosition.X" is found, "localPosition.x"
    /// is not. The concurrent dictionary lets registration and lookup happen on different threads.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Action<SceneObject, float>> Setters = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs after the field initializer above has created the dictionary and before an outside call
    /// to Register or Find proceeds, so a later registration under one of these names replaces the
    /// built-in setter.
    /// </summary>
    static AnimatedProperties()
    {
        RegisterTransform("LocalPosition.X", (t, v) => t.LocalPosition = t.LocalPosition with { X = v });
        RegisterTransform("LocalPosition.Y", (t, v) => t.LocalPosition = t.LocalPosition with { Y = v });
        RegisterTransform("LocalPosition.Z", (t, v) => t.LocalPosition = t.LocalPosition with { Z = v });
        RegisterTransform("LocalScale.X", (t, v) => t.LocalScale = t.LocalScale with { X = v });
        RegisterTransform("LocalScale.Y", (t, v) => t.LocalScale = t.LocalScale with { Y = v });
        RegisterTransform("LocalScale.Z", (t, v) => t.LocalScale = t.LocalScale with { Z = v });
        RegisterTransform("LocalScale", (t, v) => t.LocalScale = new System.Numerics.Vector3(v));
        RegisterTransform("LocalAngles.X", (t, v) => t.LocalAngles = t.LocalAngles with { X = v });
        RegisterTransform("LocalAngles.Y", (t, v) => t.LocalAngles = t.LocalAngles with { Y = v });
        RegisterTransform("LocalAngles.Z", (t, v) => t.LocalAngles = t.LocalAngles with { Z = v });
        Register("SceneObject.Active", (o, v) => o.Active = v >= 0.5f);
        Register<UI.ScreenElement>("ScreenElement.Color.A", (g, v) => g.Color = g.Color with { A = v });
        Register<UI.OpacityGroup>("OpacityGroup.Opacity", (g, v) => g.Opacity = v);
        Register<UI.LayoutRect>("LayoutRect.AnchoredPosition.X", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v });
        Register<UI.LayoutRect>("LayoutRect.AnchoredPosition.Y", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v });
        Register<UI.LayoutRect>("LayoutRect.SizeOffset.X", (r, v) => r.SizeOffset = r.SizeOffset with { X = v });
        Register<UI.LayoutRect>("LayoutRect.SizeOffset.Y", (r, v) => r.SizeOffset = r.SizeOffset with { Y = v });
    }

    /// <summary>
    /// Assigning through the indexer means the last registration of a name wins, without an error
    /// for a duplicate.
    /// </summary>
    public static void Register(string property, Action<SceneObject, float> setter) => Setters[property] = setter;

    /// <summary>Registers a property of a component type; objects without that component are left alone.</summary>
    public static void Register<T>(string property, Action<T, float> setter)
        where T : class => Setters[property] = (o, v) =>
        {
            // The component is looked up on every write, not at registration, so one setter works
            // for every object and notices components that come or go.
            if (o.Find<T>() is { } c)
            {
                setter(c, v);
            }
        };

    /// <summary>
    /// An unknown name gives null instead of throwing, and Animator.ResolveNew turns that into a
    /// warning and a skipped curve.
    /// </summary>
    public static Action<SceneObject, float>? Find(string property) => Setters.TryGetValue(property, out var s) ? s : null;

    private static void RegisterTransform(string property, Action<Transform, float> setter) => Setters[property] = (o, v) => setter(o.Transform, v);
}
