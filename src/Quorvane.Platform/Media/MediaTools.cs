namespace Quorvane.Platform.Media;

/// <summary>
/// Where the ffmpeg and ffprobe executables are. By default they are looked up on PATH; the
/// environment variables QUORVANE_FFMPEG and QUORVANE_FFPROBE, or these properties, name others.
/// </summary>
public static class MediaTools
{
    public static string FfmpegPath { get; set; } = FromEnvironment("QUORVANE_FFMPEG", "ffmpeg");

    public static string FfprobePath { get; set; } = FromEnvironment("QUORVANE_FFPROBE", "ffprobe");

    private static string FromEnvironment(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? fallback : value;
    }
}
