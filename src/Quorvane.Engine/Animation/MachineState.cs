namespace Quorvane.Engine.Animation;

/// <summary>A state of a controller: the clip it plays, its speed and its outgoing transitions.</summary>
public sealed class MachineState
{
    public MachineState(string name, Clip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public Clip? Clip { get; }

    public float Speed { get; set; } = 1f;

    public List<MachineTransition> Transitions { get; } = [];

    /// <summary>Seconds of one pass; a state without a clip counts as one second long.</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;

    public bool Loop => Clip?.Loop ?? false;

    public MachineTransition To(string destination)
    {
        var t = new MachineTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
