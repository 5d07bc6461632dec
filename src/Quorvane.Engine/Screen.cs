/*
 * Forwards each read, and writes of IdleTimeout, to the screen of whichever runtime is current at
 * the time of the call.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's screen.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;

    public static int Height => Runtime.Current.Screen.Height;

    public static int IdleTimeout
    {
        get => Runtime.Current.Screen.IdleTimeout;
        set => Runtime.Current.Screen.IdleTimeout = value;
    }
}
