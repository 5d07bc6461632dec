using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's clocks.</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.Time.DeltaTime;

    public static float unscaledDeltaTime => Runtime.Current.Time.UnscaledDeltaTime;

    public static float time => Runtime.Current.Time.Time;

    public static float unscaledTime => Runtime.Current.Time.UnscaledTime;

    public static float realtimeSinceStartup => Runtime.Current.Time.RealtimeSinceStartup;

    public static int frameCount => Runtime.Current.Time.FrameCount;

    public static float timeScale
    {
        get => Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value;
    }
}
