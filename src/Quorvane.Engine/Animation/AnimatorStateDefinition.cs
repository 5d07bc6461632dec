namespace Quorvane.Engine.Animation;

/// <summary>A state of a controller: the clip it plays, its speed and its outgoing transitions.</summary>
public sealed class AnimatorStateDefinition
{
    public AnimatorStateDefinition(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; set; } = 1f;

    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>Seconds of one pass; a state without a clip counts as one second long.</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;

    public bool Loop => Clip?.Loop ?? false;

    public AnimatorTransition To(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
