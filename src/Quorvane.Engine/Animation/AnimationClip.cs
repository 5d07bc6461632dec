namespace Quorvane.Engine.Animation;

/// <summary>A clip: a length in seconds, whether it loops, the curves it plays and its events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public List<CurveBinding> Curves { get; } = [];

    public List<AnimationEvent> Events { get; } = [];

    public AnimationClip Curve(string path, string property, AnimationCurve curve)
    {
        Curves.Add(new CurveBinding(path, property, curve));
        return this;
    }

    public AnimationClip Event(float time, string name)
    {
        Events.Add(new AnimationEvent(time, name));
        return this;
    }
}
