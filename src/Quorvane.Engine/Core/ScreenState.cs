namespace Quorvane.Engine.Core;

/// <summary>The phone screen as the app sees it: its size in pixels and its sleep setting.</summary>
public sealed class ScreenState
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int StayAwake = -1;

    /// <summary>The platform's own sleep time-out.</summary>
    public const int SystemDefault = -2;

    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 2340;

    public int IdleTimeout { get; set; } = SystemDefault;

    public float Dpi { get; set; } = 420f;
}
