namespace Quorvane.Engine.Sequences;

/// <summary>
/// What a timed sequence yields. <c>yield return null</c> (or <see cref="NextFrame"/>) waits until
/// the next frame; the others wait for scaled seconds, real seconds, a condition, the end of the
/// frame, another sequence, or anything that implements <see cref="IWaitCondition"/>. A yielded
/// <see cref="IEnumerator{T}"/> runs as a nested sequence.
/// </summary>
public static class Wait
{
    public static object? NextFrame => null;

    public static EndOfFrameWait EndOfFrame { get; } = new();

    public static SecondsWait Seconds(double seconds) => new(seconds, realtime: false);

    public static SecondsWait Realtime(double seconds) => new(seconds, realtime: true);

    public static ConditionWait Until(Func<bool> condition) => new(condition, until: true);

    public static ConditionWait While(Func<bool> condition) => new(condition, until: false);
}
