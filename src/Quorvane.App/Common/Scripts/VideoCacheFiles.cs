using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The files of the video cache in the app's persistent data folder: the cache file of a video
/// named N is the folder, "/", and N unchanged; a transfer under way writes
/// "N.part-&lt;32 hex digits&gt;" in the same folder, so that publishing it is a rename on one
/// file system. Only names that <see cref="VideoName.IsPlain"/> accepts come here.
/// </summary>
public static partial class VideoCacheFiles
{
    // Long names are shortened in the temporary name so that it stays within one file name's length.
    private const int MaxTempStem = VideoName.MaxLength - 38;

    /// <summary>The cache path of a video: "{folder}/{name}".</summary>
    public static string CachePath(string folder, string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folder, name);

    /// <summary>A new, unique temporary path for a transfer of the video.</summary>
    public static string TempPath(string folder, string name)
    {
        var stem = name.Length > MaxTempStem ? name[..MaxTempStem] : name;
        return CachePath(folder, stem + VideoTransfer.TempMarker + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// True when a video is cached at <paramref name="path"/>: a file, or a link that leads to
    /// one. A link that leads nowhere, a folder or nothing there is no cached video.
    /// </summary>
    public static bool IsCachedFile(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return false;
        }

        if (file.LinkTarget is null)
        {
            return true;
        }

        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo { Exists: true };
        }
        catch (IOException)
        {
            // A loop of links.
            return false;
        }
    }

    /// <summary>
    /// Why a download must not put a file at <paramref name="path"/>: a link is there that leads
    /// nowhere (replacing it would change what someone else set up). Null when the path is free
    /// or holds a file.
    /// </summary>
    public static string? Obstacle(string path)
    {
        var file = new FileInfo(path);
        return file.LinkTarget is { } target && !IsCachedFile(path) ? $"a link to {target} that leads to no file" : null;
    }

    /// <summary>True for a file name the cache uses for a transfer under way.</summary>
    public static bool IsTempName(string fileName) => TempNamePattern().IsMatch(fileName);

    /// <summary>
    /// Removes the temporary files that transfers of an earlier run left behind (the app ended
    /// mid-transfer); one that a running transfer holds, in another instance on the same data
    /// folder, is left alone. Returns how many were removed; files it cannot remove are left.
    /// </summary>
    public static int RemoveStaleTemps(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + VideoTransfer.TempMarker + "*"))
            {
                if (IsTempName(Path.GetFileName(path)) && !InUse(path))
                {
                    VideoTransfer.TryDelete(path);
                    removed += File.Exists(path) ? 0 : 1;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return removed;
    }

    /// <summary>
    /// True while a transfer (of this or another instance on the same folder) holds the file: it
    /// keeps it open with an exclusive lock from its first byte until it is published or removed.
    /// </summary>
    private static bool InUse(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return File.Exists(path);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"\.part-[0-9a-f]{32}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TempNamePattern();
}
