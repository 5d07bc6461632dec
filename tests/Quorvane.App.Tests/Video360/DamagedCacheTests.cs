using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Tests.Video;
using Quorvane.ContentServer;
using Quorvane.Media.Video;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Tests.Video360;

/// <summary>
/// A cached video cut short (the app ended while it was written, a disk fault) plays what it
/// has, and is then moved aside like an unplayable one, so the next approach fetches it whole.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class DamagedCacheTests
{
    /// <summary>From the landing screen into Heron Bridge's video (the shared script), then Start and the whole video.</summary>
    private static string ToTheBridgeAndItsEnd() =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "video", "open-bridge.qscript")) + """

        expect-log "Video Is Ready - hide overlay and play video" 15
        tap StartButton
        expect-video ended 30
        expect-scene RARez 2
        """;

    [Fact]
    public async Task A_truncated_cached_video_plays_what_it_has_is_moved_aside_and_is_downloaded_whole_on_the_next_approach()
    {
        var videos = Path.Combine(ContentLocator.Find(), "videos");
        var whole = await File.ReadAllBytesAsync(Path.Combine(videos, "point3.mp4"));
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = videos });
        using var host = new HeadlessHost(video: new FfmpegVideoBackendFactory(audio: () => null), start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = server.BaseUrl;
        Directory.CreateDirectory(host.DataPath);
        var cached = Path.Combine(host.DataPath, "point3.mp4");

        // Cut behind its index: the container still says 20 s, the pictures stop after about 8.
        var cut = whole[..300_000];
        await File.WriteAllBytesAsync(cached, cut);
        host.Host.Start();
        var output = new StringWriter();

        var code = new HeadlessAutomation(host).Run(ScriptParser.Parse(ToTheBridgeAndItsEnd(), "damaged.qscript", ScriptCommandSet.ForApp()), output, host.DataPath);

        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(30)));
        var aside = cached + RuntimeVideoPlay.UnplayableMarker + "1";
        Assert.Equal(cut, await File.ReadAllBytesAsync(aside));
        Assert.Contains(host.Log.Lines(), l => l.StartsWith("RuntimeVideoPlay: moved the damaged file ", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));

        // Back on the map beside the bridge: the approach asks for the video again and gets it whole.
        var more = new HeadlessAutomation(host).Run(ScriptParser.Parse("expect-download point3.mp4 cached 30", "again.qscript", ScriptCommandSet.ForApp()), output, host.DataPath);
        Assert.True(more == 0, output.ToString());
        Assert.Equal(whole, await File.ReadAllBytesAsync(cached));
    }

    /// <summary>Only a video whose pictures end well before its container's duration counts as damaged at its end.</summary>
    [Theory]
    [InlineData(8.0, true)]
    [InlineData(17.5, true)]
    [InlineData(18.5, false)]
    [InlineData(20.0, false)]
    public void A_video_whose_pictures_end_well_before_its_length_is_moved_aside_at_its_end(double endsAt, bool movedAside)
    {
        using var rig = VideoRig.Open(video: new ScriptedVideo { Length = 20, EndsAt = endsAt }, before: h => h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 }));
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        host.Advance(0.6);
        rig.TapStart();

        Assert.True(host.WaitForLog("EndReached Video", 25));

        Assert.Equal(movedAside, File.Exists(rig.CachePath + RuntimeVideoPlay.UnplayableMarker + "1"));
        Assert.Equal(!movedAside, File.Exists(rig.CachePath));
        Assert.Equal(movedAside, host.Log.Lines().Any(l => l.StartsWith("VideoPlayer: Video ", StringComparison.Ordinal) && l.Contains("is damaged or truncated: its pictures end at", StringComparison.Ordinal)));
        host.Step();
        Assert.Equal("RARez", host.ActiveSceneName);
    }
}
