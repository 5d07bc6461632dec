/*
 * Makes downloads fail through the network, the clock, the disk or the name itself, and checks
 * what remains in the log, the table and the data folder. The tests plant the fault on the rig's
 * server, base URL, temporary stream or data folder before they call PreDownloadVideo. A sequence
 * that runs to its end logs "Downloaded video" and turns its entry true even after a failure, so
 * true means ended, not present on disk. Success or failure is read from the progress state and
 * the error text. Destroying the manager is different: the closing line is then never logged.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.ContentServer;

namespace Quorvane.App.Tests.Download;

public sealed class FaultTests
{
    /// <summary>
    /// NoNetwork is made with a base URL on which nothing listens; the others keep the rig's server
    /// and change its fault mode.
    /// </summary>
    public enum RequestFault
    {
        NoNetwork,
        ServerDown,
        NotFound,
        CutMidBody,
    }

    /// <summary>
    /// Each value is turned into a real obstacle by the switch in the write-failure test; all must
    /// end in the same kind of log line.
    /// </summary>
    public enum WriteFault
    {
        DiskFull,
        NotEnoughSpace,
        FolderUnusable,
        CachePathIsAFolder,
    }

    [Theory]
    [InlineData(RequestFault.NoNetwork, "The server could not be reached")]
    [InlineData(RequestFault.ServerDown, "The server could not be reached")]
    [InlineData(RequestFault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(RequestFault.CutMidBody, "Transfer cut off: the connection closed after 250000 of 500000 bytes")]
    public async Task A_failed_request_logs_its_error_text_leaves_no_file_and_still_ends_the_entry(RequestFault fault, string error)
    {
        // A null base URL makes the rig use its own server.
        await using var rig = await DownloadRig.StartAsync(baseUrl: fault == RequestFault.NoNetwork ? DownloadRig.UnusedBaseUrl() : null);
        rig.Serve("point1.mp4", 500_000);
        // The default arm serves NoNetwork, where the server stays up but is not the one
        // addressed.
        rig.Server.FaultMode = fault switch
        {
            RequestFault.ServerDown => ContentServerFaultMode.Down,
            RequestFault.NotFound => ContentServerFaultMode.NotFound,
            RequestFault.CutMidBody => ContentServerFaultMode.CutMidBody,
            _ => ContentServerFaultMode.Up,
        };
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo("point1.mp4");
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);

        // The error text stands where a successful download logs its "Video Done" line; the
        // closing line follows either way.
        Assert.Equal(
            ["Predownload video: point1.mp4", "data path " + rig.CachePath("point1.mp4"), "video downloaded point1.mp4: NOT", error, "Downloaded video: point1.mp4"],
            rig.LogSince(mark));
        Assert.False(File.Exists(rig.CachePath("point1.mp4")));
        Assert.Empty(rig.TempFiles());
        Assert.True(rig.Manager.VideoDownloads["point1.mp4"]);
        // The whole record is compared: after a failure the byte count is 0 and the total null,
        // even in the case where 250,000 bytes had arrived.
        Assert.Equal(new DownloadProgress(DownloadState.Failed, 0, null, error), DownloadManager.Progress(rig.Host.Runtime, "point1.mp4"));
    }

    [Fact]
    public async Task A_request_not_done_after_45_s_ends_as_a_time_out_even_mid_body()
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Host.WaitForTransfers = false; // 45 s of simulated time pass here without waiting for them
        rig.Serve("point2.mp4", 400_000);
        rig.Server.SlowBytesPerSecond = 2000; // over three minutes of real time for the whole body
        rig.Server.FaultMode = ContentServerFaultMode.Slow;
        // Continuations run asynchronously so that the test does not resume inside the manager's
        // call to OpenTempFile.
        var opened = new TaskCompletionSource<SignallingStream>(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Manager.OpenTempFile = path =>
        {
            var stream = new SignallingStream(path, 1);
            opened.SetResult(stream);
            return stream;
        };
        var mark = rig.Host.Log.LastIndex;
        // Read before the call, so the 45 seconds are measured from the start of the request.
        var started = rig.Host.Clock.Now;

        rig.Manager.PreDownloadVideo("point2.mp4");
        var temp = await opened.Task.WaitAsync(DownloadRig.NetworkTimeout);
        await temp.Reached.Task.WaitAsync(DownloadRig.NetworkTimeout); // the body has begun
        var transfer = Assert.Single(rig.Manager.Transfers);

        var progress = DownloadManager.Progress(rig.Host.Runtime, "point2.mp4");
        Assert.Equal(DownloadState.Downloading, progress.State);
        Assert.Equal(400_000, progress.TotalBytes);
        // Both ends are left out: some of the body has arrived, but not all, so the time-out
        // strikes in the middle of it.
        Assert.InRange(progress.BytesReceived, 1, 399_999);
        // Time already spent is subtracted, so the clock lands about 44.9 s after the start: had
        // 0.02 s passed, it would advance 44.88 s.
        rig.Host.Advance(44.9 - (rig.Host.Clock.Now - started));
        Assert.False(transfer.TimedOut);

        rig.Host.Advance(0.1);
        Assert.True(transfer.TimedOut);
        var timedOutBy = rig.Host.Clock.Now - started;
        // The time-out is set by the simulated clock, but the transfer winds down in real time. It
        // must have ended before the next frame can log the result.
        await transfer.Completion.WaitAsync(DownloadRig.NetworkTimeout);
        rig.Host.Step();

        Assert.InRange(timedOutBy, 45, 45.1);
        // Skips the "Predownload video" and "data path" lines that open the sequence.
        Assert.Equal(["video downloaded point2.mp4: NOT", "The request timed out", "Downloaded video: point2.mp4"], rig.LogSince(mark).Skip(2));
        Assert.False(File.Exists(rig.CachePath("point2.mp4")));
        Assert.Empty(rig.TempFiles());
        Assert.True(rig.Manager.VideoDownloads["point2.mp4"]);
        Assert.Equal("The request timed out", DownloadManager.Progress(rig.Host.Runtime, "point2.mp4").Error);
    }

    [Theory]
    [InlineData(WriteFault.DiskFull)]
    [InlineData(WriteFault.NotEnoughSpace)]
    [InlineData(WriteFault.FolderUnusable)]
    [InlineData(WriteFault.CachePathIsAFolder)]
    public async Task A_write_failure_is_logged_and_the_entry_still_ends(WriteFault fault)
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Serve("point1.mp4", 3_000_000);
        await using var huge = new HugeBodyServer();
        var folder = rig.DataPath;
        switch (fault)
        {
            case WriteFault.NotEnoughSpace:
                rig.Manager.BASE_URL = huge.BaseUrl; // announces a petabyte
                break;
            case WriteFault.DiskFull:
                // The limit is a third of the 3,000,000 bytes served, so the failure comes with a
                // partly written temporary file to clean up.
                rig.Manager.OpenTempFile = path => new FailingStream(path, 1_000_000);
                break;
            case WriteFault.FolderUnusable:
                // A data folder below a plain file can neither be made nor written.
                var blocker = Path.Combine(rig.Root, "blocker");
                File.WriteAllText(blocker, "not a folder");
                folder = Path.Combine(blocker, "data");
                // Set after the rig has started, so only the download meets the unusable folder,
                // not the start of the manager.
                rig.Runtime.App.DataFolder = folder;
                break;
            case WriteFault.CachePathIsAFolder:
                // A folder takes the finished file's name. It does not count as a cached video, so
                // the download is still attempted and fails on writing.
                Directory.CreateDirectory(rig.CachePath("point1.mp4"));
                break;
        }

        var mark = rig.Host.Log.LastIndex;
        rig.Manager.PreDownloadVideo("point1.mp4");
        await rig.WaitForLogAsync("Downloaded video: point1.mp4", mark);

        var error = Assert.Single(rig.LogSince(mark), l => l.StartsWith("Cannot write video ", StringComparison.Ordinal));
        // The message must name the folder in use at that moment, which is why the unusable one
        // was kept in the variable.
        Assert.StartsWith($"Cannot write video \"point1.mp4\" to the cache folder {folder}: ", error);
        if (fault == WriteFault.DiskFull)
        {
            Assert.EndsWith(": No space left on device", error);
        }

        if (fault == WriteFault.NotEnoughSpace)
        {
            Assert.Matches(@": not enough free space \(1000000000000000 bytes needed, \d+ available\)$", error);
        }

        Assert.False(File.Exists(folder + "/point1.mp4"));
        // The folder in the way must survive the failure, and in the other cases no folder may
        // appear under that name.
        Assert.Equal(fault == WriteFault.CachePathIsAFolder, Directory.Exists(rig.CachePath("point1.mp4")));
        Assert.Empty(rig.TempFiles());
        Assert.True(rig.Manager.VideoDownloads["point1.mp4"]);
        Assert.Equal(DownloadState.Failed, DownloadManager.Progress(rig.Host.Runtime, "point1.mp4").State);
    }

    /// <summary>
    /// The same names are refused on every system, including a backslash or a drive prefix, which
    /// some systems would accept in a plain file name.
    /// </summary>
    [Theory]
    [InlineData("../escape.mp4")]
    [InlineData("..\\escape.mp4")]
    [InlineData("sub/escape.mp4")]
    [InlineData("{root}/escape.mp4")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("esc\0ape.mp4")]
    [InlineData("line\nbreak.mp4")]
    [InlineData("C:escape.mp4")]
    [InlineData("trailing.")]
    public async Task A_name_that_is_not_a_plain_file_name_is_refused_and_touches_nothing(string pattern)
    {
        await using var rig = await DownloadRig.StartAsync();
        // Attribute arguments must be constants, so the rig's root is filled in here, giving an
        // absolute path.
        var name = pattern.Replace("{root}", rig.Root, StringComparison.Ordinal);
        // The server does hold escape.mp4, so a download that was wrongly tried could succeed and
        // would be noticed.
        rig.Serve("escape.mp4", 100);
        // The listing covers the rig's whole root, so a file written one level above the data
        // folder would show up in the comparison.
        var before = rig.AllFiles();
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.PreDownloadVideo(name);
        rig.Host.Step(3);

        var lines = rig.LogSince(mark);
        Assert.Contains(lines, l => l.StartsWith("Video name refused: ", StringComparison.Ordinal) && l.Contains("is not a plain file name", StringComparison.Ordinal));
        // A name containing a line break must not split a log entry into two lines.
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.StartsWith("Downloaded video: ", lines[^1], StringComparison.Ordinal);
        Assert.True(rig.Manager.VideoDownloads[name]);
        Assert.Empty(rig.Requests);
        Assert.Equal(before, rig.AllFiles());
        Assert.Equal(DownloadState.Failed, DownloadManager.Progress(rig.Host.Runtime, name).State);
        // The table entry is true while this answer is false: one says that the sequence ended,
        // the other that there is a file.
        Assert.False(rig.Manager.checkIfVideoIsDownloaded(name));
    }

    [Fact]
    public async Task Unfinished_transfers_of_an_earlier_run_are_removed_at_start_and_other_files_stay()
    {
        // Leftovers carry the video's name, ".part-" and a GUID of 32 hex digits. The other file,
        // "notes.part-1", only resembles that and must stay.
        var stale = "point1.mp4.part-" + Guid.NewGuid().ToString("N");
        await using var rig = await DownloadRig.StartAsync(data =>
        {
            File.WriteAllBytes(Path.Combine(data, stale), new byte[10]);
            File.WriteAllBytes(Path.Combine(data, "notes.part-1"), new byte[10]);
        });

        Assert.False(File.Exists(rig.CachePath(stale)));
        Assert.True(File.Exists(rig.CachePath("notes.part-1")));
        // A leftover part must not be taken for the finished video.
        Assert.False(rig.Manager.VideoDownloads["point1.mp4"]);
    }

    [Fact]
    public async Task Destroying_the_manager_cancels_its_transfer_and_removes_the_temporary_file()
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Serve("point3.mp4", 400_000);
        // The body would need about 200 seconds at this speed, so the transfer is still running
        // when the manager is destroyed.
        rig.Server.SlowBytesPerSecond = 2000;
        rig.Server.FaultMode = ContentServerFaultMode.Slow;
        var manager = rig.Manager;
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        manager.OpenTempFile = path =>
        {
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            opened.SetResult();
            return stream;
        };
        manager.PreDownloadVideo("point3.mp4");
        await opened.Task.WaitAsync(DownloadRig.NetworkTimeout); // the temporary file exists
        // Taken before the destruction, so that the outcome can still be read from it afterwards.
        var transfer = Assert.Single(manager.Transfers);

        rig.Runtime.Destroy(manager.SceneObject);
        rig.Host.Step();
        // The cancelled transfer ends in the background, so the folder is checked only after it
        // has completed.
        await transfer.Completion.WaitAsync(DownloadRig.NetworkTimeout);

        Assert.Equal(TransferOutcome.RequestFailed, transfer.Outcome);
        Assert.Equal("Request aborted", transfer.Error);
        Assert.Empty(rig.TempFiles());
        Assert.False(File.Exists(rig.CachePath("point3.mp4")));
        // The sequence goes with its manager, so its closing line must be missing, unlike after
        // other failures.
        Assert.DoesNotContain("Downloaded video: point3.mp4", rig.Host.Log.Lines());
    }
}
