/*
 * Tests the simulated settings page: which intents open it, what it signals and how its switches
 * act on the permissions. Make joins a DeviceSettings to a real DevicePermissions and records the
 * page's own two events in order. A page opens through StartActivity or Open and stays until
 * Leave, which reports whether there was one to close.
 */
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Android;


namespace Quorvane.Platform.Tests.Simulation.Device;

/// <summary>The settings app's page as a part of its own, without a runtime.</summary>
public sealed class DeviceSettingsTests
{
    private const string Package = "org.example.artwalk";

    private readonly List<string> _signals = [];
    private readonly DevicePermissions _permissions = new(() => "en", () => "Art Walk");

    private DeviceSettings Make()
    {
        var settings = new DeviceSettings(_permissions, () => "Art Walk", () => Package);
        settings.Changed += () => _signals.Add("changed");
        settings.PageChanged += () => _signals.Add("page");
        return settings;
    }

    /// <summary>
    /// A null scheme gives an intent without any Data, and then part is not used, which is why the
    /// null-forgiving mark on it holds.
    /// </summary>
    private static JavaIntent Intent(string? action, string? scheme, string? part) => new()
    {
        Action = action,
        Data = scheme is null ? null : new JavaUri(scheme, part!, null),
    };

    /// <summary>
    /// Each refused row differs from the first in one respect: no settings app, another package,
    /// another scheme, no data or another action.
    /// </summary>
    [Theory]
    [InlineData(DeviceSettings.ApplicationDetailsSettings, "package", Package, true, true)]
    [InlineData(DeviceSettings.ApplicationDetailsSettings, "package", Package, false, false)] // no settings app
    [InlineData(DeviceSettings.ApplicationDetailsSettings, "package", "org.example.other", true, false)]
    [InlineData(DeviceSettings.ApplicationDetailsSettings, "https", Package, true, false)]
    [InlineData(DeviceSettings.ApplicationDetailsSettings, null, null, true, false)]
    [InlineData("android.settings.WIFI_SETTINGS", "package", Package, true, false)]
    public void Only_the_app_details_intent_for_the_apps_own_package_opens_the_page(string? action, string? scheme, string? part, bool available, bool opens)
    {
        var settings = Make();
        settings.Available = available;

        // The exception is caught rather than asserted here, so rows that open the page and rows
        // that are refused share the checks below.
        var error = Record.Exception(() => settings.StartActivity(Intent(action, scheme, part)));

        // An attempt is recorded even when it throws; Handled tells the two outcomes apart.
        var started = Assert.Single(settings.StartedActivities);
        Assert.Equal((action, opens), (started.Action, started.Handled));
        if (opens)
        {
            Assert.Null(error);
            Assert.Equal(("Art Walk", Package), (settings.Page!.AppName, settings.Page.PackageName));
            Assert.Equal(["changed", "page"], _signals);
        }
        else
        {
            Assert.StartsWith("android.content.ActivityNotFoundException", Assert.IsType<JavaCallException>(error).Message, StringComparison.Ordinal);
            Assert.Null(settings.Page);
            // A refused start leaves the page's state alone, so nobody is told to refresh.
            Assert.Empty(_signals);
        }
    }

    [Fact]
    public void Leaving_closes_the_page_once_and_the_switches_change_the_permissions()
    {
        var settings = Make();
        Assert.False(settings.Leave());

        settings.Open();
        settings.SetPermission(AndroidPermissions.Camera, true);
        Assert.Equal(PermissionState.Granted, _permissions.Get(AndroidPermissions.Camera));
        settings.SetPermission(AndroidPermissions.Camera, false);
        Assert.Equal(PermissionState.Denied, _permissions.Get(AndroidPermissions.Camera));

        Assert.True(settings.Leave());
        Assert.False(settings.Leave());
        Assert.Null(settings.Page);
        // One pair comes from Open and one from the Leave that closed the page. The switches
        // signal through the permissions, not here, and a Leave without a page signals nothing.
        Assert.Equal(["changed", "page", "changed", "page"], _signals);
    }
}
