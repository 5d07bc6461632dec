/*
 * Picks a media type by comparing the name's extension, ignoring case; the file's contents are not
 * read.
 */
namespace Quorvane.ContentServer;

/// <summary>The Content-Type of a served file, from its extension.</summary>
internal static class VideoContentTypes
{
    public const string Fallback = "application/octet-stream";

    public static string For(string fileName)
    {
        // Only the last extension counts, dot included: "a.mp4.webm" gives ".webm", while "clip"
        // gives an empty string and so the fallback.
        var extension = Path.GetExtension(fileName);
        if (extension.Equals(".mp4", StringComparison.OrdinalIgnoreCase))
            return "video/mp4";
        if (extension.Equals(".webm", StringComparison.OrdinalIgnoreCase))
            return "video/webm";
        return Fallback;
    }
}
