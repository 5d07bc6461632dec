using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's clocks.</summary>
public static class Time
{
    public static float FrameStep => Runtime.Current.Time.FrameStep;

    public static float UnscaledFrameStep => Runtime.Current.Time.UnscaledFrameStep;

    public static float Elapsed => Runtime.Current.Time.Time;

    public static float UnscaledElapsed => Runtime.Current.Time.UnscaledTime;

    public static float RealSecondsSinceStart => Runtime.Current.Time.RealSecondsSinceStart;

    public static int FrameCount => Runtime.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value;
    }
}
