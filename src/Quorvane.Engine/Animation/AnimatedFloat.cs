using Quorvane.Engine.Core;

namespace Quorvane.Engine.Animation;

/// <summary>
/// A float property an animation curve may drive: a name for messages and the setter that writes
/// the value on an object (no reflection). The engine's own are in <see cref="AnimatedFloats"/>;
/// a component of the app declares its own beside itself as a static readonly field.
/// </summary>
public sealed class AnimatedFloat
{
    private readonly Action<SceneObject, float> _set;

    public AnimatedFloat(string name, Action<SceneObject, float> set)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(set);
        Name = name;
        _set = set;
    }

    /// <summary>The name messages use ("OpacityGroup.Opacity").</summary>
    public string Name { get; }

    /// <summary>A property of a component type; an object without that component is left alone.</summary>
    public static AnimatedFloat Of<T>(string name, Action<T, float> set)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(set);
        return new AnimatedFloat(name, (o, v) =>
        {
            if (o.Find<T>() is { } c)
            {
                set(c, v);
            }
        });
    }

    /// <summary>A property of the object's transform.</summary>
    public static AnimatedFloat OfTransform(string name, Action<Transform, float> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return new AnimatedFloat(name, (o, v) => set(o.Transform, v));
    }

    /// <summary>Writes <paramref name="value"/> on <paramref name="target"/>.</summary>
    public void Set(SceneObject target, float value) => _set(target, value);

    public override string ToString() => Name;
}
