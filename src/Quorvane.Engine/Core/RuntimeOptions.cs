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

    /// <summary>The name the phone shows for the app (permission dialogs, the settings page).</summary>
    public string? ProductName { get; init; }

    /// <summary>The app's package id, as the phone's settings and intents name it.</summary>
    public string? Identifier { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Write the log to "quorvane.log" in the persistent data folder.</summary>
    public bool LogToFile { get; init; }
}
