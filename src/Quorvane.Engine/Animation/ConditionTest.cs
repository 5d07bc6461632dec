namespace Quorvane.Engine.Animation;

public enum ConditionTest
{
    /// <summary>A bool is true or a trigger is set.</summary>
    IsSet,

    /// <summary>A bool is false.</summary>
    IsClear,
    Above,
    Below,
    EqualTo,
    NotEqualTo,
}
