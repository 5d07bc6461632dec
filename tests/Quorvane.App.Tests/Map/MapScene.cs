using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Site;
using Quorvane.App.Tests.Site;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

/// <summary>The map scene run headless with the phone at a position, framed and ready.</summary>
internal static class MapScene
{
    public static readonly SiteData Site = SiteLoader.Load(SiteFolder.Content());

    /// <summary>A position on the south bank path, inside the museum's box and away from the water.</summary>
    public static LatLon OnSite => Site.Pois[1].Position;

    /// <summary>
    /// Opens the map with the phone at <paramref name="at"/>. Unless <paramref name="firstVisit"/>,
    /// the map counts as seen before, so no onboarding screen covers it and touch is on. With
    /// <paramref name="debugEntry"/> the run has used the landing's debug entry, so the map shows
    /// its debug controls.
    /// </summary>
    public static HeadlessHost Open(LatLon? at = null, Action<HeadlessHost>? before = null, bool firstVisit = false, bool debugEntry = false)
    {
        var host = new HeadlessHost(firstScene: "RARez", start: false);
        host.Runtime.Services.Set(new MapTileSettings { TilePixels = 64 });
        var position = at ?? OnSite;
        host.Device.SetPosition(position.Latitude, position.Longitude);
        if (!firstVisit)
        {
            MapState.In(host.Runtime).mapFirstTime = false;
        }

        if (debugEntry)
        {
            App.Landing.Scripts.DebugEntry.For(host.Runtime).Use();
        }

        before?.Invoke(host);
        host.Host.Start();
        Assert.True(host.RunUntil(() => host.ActiveSceneName == "RARez" && MapState.In(host.Runtime).isCentered, 10), "the map should frame itself once the first fix is in");
        host.Step(2);
        return host;
    }

    public static MapView Map(this HeadlessHost host) => host.FindComponent<MapView>()!;
}
