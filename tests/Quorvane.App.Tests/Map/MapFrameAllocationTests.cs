using Quorvane.App.Hosting;
using Quorvane.App.Site;
using Quorvane.App.Tests.Landing;
using Quorvane.Sdk.Map;
using Quorvane.Tests.Shared;

namespace Quorvane.App.Tests.Map;

/// <summary>
/// The map screen as a visitor reaches it, from the landing screen: a steady frame (no finger,
/// nothing loading) allocates nothing on the main thread, with the renderer's reads of the
/// scene (cameras, meshes, canvases and the UI tree) in every frame.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public sealed class MapFrameAllocationTests
{
    private const int Frames = 200;

    [Fact]
    public void A_steady_frame_of_the_map_screen_allocates_nothing_under_the_onboarding_under_the_safety_notice_and_alone()
    {
        using var host = LandingFixture.Start();
        var renderer = new TreeWalkingRenderer();
        host.Runtime.Renderer = renderer;
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.OnSite(LandingFixture.Site(host)));
        host.Tap("BeginButton");
        Assert.True(host.WaitForScene("RARez", 10), "Begin leads on to the map");

        // First visit: the onboarding screen over the map.
        Settle(host);
        Assert.NotNull(host.Find("OnboardingCanvas"));
        AssertSteadyFramesAllocateNothing(host, "under the onboarding screen");

        // Its two pages, then the safety notice that follows a few seconds later.
        host.Tap("OnboardingNextButton");
        host.Tap("OnboardingGotItButton");
        Assert.True(host.WaitForLog("ShowSafetyOverlay - showPopup", 10));
        Settle(host);
        Assert.NotNull(host.Find("ActiveSafetyOverlay"));
        AssertSteadyFramesAllocateNothing(host, "under the safety notice");

        // The map alone, its site checks on.
        host.Tap("SafetyGotItButton");
        Assert.True(host.WaitForLog("startLocationChecks", 10));
        Settle(host);
        Assert.Null(host.Find("SafetyCheck"));
        AssertSteadyFramesAllocateNothing(host, "on the map alone");

        var (cameras, meshes, canvases, graphics) = renderer.Last;
        Assert.True(cameras > 0 && meshes > 0 && canvases > 0 && graphics > 0, $"the frames walked a real scene: {renderer.Last}");
    }

    /// <summary>Lets animations end and every tile the map asked for arrive (those around the view too).</summary>
    private static void Settle(HeadlessHost host)
    {
        host.Advance(3);
        var map = host.FindComponent<MapView>()!;
        Assert.True(host.RunUntil(() => map.AllVisibleTilesReady && map.TileSource is { PendingCount: 0 }, 30), "the map's tiles are drawn");
        host.Step(2);
    }

    private static void AssertSteadyFramesAllocateNothing(HeadlessHost host, string what)
    {
        var mark = host.Log.LastIndex;
        var runs = SteadyFrames.Allocations(host.Step, Frames);
        Assert.True(runs[^1] == 0, $"{Frames} steady frames {what} allocated {SteadyFrames.Describe(runs)}; the log meanwhile: {string.Join(" | ", host.Log.Since(mark).ConvertAll(e => e.Text))}");
    }
}
