namespace Quorvane.Media;

/// <summary>
/// A source turned into what ffmpeg is given: local files as "file:" plus the full path (so a
/// name that starts with '-' or holds ':' is never read as an option or another protocol), http
/// and https URLs as they are. Every other scheme is refused, and the protocols ffmpeg may use
/// are limited to the ones the source needs.
/// </summary>
internal sealed class MediaInput
{
    private MediaInput(string source, string display, string ffmpegInput, bool isNetwork)
    {
        Source = source;
        Display = display;
        FfmpegInput = ffmpegInput;
        IsNetwork = isNetwork;
    }

    /// <summary>The source as the caller gave it.</summary>
    public string Source { get; }

    /// <summary>How error messages name it: the full path or the URL.</summary>
    public string Display { get; }

    public string FfmpegInput { get; }

    public bool IsNetwork { get; }

    /// <summary>The protocols ffmpeg may use for a network source: the URL's own and what carries it.</summary>
    public const string NetworkProtocols = "http,https,tcp,tls,crypto";

    /// <summary>The only protocol ffmpeg may use for a local file.</summary>
    public const string FileProtocols = "file";

    /// <summary>Network reads give up after this long without data (ffmpeg's rw_timeout).</summary>
    public static TimeSpan NetworkTimeout { get; } = TimeSpan.FromSeconds(15);

    /// <summary>Resolves a source; throws <see cref="MediaException"/> naming it when it cannot be used.</summary>
    public static MediaInput Resolve(string? source)
    {
        if (string.IsNullOrWhiteSpace(source))
        {
            throw new MediaException(source ?? "", "No video source was given (empty path or URL).");
        }

        // A rooted path is a path even where Uri would read it as an implicit file URI (which
        // would take '#' or '%' in a file name as URI syntax).
        if (Path.IsPathRooted(source))
        {
            return Local(source, source);
        }

        if (HasScheme(source))
        {
            var scheme = source[..source.IndexOf(':', StringComparison.Ordinal)].ToLowerInvariant();
            if (scheme is not ("http" or "https" or "file"))
            {
                throw new MediaException(source,
                    $"Unsupported video source '{source}': only file paths and http/https URLs can be played (write ./{source} for a file whose name holds ':').");
            }

            if (!Uri.TryCreate(source, UriKind.Absolute, out var uri) || (scheme != "file" && string.IsNullOrEmpty(uri.Host)))
            {
                throw new MediaException(source, $"Invalid video URL '{source}'.");
            }

            return scheme == "file"
                ? Local(source, uri.LocalPath)
                : new MediaInput(source, uri.AbsoluteUri, uri.AbsoluteUri, isNetwork: true);
        }

        return Local(source, source);
    }

    /// <summary>"name:" at the start with a name of two or more letters, digits, '+', '-' or '.'.</summary>
    private static bool HasScheme(string source)
    {
        var colon = source.IndexOf(':', StringComparison.Ordinal);
        if (colon < 2 || !char.IsAsciiLetter(source[0]))
        {
            return false;
        }

        for (var i = 1; i < colon; i++)
        {
            var c = source[i];
            if (!char.IsAsciiLetterOrDigit(c) && c is not '+' and not '-' and not '.')
            {
                return false;
            }
        }

        return true;
    }

    private static MediaInput Local(string source, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new MediaException(source, $"Invalid video path '{source}': {e.Message}", e);
        }

        if (Directory.Exists(full))
        {
            throw new MediaException(source, $"Video path '{full}' is a folder, not a file.");
        }

        if (!File.Exists(full))
        {
            throw new MediaException(source, $"Video file not found: '{full}'.");
        }

        return new MediaInput(source, full, "file:" + full, isNetwork: false);
    }

    /// <summary>The input options and the input itself, for ffmpeg and ffprobe alike.</summary>
    public void AddInputArguments(ICollection<string> args)
    {
        args.Add("-protocol_whitelist");
        args.Add(IsNetwork ? NetworkProtocols : FileProtocols);
        if (IsNetwork)
        {
            args.Add("-rw_timeout");
            args.Add(((long)NetworkTimeout.TotalMicroseconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        args.Add("-i");
        args.Add(FfmpegInput);
    }
}
