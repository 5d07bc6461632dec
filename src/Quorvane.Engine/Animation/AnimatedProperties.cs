using System.Collections.Concurrent;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Animation;

/// <summary>
/// The float properties animation curves may drive, registered by name with an explicit setter
/// (no reflection): for example "CanvasGroup.alpha" or "Transform.localScale.x". Components of the
/// app register their own ("LedText.opacity").
/// </summary>
public static class AnimatedProperties
{
    private static readonly ConcurrentDictionary<string, Action<SceneObject, float>> Setters = new(StringComparer.Ordinal);

    static AnimatedProperties()
    {
        RegisterTransform("Transform.localPosition.x", (t, v) => t.LocalPosition = t.LocalPosition with { X = v });
        RegisterTransform("Transform.localPosition.y", (t, v) => t.LocalPosition = t.LocalPosition with { Y = v });
        RegisterTransform("Transform.localPosition.z", (t, v) => t.LocalPosition = t.LocalPosition with { Z = v });
        RegisterTransform("Transform.localScale.x", (t, v) => t.LocalScale = t.LocalScale with { X = v });
        RegisterTransform("Transform.localScale.y", (t, v) => t.LocalScale = t.LocalScale with { Y = v });
        RegisterTransform("Transform.localScale.z", (t, v) => t.LocalScale = t.LocalScale with { Z = v });
        RegisterTransform("Transform.localScale", (t, v) => t.LocalScale = new System.Numerics.Vector3(v));
        RegisterTransform("Transform.localEulerAngles.x", (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { X = v });
        RegisterTransform("Transform.localEulerAngles.y", (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = v });
        RegisterTransform("Transform.localEulerAngles.z", (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = v });
        Register("SceneObject.active", (o, v) => o.SetActive(v >= 0.5f));
        Register<UI.Graphic>("Graphic.color.a", (g, v) => g.Color = g.Color with { A = v });
        Register<UI.CanvasGroup>("CanvasGroup.alpha", (g, v) => g.Alpha = v);
        Register<UI.UIRect>("UIRect.anchoredPosition.x", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v });
        Register<UI.UIRect>("UIRect.anchoredPosition.y", (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v });
        Register<UI.UIRect>("UIRect.sizeDelta.x", (r, v) => r.SizeDelta = r.SizeDelta with { X = v });
        Register<UI.UIRect>("UIRect.sizeDelta.y", (r, v) => r.SizeDelta = r.SizeDelta with { Y = v });
    }

    public static void Register(string property, Action<SceneObject, float> setter) => Setters[property] = setter;

    /// <summary>Registers a property of a component type; objects without that component are left alone.</summary>
    public static void Register<T>(string property, Action<T, float> setter)
        where T : class => Setters[property] = (o, v) =>
        {
            if (o.GetComponent<T>() is { } c)
            {
                setter(c, v);
            }
        };

    public static Action<SceneObject, float>? Find(string property) => Setters.TryGetValue(property, out var s) ? s : null;

    private static void RegisterTransform(string property, Action<Transform, float> setter) => Setters[property] = (o, v) => setter(o.Transform, v);
}
