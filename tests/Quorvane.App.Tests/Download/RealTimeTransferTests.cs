using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// A transfer in flight is real-time work: a headless run does not let simulated time run ahead
/// of it, so the 45 s limit means 45 real seconds there too, and a slow but steady download ends
/// well instead of timing out in a fraction of a second of real time.
/// </summary>
public sealed class RealTimeTransferTests
{
    [Fact]
    public async Task A_headless_download_at_64_KB_per_second_of_a_600_KB_video_succeeds()
    {
        await using var rig = await DownloadRig.StartAsync(realVideoCheck: true);
        File.Copy(Path.Combine(ContentLocator.Find(), "videos", "point1.mp4"), Path.Combine(rig.Served, "point1.mp4"));
        rig.Server.SlowBytesPerSecond = 64 * 1024; // about nine seconds of real time
        rig.Server.FaultMode = ContentServerFaultMode.Slow;
        var mark = rig.Host.Log.LastIndex;
        var started = rig.Host.Clock.Now;

        rig.Manager.PreDownloadVideo("point1.mp4");
        // Plain frames, as a headless script runs them: the host itself waits for the transfer.
        Assert.True(rig.Host.RunUntil(() => rig.Host.Log.Since(mark).Exists(e => e.Text == "Downloaded video: point1.mp4"), 60));

        var log = rig.LogSince(mark);
        Assert.DoesNotContain("The request timed out", log);
        Assert.Contains("Video Done - point1.mp4 True", log);
        Assert.True(File.Exists(rig.CachePath("point1.mp4")));
        // Simulated time kept to the pace of the transfer: several seconds, not a frame or two, and no time-out.
        Assert.InRange(rig.Host.Clock.Now - started, 5, DownloadManager.TimeoutSeconds);
        Assert.DoesNotContain(log, l => l.Contains("did not catch up", StringComparison.Ordinal));
    }
}
