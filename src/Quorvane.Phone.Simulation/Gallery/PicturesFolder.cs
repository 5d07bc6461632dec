namespace Quorvane.Phone.Simulation.Gallery;

/// <summary>
/// The user's pictures folder, as the desktop names it: $XDG_PICTURES_DIR, else the
/// XDG_PICTURES_DIR line of user-dirs.dirs in the config folder, else ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public static string Default()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fromEnv = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Expand(fromEnv, home);
        }

        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(home, ".config");
        }

        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs) && FromUserDirs(File.ReadAllLines(dirs), home) is { } named)
            {
                return named;
            }
        }
        catch (IOException)
        {
            // An unreadable file falls back to the usual folder.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }

        return Path.Combine(home, "Pictures");
    }

    /// <summary>The pictures folder a user-dirs.dirs file names (XDG_PICTURES_DIR="$HOME/Pictures"), or null.</summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            var path = Expand(value, home);

            // Only $HOME-relative or absolute paths are meaningful; "$HOME/" alone means "no such folder".
            if (Path.IsPathRooted(path) && Path.GetFullPath(path).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/'))
            {
                return path;
            }
        }

        return null;
    }

    private static string Expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..] : value;
}
