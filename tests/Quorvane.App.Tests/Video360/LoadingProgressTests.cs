/*
 * Follows the loading text of the video scene while a deliberately slow server is still sending
 * the video, and then the change to a prepared video. The download is real and the player's
 * backend is scripted. The backend and the chosen POI are set before the scene loads, and the
 * download starts only once the scene is open.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Tests.Download;
using Quorvane.App.Tests.Map;
using Quorvane.ContentServer;
using Quorvane.Engine.UI;
using Quorvane.Phone.Video;

namespace Quorvane.App.Tests.Video360;

public sealed class LoadingProgressTests
{
    [Fact]
    public async Task While_the_video_still_downloads_the_loading_image_shows_its_percentage_then_the_video_is_prepared()
    {
        await using var rig = await DownloadRig.StartAsync();
        // 200,000 bytes at 100,000 a second take about two seconds, long enough to read the
        // percentage midway.
        rig.Serve("point3.mp4", 200_000);
        rig.Server.SlowBytesPerSecond = 100_000;
        rig.Server.FaultMode = ContentServerFaultMode.Slow;
        var host = rig.Host;
        var video = new ScriptedVideo();
        host.Runtime.Services.Set<IVideoBackendFactory>(video);
        var bridge = MapScene.Site.Pois[VideoRig.Bridge];
        GlobalVariable.In(host.Runtime).chosenPOI = new App.Map.Scripts.PointInfo { name = bridge.Name, location = bridge.Location, lookAt = bridge.LookAt, video = bridge.Video, fov = bridge.Fov };
        // Asynchronous continuations keep the test's code from running inside SetResult, on the
        // download's own call.
        var opened = new TaskCompletionSource<SignallingStream>(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Manager.OpenTempFile = path =>
        {
            var stream = new SignallingStream(path, 1);
            // SetResult throws when called twice, so the temporary file may be opened only once.
            opened.SetResult(stream);
            return stream;
        };
        host.Runtime.Scenes.Load(SceneNames.Video);
        host.Step();
        rig.Manager.PreDownloadVideo("point3.mp4");

        var temp = await opened.Task.WaitAsync(DownloadRig.NetworkTimeout);
        await temp.Reached.Task.WaitAsync(DownloadRig.NetworkTimeout); // the body has begun
        host.Advance(0.25);
        var percent = host.Find("LoadingText")!.Find<TextLabel>()!;
        // At most two digits, so "100 %" would fail: the transfer must still be under way.
        Assert.Matches(@"^\d{1,2} %$", percent.Text);
        Assert.True(host.Log.Contains("video still downloading"));

        await rig.Manager.Transfers[0].Completion.WaitAsync(DownloadRig.NetworkTimeout);
        await rig.WaitForLogAsync("Downloaded video: point3.mp4");
        Assert.True(host.WaitForLog("video downloaded: True", 1));
        Assert.Equal("", percent.Text);
        Assert.True(host.RunUntil(() => host.Find("StartButton") is not null, 5));
        Assert.EndsWith("/point3.mp4", ((ScriptedVideo.Backend)video.Created[^1]).Url, StringComparison.Ordinal);
    }
}
