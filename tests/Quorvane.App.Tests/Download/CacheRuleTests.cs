/*
 * Checks what the download manager's table, log and cache folder hold before, during and after a
 * video is fetched or found on disk. Each test starts its own DownloadRig, which has already run
 * the first frame when StartAsync returns. Typically a test puts a body on the server with Serve,
 * calls PreDownloadVideo and runs frames until the closing "Downloaded video" line is logged. A
 * log mark taken just before limits the comparison to lines written after it. The request list is
 * filled from the server's log, so tests await WhenRequests before comparing requests they expect.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.ContentServer;

namespace Quorvane.App.Tests.Download;

public sealed class CacheRuleTests
{
    /// <summary>
    /// The order counts: it is compared with the manager's own list, the keys of its table and the
    /// order of the log lines.
    /// </summary>
    private static readonly string[] PoiVideos = ["point1.mp4", "point2.mp4", "point3.mp4", "point4.mp4", "point5.mp4"];

    [Fact]
    public async Task Before_the_first_frame_every_poi_video_is_looked_for_in_order()
    {
        // The callback writes point3.mp4 before the app starts, so the look-up in the first frame
        // finds it and only the third entry is true.
        await using var rig = await DownloadRig.StartAsync(data => File.WriteAllBytes(Path.Combine(data, "point3.mp4"), [1, 2, 3]));

        Assert.Equal(PoiVideos, rig.Manager.poiVideos);
        Assert.Equal(PoiVideos, rig.Manager.VideoDownloads.Keys);
        Assert.Equal([false, false, true, false, false], rig.Manager.VideoDownloads.Values);
        // The whole log is searched, without a mark, because these lines were written inside
        // StartAsync.
        var dataLines = rig.Host.Log.Lines().Where(l => l.StartsWith("data path ", StringComparison.Ordinal));
        Assert.Equal(PoiVideos.Select(n => "data path " + rig.DataPath + "/" + n), dataLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(300_000)]
    public async Task A_file_of_any_size_counts_as_cached_and_sends_no_request(int size)
    {
        // Presence alone decides, not content: even a file of 0 bytes counts as cached.
        await using var rig = await DownloadRig.StartAsync(data => File.WriteAllBytes(Path.Combine(data, "point2.mp4"), new byte[size]));
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point2.mp4");

        // Completes at once, within the call.
        Assert.Equal(
            ["Predownload video: point2.mp4", "data path " + rig.CachePath("point2.mp4"), "video downloaded point2.mp4: YES", "Downloaded video: point2.mp4"],
            rig.LogSince(mark));
        // Extra frames give a stray request time to show up before the list is checked to be
        // empty.
        rig.Host.Step(5);
        Assert.Empty(rig.Requests);
        Assert.Equal(size, new FileInfo(rig.CachePath("point2.mp4")).Length);
        Assert.Equal(DownloadState.Cached, DownloadManager.Progress(rig.Host.Runtime, "point2.mp4").State);
    }

    [Fact]
    public async Task A_download_logs_its_lines_writes_the_whole_body_and_then_the_entry_turns_true()
    {
        await using var rig = await DownloadRig.StartAsync();
        var body = rig.Serve("point1.mp4", 3_000_000);
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point1.mp4");
        // The call returns while the transfer is still running, so the entry must not be true yet.
        Assert.False(rig.Manager.VideoDownloads["point1.mp4"]);
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);

        Assert.Equal(
            [
                "Predownload video: point1.mp4",
                "data path " + rig.CachePath("point1.mp4"),
                "video downloaded point1.mp4: NOT",
                "Video Done - point1.mp4 True",
                "Downloaded video: point1.mp4",
            ],
            rig.LogSince(mark));
        Assert.Equal(body, File.ReadAllBytes(rig.CachePath("point1.mp4")));
        Assert.True(rig.Manager.VideoDownloads["point1.mp4"]);
        // The server reports the request on its own schedule, which may be later than the client's
        // last log line.
        await rig.WhenRequests(1);
        Assert.Equal(["/videos/point1.mp4"], rig.Requests);
        Assert.Empty(rig.TempFiles());
    }

    [Fact]
    public async Task The_callback_runs_one_frame_after_the_file_is_written()
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Serve("point5.mp4", 200_000);
        var path = rig.CachePath("point5.mp4");
        // Each variable keeps the first frame at which its event was seen; null means not seen
        // yet.
        int? fileFrame = null, doneFrame = null, callbackFrame = null;

        rig.Manager.PreDownloadVideo("point5.mp4");
        // RunUntilAsync waits for the transfer and then steps a frame before asking again, so the
        // numbers compare whole frames. If the file and the "Video Done" line are first seen at
        // frame 12, the callback line must come at frame 13.
        await rig.RunUntilAsync(() =>
        {
            var frame = rig.Runtime.Clocks.FrameNumber;
            var lines = rig.Host.Log.Lines();
            // The assignment repeats while the value is null and stops at the first frame number,
            // so later frames cannot overwrite it.
            fileFrame ??= File.Exists(path) ? frame : null;
            doneFrame ??= lines.Contains("Video Done - point5.mp4 True") ? frame : null;
            callbackFrame ??= lines.Contains("Downloaded video: point5.mp4") ? frame : null;
            return callbackFrame is not null;
        });

        Assert.NotNull(fileFrame);
        Assert.Equal(fileFrame, doneFrame);
        Assert.Equal(fileFrame + 1, callbackFrame);
    }

    [Fact]
    public async Task Two_downloads_of_one_absent_name_make_two_transfers_and_one_whole_file()
    {
        await using var rig = await DownloadRig.StartAsync();
        var body = rig.Serve("point3.mp4", 1_500_000);
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point3.mp4");
        rig.Manager.PreDownloadVideo("point3.mp4");
        Assert.Equal(2, rig.Manager.Transfers.Count); // both started while the file was absent
        // Waiting for a single closing line would stop while the second transfer might still be
        // running, so both are counted.
        await rig.RunUntilAsync(() => rig.LogSince(mark).Count(l => l == "Downloaded video: point3.mp4") == 2);
        await rig.WhenRequests(2);

        Assert.Equal(["/videos/point3.mp4", "/videos/point3.mp4"], rig.Requests);
        Assert.Equal(2, rig.LogSince(mark).Count(l => l == "Video Done - point3.mp4 True"));
        Assert.Equal(body, File.ReadAllBytes(rig.CachePath("point3.mp4")));
        // The full folder listing shows that the two transfers left one video and no temporary
        // file of either.
        Assert.Equal(["point3.mp4"], Directory.GetFiles(rig.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_name_outside_poiVideos_gets_its_entry_when_its_sequence_ends()
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Serve("bonus.mp4", 10_000);

        rig.Manager.PreDownloadVideo("bonus.mp4");
        rig.Host.Step();
        // The key must be missing here, not false: unlike the names in poiVideos, this one is not
        // entered in the table at the start.
        Assert.False(rig.Manager.VideoDownloads.ContainsKey("bonus.mp4"));
        await rig.WaitForLogAsync("Downloaded video: bonus.mp4");

        Assert.True(rig.Manager.VideoDownloads["bonus.mp4"]);
        Assert.Contains("bonus.mp4", rig.Manager.KnownVideos());
    }

    [Fact]
    public async Task A_second_manager_removes_itself_and_the_first_keeps_its_table_and_downloads()
    {
        await using var rig = await DownloadRig.StartAsync();
        var body = rig.Serve("point4.mp4", 400_000);
        rig.Server.SlowBytesPerSecond = 2000; // runs for minutes unless sped up
        // At 2000 bytes per second the 400,000 bytes need about 200 seconds, so the transfer is
        // still under way when the scene is loaded again.
        rig.Server.FaultMode = ContentServerFaultMode.Slow;
        var first = rig.Manager;
        first.PreDownloadVideo("point4.mp4");
        rig.Host.Step();
        var mark = rig.Host.Log.LastIndex;

        rig.Runtime.Scenes.Load(DownloadRig.TestScene); // the scene with the manager, loaded again
        rig.Host.Step(3);

        Assert.Same(first, rig.Manager);
        Assert.Same(first, Assert.Single(rig.Runtime.Scenes.FindComponents<DownloadManager>()));
        Assert.DoesNotContain(rig.LogSince(mark), l => l.StartsWith("data path ", StringComparison.Ordinal)); // the duplicate never started
        Assert.Equal(PoiVideos, first.VideoDownloads.Keys);
        // The first manager's transfer must survive the scene load; the rest of the test lets that
        // same transfer finish.
        Assert.Single(first.Transfers);

        // Raises the limit to about a gigabyte per second so that the rest of the body arrives at
        // once.
        rig.Server.SlowBytesPerSecond = 1 << 30;
        await rig.WaitForLogAsync("Downloaded video: point4.mp4", mark);
        Assert.True(first.VideoDownloads["point4.mp4"]);
        Assert.Equal(body, File.ReadAllBytes(rig.CachePath("point4.mp4")));
    }

    [Fact]
    public async Task A_manager_made_after_the_first_was_destroyed_registers_itself()
    {
        await using var rig = await DownloadRig.StartAsync();
        var first = rig.Manager;

        rig.Runtime.Destroy(first.SceneObject);
        rig.Host.Step();
        _ = rig.Runtime;
        // LiveIn is asked directly because rig.Manager throws when there is no live manager.
        Assert.Null(DownloadManager.LiveIn(rig.Host.Runtime));
        rig.Runtime.Scenes.Load(DownloadRig.TestScene);
        rig.Host.Step();

        Assert.NotSame(first, rig.Manager);
        Assert.Equal(PoiVideos, rig.Manager.VideoDownloads.Keys);
    }

    [Fact]
    public async Task Each_app_has_its_own_manager()
    {
        await using var a = await DownloadRig.StartAsync();
        await using var b = await DownloadRig.StartAsync();

        // Both apps are running when either is asked, so a manager shared between them would show
        // up as the same object.
        var managerB = b.Manager;
        var managerA = a.Manager;

        Assert.NotSame(managerA, managerB);
        Assert.Same(a.Runtime, managerA.Runtime);
        Assert.Same(b.Runtime, managerB.Runtime);
    }

    [Fact]
    public async Task Names_are_escaped_in_the_url_and_kept_unchanged_on_disk()
    {
        // Unescaped, "#" would start a fragment and "?" a query, cutting the name short; the space
        // and "ü" need escaping too.
        const string name = "clip #1 ?ü.mp4";
        await using var rig = await DownloadRig.StartAsync();
        var body = rig.Serve(name, 1000);

        rig.Manager.PreDownloadVideo(name);
        await rig.WaitForLogAsync("Downloaded video: " + name);

        await rig.WhenRequests(1);
        Assert.Equal(["/videos/" + Uri.EscapeDataString(name)], rig.Requests);
        // The literal pins the escaped form, with "ü" as its two UTF-8 bytes, so the test does not
        // rest on EscapeDataString alone.
        Assert.Equal("/videos/clip%20%231%20%3F%C3%BC.mp4", rig.Requests[0]);
        Assert.Equal(body, File.ReadAllBytes(rig.CachePath(name)));
    }
}
