using Quorvane.App.Common.Scripts;

namespace Quorvane.App.Tests.Download;

/// <summary>Two instances on one data folder: the second one's start-up clean-up leaves the first one's running transfer alone.</summary>
public sealed class SharedFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvane-shared-" + Guid.NewGuid().ToString("N"));

    public SharedFolderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Only_unheld_leftovers_of_transfers_are_removed()
    {
        var left = VideoCacheFiles.TempPath(_folder, "point1.mp4");
        var running = VideoCacheFiles.TempPath(_folder, "point2.mp4");
        File.WriteAllBytes(left, [1, 2, 3]);
        // As a transfer holds its file from the first byte until it is published.
        using var held = new FileStream(running, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        held.Write([4, 5, 6]);

        Assert.Equal(1, VideoCacheFiles.RemoveStaleTemps(_folder));
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(running));
    }

    [Fact]
    public async Task A_second_app_starting_on_the_folder_does_not_break_a_download_under_way()
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Serve("point3.mp4", 300_000);
        rig.Server.SlowBytesPerSecond = 200_000;
        rig.Server.FaultMode = ContentServer.ContentServerFaultMode.Slow;
        var mark = rig.Host.Log.LastIndex;
        rig.Manager.PreDownloadVideo("point3.mp4");
        // Frames at the transfer's pace (the host waits for it), until its file has its first bytes.
        Assert.True(rig.Host.RunUntil(() => rig.TempFiles() is [var t] && new FileInfo(t).Length > 0, 10));

        // The other instance's manager cleans up the shared data folder as it starts.
        Assert.Equal(0, VideoCacheFiles.RemoveStaleTemps(rig.DataPath));

        await rig.WaitForLogAsync("Downloaded video: point3.mp4", mark);
        Assert.Contains("Video Done - point3.mp4 True", rig.LogSince(mark));
        Assert.Equal(300_000, new FileInfo(rig.CachePath("point3.mp4")).Length);
    }
}
