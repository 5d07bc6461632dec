/*
 * Gathers clip data through chained calls: Curve and Event each append to a list and return the
 * same clip. Entries keep the order of the calls, and repeated ones are kept.
 */
namespace Quorvane.Engine.Animation;

/// <summary>A clip: a length in seconds, whether it loops, the curves it plays and its events.</summary>
public sealed class Clip
{
    public Clip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public List<CurveBinding> Curves { get; } = [];

    public List<ClipEvent> Events { get; } = [];

    public Clip Curve(string path, AnimatedFloat property, ValueCurve curve)
    {
        // All three checks run before the append, so a null argument throws and leaves Curves as
        // it was.
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(property);
        ArgumentNullException.ThrowIfNull(curve);
        Curves.Add(new CurveBinding(path, property, curve));
        return this;
    }

    public Clip Event(float time, string name)
    {
        Events.Add(new ClipEvent(time, name));
        return this;
    }
}
