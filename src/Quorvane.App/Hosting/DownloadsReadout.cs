using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;

namespace Quorvane.App.Hosting;

/// <summary>
/// The video cache as the device panel shows and changes it: per video absent, downloading n %,
/// cached or failed, and clearing the cache the way a phone's "clear storage" would. The app
/// itself never deletes a cache file; only this stand-in for the phone's settings does. Main
/// thread only.
/// </summary>
public sealed class DownloadsReadout
{
    private static readonly string[] DefaultVideos = ["point1.mp4", "point2.mp4", "point3.mp4", "point4.mp4", "point5.mp4"];

    private readonly Runtime _runtime;

    public DownloadsReadout(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The live manager of the app, or null before the landing scene made it.</summary>
    public DownloadManager? Manager => DownloadManager.LiveIn(_runtime);

    /// <summary>Every known video (the manager's list, else the default POI videos) with its state.</summary>
    public List<DownloadRow> Rows()
    {
        var manager = Manager;
        var names = manager?.KnownVideos() ?? [.. DefaultVideos];
        return names.ConvertAll(n => new DownloadRow(n, DownloadManager.Progress(_runtime, n)));
    }

    /// <summary>
    /// Deletes the cache files of the known videos that are not being downloaded right now and
    /// returns how many went. The table keeps its entries (they say a sequence ended, not that
    /// the file is there), so the POI manager's next pre-download of a name fetches it again.
    /// </summary>
    public int ClearCache()
    {
        var folder = _runtime.App.DataFolder;
        var removed = 0;
        foreach (var row in Rows())
        {
            if (row.Progress.State != DownloadState.Cached || !VideoName.IsPlain(row.Name))
            {
                continue;
            }

            var path = VideoCacheFiles.CachePath(folder, row.Name);
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Write(LogLevel.Warning, $"Device: could not remove {path}: {e.Message}");
            }
        }

        _runtime.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Device: video cache cleared ({removed} files removed from {folder})"));
        return removed;
    }
}
