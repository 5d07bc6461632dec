/*
 * Checks which answers end as a cached video and which only as a logged failure. Answer builds a
 * head and body for each refused case, HostileServer sends them unchecked, and a rig pointed at
 * that server runs the manager against them. Another test sends the complete video in both
 * accepted forms, and the last one blocks the cache path itself with a folder or a dangling link.
 * The tests take a log mark before the request and read only what was logged after it.
 */
using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// Only a whole video takes the cache path: a 200 (or a 206 that covers the whole file) whose body
/// has the length it announced and that the media probe recognises as a whole video. Every other
/// success answer is logged with what was wrong and leaves nothing behind. A real POI video is
/// served by a server that answers as told.
/// </summary>
public sealed class WholeVideoTests
{
    /// <summary>
    /// Each value is a success status with something wrong in the head or the body; Answer turns it
    /// into bytes.
    /// </summary>
    public enum Reply
    {
        PartWithoutRange,
        PortalPage,
        EmptyBody,
        Status299,
        ShortBodyWithoutLength,
        LongerLengthThanBody,
        ShorterLengthThanBody,
    }

    /// <summary>
    /// Read from disk on first use and then shared by the test cases, so the array must not be
    /// modified.
    /// </summary>
    private static readonly Lazy<byte[]> Video = new(() => File.ReadAllBytes(Path.Combine(ContentLocator.Find(), "videos", "point1.mp4")));

    [Theory]
    [InlineData(Reply.PartWithoutRange, "not kept: HTTP/1.1 206 Partial Content holds only a part of the file (bytes 0-99999/")]
    [InlineData(Reply.PortalPage, "not kept: 84 bytes of text/html: ")]
    [InlineData(Reply.EmptyBody, "not kept: the body is empty")]
    [InlineData(Reply.Status299, "not kept: HTTP/1.1 299 Odd is not a reply with the file (only 200 is)")]
    [InlineData(Reply.ShortBodyWithoutLength, "is damaged or cut short")]
    [InlineData(Reply.LongerLengthThanBody, "Transfer cut off: the connection closed after")]
    [InlineData(Reply.ShorterLengthThanBody, "is damaged or cut short")]
    public async Task A_success_answer_without_the_whole_video_caches_nothing_and_says_why(Reply reply, string why)
    {
        // The server has to exist before the rig, which needs its URL. Disposal runs in reverse,
        // so the rig stops before the server does.
        var (head, body) = Answer(reply);
        await using var server = new HostileServer(head, body);
        await using var rig = await DownloadRig.StartAsync(baseUrl: server.BaseUrl, realVideoCheck: true);
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point1.mp4");
        // This line is logged after a failed transfer too: it marks the end of the sequence, not
        // success. The "Video Done" line and the cache file tell the outcome.
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);

