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
    public string AppName { get; set; } = "App";

    /// <summary>The app's package id; its host sets it.</summary>
    public string PackageId { get; set; } = "app";

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; internal set; } = true;

    public int TargetFps { get; set; } = 60;

    /// <summary>Whether the app asked to keep running (its video and sound) while it is not focused.</summary>
    public bool PlaysInBackground { get; set; }

    /// <summary>The graphics capability tier the platform reports (1 lowest to 3 highest).</summary>
    public int GpuTier { get; set; } = 3;

    /// <summary>The rendering quality level chosen for the device (0 lowest).</summary>
    public int RenderQuality { get; set; } = 2;

    /// <summary>Where a link that nothing can open is reported.</summary>
    internal Logging.DebugLog? Log { get; set; }

    /// <summary>Opens a web address through the platform's handler; without one, says so in the log.</summary>
    public void OpenLink(string url)
    {
        if (LinkOpener is null)
        {
            Log?.Write(Logging.LogLevel.Warning, $"No browser to open {url}");
            return;
        }

        LinkOpener(url);
    }

    /// <summary>Opens a web address; the platform sets the handler (the engine itself opens nothing).</summary>
    public Action<string>? LinkOpener { get; set; }
}
