using System.Globalization;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// One video's state in the download cache. While downloading, <see cref="BytesReceived"/> counts
/// the bytes written so far and <see cref="TotalBytes"/> is the server's Content-Length, or null
/// when the server did not send one. For a cached video both are the file's size.
/// </summary>
public readonly record struct DownloadProgress(DownloadState State, long BytesReceived, long? TotalBytes, string? Error)
{
    public static DownloadProgress Absent => new(DownloadState.Absent, 0, null, null);

    /// <summary>Whole percent received (0 to 100), or null when the total is not known.</summary>
    public int? Percent => TotalBytes switch
    {
        null => null,
        0 => 100,
        var total => (int)Math.Clamp(BytesReceived * 100 / total.Value, 0, 100),
    };

    /// <summary>A short text for a label: "absent", "downloading 42 %", "downloading 3.1 MB", "cached", "failed: ...".</summary>
    public override string ToString() => State switch
    {
        DownloadState.Downloading when Percent is { } p => $"downloading {p} %",
        DownloadState.Downloading => string.Create(CultureInfo.InvariantCulture, $"downloading {BytesReceived / 1048576.0:0.0} MB"),
        DownloadState.Cached => "cached",
        DownloadState.Failed => "failed: " + Error,
        _ => "absent",
    };
}
