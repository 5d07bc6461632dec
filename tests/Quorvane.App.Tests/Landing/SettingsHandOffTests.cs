/*
 * Follows the visitor from a permission popup to the system's app details page and back. Each case
 * first refuses a permission to bring up its popup, then checks the intent sent, the release of
 * the Java references, the pause while the page covers the app and the resumption on return. The
 * log mark is taken again before each stage, so that the focus and pause lines of leaving are not
 * mistaken for those of coming back.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Tests.Landing;

public sealed class SettingsHandOffTests
{
    /// <summary>
    /// The camera popup needs one refusal. The location popup needs the camera allowed first,
    /// because the location is asked for after it.
    /// </summary>
    [Theory]
    [InlineData("CameraSettingsButton", false)]
    [InlineData("LocationSettingsButton", true)]
    public void Open_settings_starts_the_app_details_intent_releases_every_reference_and_resumes_on_back(string button, bool cameraAllowed)
    {
        using var host = LandingFixture.Start();
        if (cameraAllowed)
        {
            LandingFixture.BeginAnswering(host, true, false);
            Assert.True(host.WaitForLog("denied RequestUserPermission.FineLocationFalse", 3));
        }
        else
        {
            LandingFixture.BeginAnswering(host, false);
            Assert.True(host.WaitForLog("denied RequestUserPermission.CameraFalse", 3));
        }

        host.Advance(1);
        var mark = host.Log.LastIndex;
        host.Tap(button);
        Assert.True(host.RunUntil(() => host.Device.SettingsPage is not null, 2));

        var intent = Assert.Single(host.Device.StartedActivities);
        Assert.Equal("android.settings.APPLICATION_DETAILS_SETTINGS", intent.Action);
        Assert.Equal("package:" + host.Runtime.App.PackageId, intent.Data);
        Assert.Equal(["android.intent.category.DEFAULT"], intent.Categories);
        Assert.Equal(0x10000000, intent.Flags);
        Assert.True(intent.Handled);
        Assert.Equal(0, host.Device.Java.LiveReferences);
        // Read together with the zero above: five references were made and none is left, so the
        // zero does not merely mean that Java was not called.
        Assert.Equal(5, host.Device.Java.ReferencesCreated);

        // The page covers the app: focus lost, then paused; the popups are hidden.
        Assert.True(host.Device.InBackground);
        var lines = LandingFixture.Since(host, mark);
        Assert.True(lines.IndexOf("OnFocusChanged: False") < lines.IndexOf("OnPauseChanged: True"));
        Assert.False(LandingFixture.Shown(host, "CameraPopup"));
        Assert.False(LandingFixture.Shown(host, "LocationPopup"));
        Assert.Equal(host.Runtime.App.AppName, host.Device.SettingsPage!.AppName);

        var frames = host.Runtime.Clocks.FrameNumber;
        // Two seconds pass while the page is open, and the unchanged frame number shows that the
        // app runs no frame behind it.
        host.Advance(2);
        Assert.Equal(frames, host.Runtime.Clocks.FrameNumber);

        // The visitor switches the missing permissions on and goes back: resumed, then focused.
        if (!cameraAllowed)
        {
            // In the location case the camera was already allowed, and a tap on its toggle would
            // switch it off.
            host.Tap("PermissionToggle " + AndroidPermissions.Camera);
        }

        host.Tap("PermissionToggle " + AndroidPermissions.FineLocation);
        Assert.Equal(PermissionState.Granted, host.Device.GetPermission(AndroidPermissions.Camera));
        Assert.Equal(PermissionState.Granted, host.Device.GetPermission(AndroidPermissions.FineLocation));
        mark = host.Log.LastIndex;
        host.Tap("AppDetailsBack");
        Assert.Null(host.Device.SettingsPage);
        lines = LandingFixture.Since(host, mark);
        // The order is the reverse of leaving, where the focus goes before the pause. The joined
        // lines serve as the failure message.
        Assert.True(lines.IndexOf("OnPauseChanged: False") < lines.IndexOf("OnFocusChanged: True"), string.Join(" | ", lines));
        host.Step();
        Assert.True(host.Runtime.Clocks.FrameNumber > frames);

        // Begin tests both permissions anew.
        mark = host.Log.LastIndex;
        host.Tap("BeginButton");
        lines = LandingFixture.Since(host, mark);
        // These lines show that the grants made on the settings page are picked up by a new check,
        // with no dialog in between.
        Assert.Contains("already allowed RequestUserPermission.Camera", lines);
        Assert.Contains("already allowed RequestUserPermission.FineLocation", lines);
        Assert.Equal(SceneNames.Landing, host.ActiveSceneName);
    }
}
