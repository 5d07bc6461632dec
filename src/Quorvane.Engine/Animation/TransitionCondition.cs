/*
 * Holds one named parameter's test as value-equal data, evaluating nothing itself.
 */
namespace Quorvane.Engine.Animation;

public sealed record TransitionCondition(string Parameter, ConditionTest Mode, float Threshold = 0f);
