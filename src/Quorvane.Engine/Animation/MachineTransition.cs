namespace Quorvane.Engine.Animation;

/// <summary>
/// A transition to <see cref="Destination"/>: taken when all conditions hold and, with an exit
/// time, once the source state's normalised time has reached <see cref="ExitTime"/>. It blends over
/// <see cref="Duration"/> seconds, during which the source stays the current state.
/// </summary>
public sealed class MachineTransition
{
    public MachineTransition(string destination)
    {
        Destination = destination;
    }

    public string Destination { get; }

    public List<TransitionCondition> Conditions { get; } = [];

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float Duration { get; set; }

    /// <summary>For transitions from any state: whether it may fire while already in its destination.</summary>
    public bool CanReenter { get; set; }

    public MachineTransition When(string parameter, ConditionTest mode = ConditionTest.IsSet, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public MachineTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public MachineTransition Over(float seconds)
    {
        Duration = seconds;
        return this;
    }
}
