using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's screen.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Screen.Width;

    public static int height => Runtime.Current.Screen.Height;

    public static int sleepTimeout
    {
        get => Runtime.Current.Screen.SleepTimeout;
        set => Runtime.Current.Screen.SleepTimeout = value;
    }
}
