/*
 * Follows the downloads readout through one cache life: a file present before start-up, one
 * fetched and one refused, then a clearing and a new fetch. The rig supplies server, manager and
 * log, and the readout is built on the same runtime as the manager.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Download;

public sealed class ReadoutTests
{
    [Fact]
    public async Task The_panel_lists_each_video_and_clearing_the_cache_makes_the_next_pre_download_fetch_again()
    {
        // The seeded file has one byte while the server offers 5000, so the length checked at the
        // end proves a real fetch.
        await using var rig = await DownloadRig.StartAsync(data => File.WriteAllBytes(Path.Combine(data, "point1.mp4"), [1]));
        rig.Serve("point1.mp4", 5000);
        rig.Serve("bonus.mp4", 5000);
        rig.Manager.PreDownloadVideo("bonus.mp4");
        rig.Manager.PreDownloadVideo("point2.mp4"); // not on the server
        await rig.RunUntilAsync(() => rig.Manager.Transfers.Count == 0);
        var readout = new DownloadsReadout(rig.Runtime);

        Assert.Equal(
            ["point1.mp4: cached", "point2.mp4: failed: HTTP/1.1 404 Not Found", "point3.mp4: absent", "point4.mp4: absent", "point5.mp4: absent", "bonus.mp4: cached"],
            readout.Rows().Select(r => r.ToString()));

        // Two files are cached by now: the seeded point1.mp4 and the fetched bonus.mp4.
        Assert.Equal(2, readout.ClearCache());
        Assert.False(File.Exists(rig.CachePath("point1.mp4")));
        Assert.True(rig.Manager.VideoDownloads["point1.mp4"]); // the table only says that a sequence ended

        var mark = rig.Host.Log.LastIndex;
        rig.Manager.PreDownloadVideo("point1.mp4");
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);
        Assert.Contains("video downloaded point1.mp4: NOT", rig.LogSince(mark));
        Assert.Equal(5000, new FileInfo(rig.CachePath("point1.mp4")).Length);
    }
}
