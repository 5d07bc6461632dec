using Quorvane.Engine.Timing;
using Quorvane.Phone.Video;
using Quorvane.Phone.Web;

namespace Quorvane.App.Hosting;

public sealed class AppHostOptions
{
    /// <summary>The time source; the window uses the machine's clock, tests and headless runs a manual clock.</summary>
    public required IClockSource Clock { get; init; }

    /// <summary>The installed read-only content folder (site data, locales, fonts, media).</summary>
    public string ContentRoot { get; init; } = Path.GetFullPath("content");

    /// <summary>The app's persistent data folder (video cache, settings, log).</summary>
    public string DataPath { get; init; } = DefaultDataPath();

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 2340;

    public string Version { get; init; } = AppVersion.Current;

    /// <summary>The name the phone shows for the app.</summary>
    public string AppName { get; init; } = "Quorvane Art Walk";

    /// <summary>The app's package id on the phone.</summary>
    public string PackageId { get; init; } = "org.quorvane.artwalk";

    public bool LogToConsole { get; init; }

    public bool LogToFile { get; init; } = true;

    /// <summary>The decoder for video players; none means videos cannot play.</summary>
    public IVideoBackendFactory? VideoBackends { get; init; }

    /// <summary>The phone's system language (two-letter code); null takes the machine's.</summary>
    public string? SystemLanguage { get; init; }

    /// <summary>Opens checked web addresses; null uses the desktop's browser through xdg-open.</summary>
    public IBrowserLauncher? Browser { get; init; }

    /// <summary>Where the map's tiles come from; none draws the site's own map offline.</summary>
    public Quorvane.Sdk.Map.MapTileSettings? MapTiles { get; init; }

    /// <summary>The user's pictures folder, where the gallery's albums are; null takes the desktop's (XDG pictures folder, else ~/Pictures).</summary>
    public string? PicturesPath { get; init; }

    /// <summary>
    /// Whether the end of a frame that unloaded a scene reclaims what it held (a full collection,
    /// then the renderer's unused textures freed), so that memory stays flat over repeated visits.
    /// On for the app; the test host turns it off, since a full collection stops every thread of
    /// a test process that runs many apps at once (a test of it turns it on).
    /// </summary>
    public bool ReclaimAfterSceneChanges { get; init; } = true;

    /// <summary>The scene to start with.</summary>
    public string FirstScene { get; init; } = Scenes.AppScenes.First;

    public static string DefaultDataPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "quorvane-art-walk");
    }
}
