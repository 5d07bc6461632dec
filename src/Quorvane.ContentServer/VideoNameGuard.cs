namespace Quorvane.ContentServer;

/// <summary>
/// Decides whether a requested video name may be looked up at all, and where. A name must be a
/// plain file name in every form it takes when percent-decoded again and again, so that no
/// layer further down (a proxy, a file API, a second decoder) can turn it into a path. Only
/// then is the full path built, and it must still lie directly inside the served folder.
/// </summary>
internal static class VideoNameGuard
{
    // Deeper encodings than this are not real names; they are refused rather than unwound.
    private const int MaxDecodeRounds = 4;

    private const int MaxNameLength = 255;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>True when <paramref name="name"/> is a plain file name in all of its decoded forms.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            return false;

        var current = name;
        for (var round = 0; round <= MaxDecodeRounds; round++)
        {
            if (!IsPlainLiteral(current))
                return false;
            var decoded = Uri.UnescapeDataString(current);
            if (decoded == current)
                return true;
            current = decoded;
        }
        return false;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="root"/> (a full path), or
    /// null when the name is not plain or its full path is anything but a direct child of root.
    /// </summary>
    public static string? ResolveInside(string root, string? name)
    {
        if (!IsPlainName(name))
            return null;

        var full = Path.GetFullPath(Path.Join(root, name));
        var parent = Path.GetDirectoryName(full);
        if (parent is null)
            return null;
        if (!string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(root), PathComparison))
            return null;
        // A file system that rewrites names while resolving them (trailing dots on Windows)
        // would serve a file under a name it does not have.
        if (!string.Equals(Path.GetFileName(full), name, StringComparison.Ordinal))
            return null;
        return full;
    }

    private static bool IsPlainLiteral(string text)
    {
        if (text.Length == 0 || text[0] == '.' || text.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (var c in text)
        {
            // ':' is a drive or an alternate data stream on Windows; never part of a video name.
            if (c is '/' or '\\' or ':' || char.IsControl(c))
                return false;
        }
        return !Path.IsPathRooted(text);
    }
}
