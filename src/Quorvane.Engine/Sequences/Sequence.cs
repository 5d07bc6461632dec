using Quorvane.Engine.Core;

namespace Quorvane.Engine.Sequences;

/// <summary>
/// A running timed sequence (a resumable routine), owned by the component that started it. It ends
/// when its routine ends, when it is stopped, or, without running on, when its owner's object is
/// deactivated or destroyed. A sequence is itself something another sequence can wait on.
/// </summary>
public sealed class Sequence : IWaitCondition
{
    internal readonly Stack<IEnumerator<object?>> Routines = new();

    internal Sequence(Component owner, IEnumerator<object?> routine, string? name)
    {
        Owner = owner;
        Name = name;
        Routines.Push(routine);
    }

    public Component Owner { get; }

    public string? Name { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the sequence ended because it was stopped or its owner went away.</summary>
    public bool WasStopped { get; internal set; }

    bool IWaitCondition.StillWaiting => IsRunning;

    internal object? Current { get; set; }

    internal int YieldFrame { get; set; }

    internal double ResumeAt { get; set; }
}
