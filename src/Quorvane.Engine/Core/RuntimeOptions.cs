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
    public string? AppName { get; init; }

    /// <summary>The app's package id, as the phone's settings and intents name it.</summary>
    public string? PackageId { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Write the log to "quorvane.log" in the persistent data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>Seeds the app's pseudo-random generator (tests, reproducible scripts); unset, every run draws differently.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// After a frame in which a scene was unloaded, reclaim what it held at once (see
    /// <see cref="Runtime.ReclaimsAfterSceneChanges"/>). Off unless the host asks for it: the app's
    /// own runtime does, the small runtimes beside it (the phone's system screens) need not.
    /// </summary>
    public bool ReclaimAfterSceneChanges { get; init; }
}
