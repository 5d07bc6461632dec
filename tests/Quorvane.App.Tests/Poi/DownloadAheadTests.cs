/*
 * Drives the map scene headlessly to pin down when walking towards a POI requests its video and
 * what its marker shows meanwhile. Most tests place the visitor with the PoiMap helpers, then read
 * the outcome from log lines and from the POI manager's activePOIDownload. That field holds one
 * candidate at a time: taken below 25 m, kept up to 30 m, and released in a frame of its own
 * before another can be taken. The percentage test instead runs a real transfer against a
 * throttled local server, and the label's text is also checked directly.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Tests.Download;
using Quorvane.ContentServer;
using Quorvane.Engine.Rendering;
using static Quorvane.App.Tests.Poi.PoiMap;

namespace Quorvane.App.Tests.Poi;

public sealed class DownloadAheadTests
{
    /// <summary>
    /// Host.Count compares whole log lines, so these constants must match the logged text exactly,
    /// prefix included.
    /// </summary>
    private const string Point2 = "POIManager - Predownload video: point2.mp4";
    private const string Point3 = "POIManager - Predownload video: point3.mp4";
    private const string Released = "activePOIDownload - deactivate - out of radius";

    /// <summary>The map with a download manager whose server is not there: requests fail at once, which is all these tests need.</summary>
    private static HeadlessHost OpenWithManager()
    {
        // The caller owns the returned host and must dispose it. One frame runs with the manager
        // in the scene before the visitor is moved.
        var host = PoiMap.Open();
        DownloadManager.CreateObject(host.Runtime.Scenes.ActiveScene!, DownloadRig.UnusedBaseUrl());
        host.Step();
        return host;
    }

    [Fact]
    public void A_download_starts_below_25_m_and_its_candidate_is_released_beyond_30_m()
    {
        using var host = OpenWithManager();
        var pois = host.Pois();

        host.StandEastOf(IronReeds, 26);
        Assert.Equal(0, host.Count(Point2));

        host.StandEastOf(IronReeds, 24);
        Assert.Equal(1, host.Count(Point2));
        Assert.Equal(1, host.Count("Predownload video: point2.mp4"));
        Assert.Same(host.Marker(IronReeds), pois.activePOIDownload);
        Assert.NotNull(pois.downloadManager);

        // These distances cross 25 m several times but stay within 30 m, so the held candidate is
        // neither released nor requested again.
        foreach (var meters in new[] { 28.0, 24, 29, 10, 29.5 })
        {
            host.StandEastOf(IronReeds, meters);
        }

        Assert.Equal(1, host.Count(Point2));
        Assert.Equal(0, host.Count(Released));

        host.StandEastOf(IronReeds, 31);
        Assert.Equal(1, host.Count(Released));
        Assert.Null(pois.activePOIDownload);

        // The release at 31 m is what makes this second request possible: the same 24 m started
        // nothing new while the candidate was held.
        host.StandEastOf(IronReeds, 24);
        Assert.Equal(2, host.Count(Point2));
    }

    [Fact]
    public void Exactly_25_m_starts_nothing_and_exactly_30_m_keeps_the_candidate()
    {
        using var host = OpenWithManager();
        var pois = host.Pois();

        // Both limits are strict: 25 is not below 25, so nothing is taken, and 30 is not beyond
        // 30, so nothing is released.
        host.PutCorrectedAt(host.ExactlyEastOf(IronReeds, 25));
        Assert.Null(pois.activePOIDownload);

        // A candidate has to be held before the 30 m check below can show that it is kept.
        host.PutCorrectedAt(Offset(host.PoiPosition(IronReeds), 24.99, 0));
        Assert.Same(host.Marker(IronReeds), pois.activePOIDownload);

        host.PutCorrectedAt(host.ExactlyEastOf(IronReeds, 30));
        host.Step(2);
        Assert.Same(host.Marker(IronReeds), pois.activePOIDownload);
    }

    [Fact]
    public void Walking_from_one_download_area_into_the_next_starts_no_second_download_until_the_first_is_released()
    {
        using var host = OpenWithManager();
        var pois = host.Pois();
        var reeds = host.PoiPosition(IronReeds);
        host.MovePoi(Bridge, Offset(reeds, 40, 0)); // its download area reaches from 15 m to 65 m east of The Iron Reeds

        host.PutCorrectedAt(Offset(reeds, 20, 0));
        Assert.Equal(1, host.Count(Point2));

        // At 27 m the bridge is 13 m away and at 29.9 m only 10.1 m, yet its video is not
        // requested because The Iron Reeds still holds the only slot.
        host.PutCorrectedAt(Offset(reeds, 27, 0)); // inside the bridge's area, still within 30 m of The Iron Reeds
        host.PutCorrectedAt(Offset(reeds, 29.9, 0));
        Assert.Equal(0, host.Count(Point3));

        // PutCorrectedAt runs a single frame, which makes the empty slot between release and next
        // take visible. StandAt runs two and would step past it.
        host.PutCorrectedAt(Offset(reeds, 30.1, 0)); // released in this frame ...
        Assert.Equal(1, host.Count(Released));
        Assert.Equal(0, host.Count(Point3));
        Assert.Null(pois.activePOIDownload);

        host.Step(); // ... and the next candidate is found in the next
        Assert.Equal(1, host.Count(Point3));
        Assert.Same(host.Marker(Bridge), pois.activePOIDownload);
        Assert.Equal(1, host.Count(Point2));
    }

    [Fact]
    public void The_atrium_is_never_downloaded()
    {
        using var host = OpenWithManager();
        host.StandAt(host.PoiPosition(PoiMap.Atrium));
        host.Step(5);

        // The atrium being active proves the visitor has arrived, so the missing download line is
        // not just the result of standing elsewhere.
        Assert.Same(host.Marker(PoiMap.Atrium), host.Pois().activePOI);
        Assert.DoesNotContain(host.Log.Lines(), l => l.StartsWith("POIManager - Predownload video: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_download_manager_the_request_is_reported_once_and_the_walk_goes_on()
    {
        using var host = PoiMap.Open();

        // Both stops are inside the download distance, yet the error is counted once. At 10 m the
        // marker still becomes active, so arrival does not depend on the download manager.
        host.StandEastOf(IronReeds, 20);
        host.StandEastOf(IronReeds, 10);

        var error = "POIManager: no \"VideoDownloadManager\" object to download point2.mp4 with";
        Assert.Equal(1, host.Count(error));
        Assert.Same(host.Marker(IronReeds), host.Pois().activePOI);
    }

    [Fact]
    public async Task While_a_video_downloads_its_percentage_shows_on_the_marker()
    {
        await using var rig = await DownloadRig.StartAsync();
        rig.Serve("point2.mp4", 200_000);
        rig.Server.SlowBytesPerSecond = 100_000; // about two seconds of real time for the body
        rig.Server.FaultMode = ContentServerFaultMode.Slow;
        var host = rig.Host;
        host.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 });
        // This state and the phone's position are set before the scene loads, so that the map
        // starts with them.
        MapState.In(host.Runtime).mapFirstTime = false;
        host.Device.SetPosition(AwayFromPois.Latitude, AwayFromPois.Longitude);
        host.Runtime.Scenes.Load("RARez");
        Assert.True(host.RunUntil(() => host.ActiveSceneName == "RARez" && MapState.In(host.Runtime).isCentered, 10));
        // Continuations run asynchronously so that the rest of the test does not run inline on the
        // thread that opens the temp file.
        var opened = new TaskCompletionSource<SignallingStream>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The hook must be in place before the walk to 20 m starts the transfer. SetResult throws
        // if called twice, so a second opening of a temp file would not pass unnoticed.
        rig.Manager.OpenTempFile = path =>
        {
            var stream = new SignallingStream(path, 1);
            opened.SetResult(stream);
            return stream;
        };

        var label = host.Marker(IronReeds).FindChild(POIDownloadProgress.LabelName)!;
        var text = label.FindChild("Text")!.Find<WorldText>()!;
        Assert.False(label.Active);

        host.StandEastOf(IronReeds, 20);
        var temp = await opened.Task.WaitAsync(DownloadRig.NetworkTimeout);
        await temp.Reached.Task.WaitAsync(DownloadRig.NetworkTimeout); // the body has begun
        // The waits above pass in real time, so a frame is run before the label is read.
        host.Step();

        Assert.True(label.Active);
        // At most two digits are accepted, so the label has to be read while the body is still
        // arriving; "100 %" would not match.
        Assert.Matches(@"^\d{1,2} %$", text.Text);
        Assert.False(host.Marker(WillowGate).FindChild(POIDownloadProgress.LabelName)!.Active);

        await rig.Manager.Transfers[0].Completion.WaitAsync(DownloadRig.NetworkTimeout);
        await rig.WaitForLogAsync("Downloaded video: point2.mp4");
        Assert.False(label.Active);
        Assert.Equal(DownloadState.Cached, DownloadManager.Progress(host.Runtime, "point2.mp4").State);
    }

    /// <summary>
    /// With a length, 421 of 1000 gives 42 %. Without one, 3,250,000 bytes divided by 1,048,576 is
    /// about 3.1, so a megabyte here is 1024 x 1024 bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, 1000L, "0 %")]
    [InlineData(421L, 1000L, "42 %")]
    [InlineData(1000L, 1000L, "100 %")]
    [InlineData(3_250_000L, null, "3.1 MB")]
    public void The_label_shows_the_percentage_or_the_megabytes_without_a_length(long received, long? total, string shown) =>
        Assert.Equal(shown, POIDownloadProgress.LabelText(new DownloadProgress(DownloadState.Downloading, received, total, null)));
}
