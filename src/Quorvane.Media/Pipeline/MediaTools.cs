namespace Quorvane.Media;

/// <summary>
/// Where the ffmpeg and ffprobe executables are. By default they are looked up on PATH; the
/// environment variables QUORVANE_FFMPEG and QUORVANE_FFPROBE, or these properties, name others.
/// QUORVANE_VIDEO_TRANSPORT (<c>in-process</c> or <c>pipe</c>) chooses how decoders that are not
/// told otherwise get their pictures, for comparing the two.
/// </summary>
public static class MediaTools
{
    /// <summary>The transport of decoders whose options say <see cref="VideoTransport.Automatic"/>.</summary>
    public static VideoTransport DefaultTransport { get; set; } =
        Environment.GetEnvironmentVariable("QUORVANE_VIDEO_TRANSPORT")?.Trim().ToLowerInvariant() switch
        {
            "in-process" => VideoTransport.InProcess,
            "pipe" => VideoTransport.Pipe,
            _ => VideoTransport.Automatic,
        };

    public static string FfmpegPath { get; set; } = FromEnvironment("QUORVANE_FFMPEG", "ffmpeg");

    public static string FfprobePath { get; set; } = FromEnvironment("QUORVANE_FFPROBE", "ffprobe");

    private static string FromEnvironment(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? fallback : value;
    }
}
