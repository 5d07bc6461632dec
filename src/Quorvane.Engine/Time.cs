/*
 * Forwards to the clocks of whichever runtime is current at the time of the call, holding no state
 * of its own.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's clocks.</summary>
public static class Time
{
    public static float FrameStep => Runtime.Current.Clocks.FrameStep;

    public static float UnscaledFrameStep => Runtime.Current.Clocks.UnscaledFrameStep;

    public static float Elapsed => Runtime.Current.Clocks.Elapsed;

    public static float UnscaledElapsed => Runtime.Current.Clocks.UnscaledElapsed;

    /// <summary>
    /// Read from the clock source on each call, so it can change within one frame.
    /// </summary>
    public static float RealSecondsSinceStart => Runtime.Current.Clocks.RealSecondsSinceStart;

    public static int FrameNumber => Runtime.Current.Clocks.FrameNumber;

    public static float TimeScale
    {
        get => Runtime.Current.Clocks.TimeScale;
        set => Runtime.Current.Clocks.TimeScale = value;
    }
}
