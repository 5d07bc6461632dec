using Quorvane.App.Hosting;
using Quorvane.App.Site;
using Quorvane.App.Tests.Shell;
using Quorvane.Engine.Core;
using Quorvane.Phone.Permissions;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Landing;

/// <summary>The app headless on its landing screen, with the site's positions and a few shortcuts.</summary>
internal static class LandingFixture
{
    public static HeadlessHost Start()
    {
        var host = ShellFixture.AtLanding();
        Assert.True(host.RunUntil(() => host.Host.Localization.InitializationOperation.IsComplete, 5), "the locale tables should load");
        host.Step(2);
        return host;
    }

    public static SiteData Site(HeadlessHost host) => host.Runtime.Services.Get<SiteData>();

    public static void Place(HeadlessHost host, LatLon p) => host.Device.SetPosition(p.Latitude, p.Longitude);

    public static void GrantBoth(HeadlessHost host)
    {
        host.Device.SetPermission(AndroidPermissions.Camera, PermissionState.Granted);
        host.Device.SetPermission(AndroidPermissions.FineLocation, PermissionState.Granted);
    }

    public static List<string> Since(HeadlessHost host, long mark) => host.Log.Since(mark).ConvertAll(e => e.Text);

    public static bool Shown(HeadlessHost host, string name) => host.Find(name) is not null;

    /// <summary>Taps Begin, and answers each system dialog that comes up with the given answers in order.</summary>
    public static void BeginAnswering(HeadlessHost host, params bool[] answers)
    {
        host.Tap("BeginButton");
        foreach (var allow in answers)
        {
            Assert.True(host.RunUntil(() => host.Device.PendingDialog is not null, 5), "a permission dialog should come up");
            host.Tap(allow ? "SystemDialogAllow" : "SystemDialogDeny");
        }
    }

    /// <summary>The surviving location-check object (in the survivors' scene), if any.</summary>
    public static SceneObject? SurvivingCheck(HeadlessHost host) =>
        host.Runtime.Scenes.SurvivorScene.RootObjects.FirstOrDefault(o => o.Name == "LocationPermissionCheck");
}
