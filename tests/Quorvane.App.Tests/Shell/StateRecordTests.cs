/*
 * Checks the two state records, GlobalVariable and MapState, which are looked up through a
 * runtime. Within one host they keep their identity and contents across scene changes, while a new
 * host starts with records of its own.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;

namespace Quorvane.App.Tests.Shell;

public sealed class StateRecordTests
{
    [Fact]
    public void Records_start_with_their_initial_values_and_are_the_same_in_every_scene()
    {
        using var host = new HeadlessHost(video: new ScriptedVideo());
        var g = GlobalVariable.In(host.Runtime);
        Assert.True(g.offsiteFirstTime);
        Assert.False(g.UserReachedOnsite || g.UserReachedOffsite || g.UserReachedOffFromOnsite || g.mapAvailable || g.showMoreExpPop);
        Assert.Null(g.chosenPOI);
        Assert.Null(g.textureToUse);
        var m = MapState.In(host.Runtime);
        Assert.True(m.mapFirstTime);
        // The zoom starts at 0, which is not the -1 that a return from the background leaves.
        Assert.Equal(0f, m.zoomLevel);
        Assert.False(m.isCentered);
        Assert.Equal(new Quorvane.Sdk.Map.LatLon(0, 0), m.mapCentre);
        Assert.Equal(0, m.mapVisits);

        // Filled during the splash, the records then pass through the landing and video scenes
        // before they are read again.
        var poi = new PointInfo { name = "Heron Bridge", video = "point4.mp4" };
        g.chosenPOI = poi;
        m.mapVisits = 3;
        Assert.True(host.WaitForScene(SceneNames.Landing, 10));
        ShellFixture.Open(host, SceneNames.Video);
        Assert.Same(g, GlobalVariable.In(host.Runtime));
        Assert.Same(poi, GlobalVariable.In(host.Runtime).chosenPOI);
        Assert.Equal(3, MapState.In(host.Runtime).mapVisits);
    }

    [Fact]
    public void A_new_process_starts_from_fresh_records()
    {
        // The block disposes the first host before the second is made. Both run in one test
        // process, so a value kept in a shared static would still be true below.
        using (var first = new HeadlessHost(video: new ScriptedVideo()))
        {
            GlobalVariable.In(first.Runtime).mapAvailable = true;
        }

        using var second = new HeadlessHost(video: new ScriptedVideo());
        Assert.False(GlobalVariable.In(second.Runtime).mapAvailable);
    }
}
