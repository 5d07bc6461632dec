namespace Quorvane.Engine.Core;

/// <summary>What the app knows of itself: its paths, version and whether it is in the background.</summary>
public sealed class ApplicationState
{
    /// <summary>Writable folder that keeps its contents across runs.</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "quorvane-data");

    /// <summary>The read-only asset folder installed with the app.</summary>
    public string AssetFolder { get; set; } = "content";

    public string Version { get; set; } = "0.0.0";

    /// <summary>The app's name; its host sets it (the engine knows no app).</summary>
    public string ProductName { get; set; } = "App";

    /// <summary>The app's package id; its host sets it.</summary>
    public string Identifier { get; set; } = "app";

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; internal set; } = true;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Opens a web address; the platform sets the handler (the engine itself opens nothing).</summary>
    public Action<string>? OpenUrlHandler { get; set; }
}
