using System.Globalization;
using System.Text;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Which video names the download cache accepts. A name becomes a file directly inside the app's
/// data folder and the last segment of a URL, so it must be a plain file name: anything that a
/// file API or a server could read as a path (a separator, "..", a rooted or drive form, a
/// control character) is refused before the name touches the disk or the network.
/// </summary>
public static class VideoName
{
    /// <summary>The longest name most file systems take for one file.</summary>
    public const int MaxLength = 255;

    /// <summary>Why <paramref name="name"/> is not a plain file name, or null when it is one.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }

        if (name.Length > MaxLength)
        {
            return $"it is longer than {MaxLength.ToString(CultureInfo.InvariantCulture)} characters";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "it contains a control character";
            }

            if (c is '/' or '\\')
            {
                return "it contains a path separator";
            }

            // A drive ("C:x") or an alternate data stream on Windows; never part of a video's name.
            if (c == ':')
            {
                return "it contains ':'";
            }
        }

        if (name.Contains("..", StringComparison.Ordinal) || name == ".")
        {
            return "it contains \"..\" or is \".\"";
        }

        if (Path.IsPathRooted(name))
        {
            return "it is a rooted path";
        }

        // Windows drops trailing dots and spaces, so the file would get another name than asked.
        if (name[^1] is '.' or ' ')
        {
            return "it ends with a dot or a space";
        }

        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Path.GetFileName(name) != name)
        {
            return "it contains a character a file name cannot hold";
        }

        return null;
    }

    public static bool IsPlain(string? name) => Problem(name) is null;

    /// <summary>The name quoted for a log line, control characters written as escapes so the line stays one line.</summary>
    public static string Shown(string? name)
    {
        if (name is null)
        {
            return "(none)";
        }

        var b = new StringBuilder(name.Length + 2).Append('"');
        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }

        return b.Append('"').ToString();
    }
}
