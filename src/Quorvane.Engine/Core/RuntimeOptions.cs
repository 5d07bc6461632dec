using Quorvane.Engine.Timing;

namespace Quorvane.Engine.Core;

public sealed class RuntimeOptions
{
    public IClockSource? Clock { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 2340;

    public string? DataFolder { get; init; }

    public string? AssetFolder { get; init; }

    public string Version { get; init; } = "0.0.0";

    public bool LogToConsole { get; init; }

    /// <summary>Write the log to "quorvane.log" in the persistent data folder.</summary>
    public bool LogToFile { get; init; }
}
