namespace Quorvane.Engine.Sequences;

/// <summary>Waits frame by frame until a condition holds (or, for a "while" wait, stops holding).</summary>
public sealed class ConditionWait
{
    private readonly Func<bool> _condition;
    private readonly bool _until;

    public ConditionWait(Func<bool> condition, bool until)
    {
        _condition = condition;
        _until = until;
    }

    internal bool Done => _condition() == _until;
}