        var log = rig.LogSince(mark);
        Assert.Contains(log, l => l.Contains(why, StringComparison.Ordinal));
        Assert.DoesNotContain("Video Done - point1.mp4 True", log);
        Assert.False(File.Exists(rig.CachePath("point1.mp4")));
        Assert.Empty(rig.TempFiles());
        // True even though nothing was cached, since the table records that the sequence ended;
        // the failure shows in Progress.
        Assert.True(rig.Manager.VideoDownloads["point1.mp4"]);
        var progress = DownloadManager.Progress(rig.Host.Runtime, "point1.mp4");
        Assert.Equal(DownloadState.Failed, progress.State);
        Assert.Contains(why, progress.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_whole_video_as_200_or_as_a_206_of_all_of_it_is_cached(bool asWholeRange)
    {
        var video = Video.Value;
        var length = video.Length.ToString(CultureInfo.InvariantCulture);
        // Range ends are inclusive, so a 1000-byte file would be "bytes 0-999/1000". HostileServer
        // turns each line feed into CR LF and appends the blank line, which is why the heads end
        // in a single line feed.
        var head = asWholeRange
            ? $"HTTP/1.1 206 Partial Content\nContent-Type: video/mp4\nContent-Range: bytes 0-{(video.Length - 1).ToString(CultureInfo.InvariantCulture)}/{length}\nContent-Length: {length}\nConnection: close\n"
            : $"HTTP/1.1 200 OK\nContent-Type: video/mp4\nContent-Length: {length}\nConnection: close\n";
        await using var server = new HostileServer(head, video);
        await using var rig = await DownloadRig.StartAsync(baseUrl: server.BaseUrl, realVideoCheck: true);
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point1.mp4");
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);

        Assert.Contains("Video Done - point1.mp4 True", rig.LogSince(mark));
        Assert.Equal(video, File.ReadAllBytes(rig.CachePath("point1.mp4")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_cache_path_that_is_a_link_to_nothing_or_a_folder_counts_as_absent_and_is_left_alone(bool folder)
    {
        // The obstacle is put in place before the app starts, so the start-up scan of the cache
        // meets it as well.
        await using var rig = await DownloadRig.StartAsync(prepare: data =>
        {
            if (folder)
            {
                Directory.CreateDirectory(Path.Combine(data, "point1.mp4"));
            }
            else
            {
                File.CreateSymbolicLink(Path.Combine(data, "point1.mp4"), Path.Combine(data, "gone.mp4"));
            }
        });
        // The server does hold the video, so the failure below comes from the cache path and not
        // from a 404.
        rig.Serve("point1.mp4", 1000);
        Assert.False(rig.Manager.VideoDownloads["point1.mp4"], "not counted as cached at start-up");
        Assert.Equal(DownloadState.Absent, DownloadManager.Progress(rig.Host.Runtime, "point1.mp4").State);
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point1.mp4");
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);

        Assert.Contains("video downloaded point1.mp4: NOT", rig.LogSince(mark));
        Assert.Contains(rig.LogSince(mark), l => l.StartsWith("Cannot write video \"point1.mp4\" to the cache folder", StringComparison.Ordinal));
        var entry = new FileInfo(rig.CachePath("point1.mp4"));
        if (folder)
        {
            Assert.True(Directory.Exists(rig.CachePath("point1.mp4")));
        }
        else
        {
            // LinkTarget reads the link itself, so it works although gone.mp4 does not exist, and
            // an unchanged target shows that the link was not replaced by a file.
            Assert.Equal(Path.Combine(rig.DataPath, "gone.mp4"), entry.LinkTarget);
        }

        Assert.Empty(rig.TempFiles());
    }

    /// <summary>
    /// Three cases turn on length. Without a Content-Length the close ends the body, so half a
    /// video looks complete until the media probe sees it. With 5000 bytes too many announced, the
    /// close comes early and counts as a cut-off. With half the length announced, the client takes
    /// only the first half, which again is left to the probe. The page is 84 bytes long, the number
    /// the portal case expects in the log.
    /// </summary>
    private static (string Head, byte[] Body) Answer(Reply reply)
    {
        var video = Video.Value;
        string Length(int n) => n.ToString(CultureInfo.InvariantCulture);
        var page = "<html><body><h1>Welcome to the park Wi-Fi</h1><p>Accept to go on.</p></body></html>\n"u8.ToArray();
        return reply switch
        {
            Reply.PartWithoutRange => ($"HTTP/1.1 206 Partial Content\nContent-Type: video/mp4\nContent-Range: bytes 0-99999/{Length(video.Length)}\nContent-Length: 100000\nConnection: close\n", video[..100000]),
            Reply.PortalPage => ($"HTTP/1.1 200 OK\nContent-Type: text/html\nContent-Length: {Length(page.Length)}\nConnection: close\n", page),
            Reply.EmptyBody => ("HTTP/1.1 200 OK\nContent-Type: video/mp4\nContent-Length: 0\nConnection: close\n", []),
            Reply.Status299 => ($"HTTP/1.1 299 Odd\nContent-Type: video/mp4\nContent-Length: {Length(video.Length)}\nConnection: close\n", video),
            Reply.ShortBodyWithoutLength => ("HTTP/1.1 200 OK\nContent-Type: video/mp4\nConnection: close\n", video[..(video.Length / 2)]),
            Reply.LongerLengthThanBody => ($"HTTP/1.1 200 OK\nContent-Type: video/mp4\nContent-Length: {Length(video.Length + 5000)}\nConnection: close\n", video),
            _ => ($"HTTP/1.1 200 OK\nContent-Type: video/mp4\nContent-Length: {Length(video.Length / 2)}\nConnection: close\n", video),
        };
    }
}
