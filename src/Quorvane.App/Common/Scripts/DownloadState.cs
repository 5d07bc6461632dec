namespace Quorvane.App.Common.Scripts;

/// <summary>Where one video of the download cache stands, as the screens and the device panel show it.</summary>
public enum DownloadState
{
    /// <summary>No file at the cache path and no download running or failed.</summary>
    Absent,

    /// <summary>A transfer is running.</summary>
    Downloading,

    /// <summary>A file is at the cache path.</summary>
    Cached,

    /// <summary>The last download ended without a file; <see cref="DownloadProgress.Error"/> says why.</summary>
    Failed,
}
