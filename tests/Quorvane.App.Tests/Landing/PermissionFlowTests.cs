/*
 * Follows the Begin button through the camera and location permissions: granted beforehand,
 * allowed in the dialogs, refused, and refused with the settings page unavailable. The camera is
 * asked first, and the location permission and location service come into play after it is
 * granted. The tests also cover how ClosePopupController ends a popup and how pausing the app
 * hides the permission popups. Much of the evidence is the log, so a test takes a mark before
 * acting and reads the lines since, which keeps start-up lines and earlier attempts out of the
 * result.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Landing.Scripts;
using Quorvane.App.Site;
using Quorvane.Engine.UI;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Tests.Landing;

public sealed class PermissionFlowTests
{
    [Fact]
    public void Both_permissions_granted_show_no_dialog_and_no_popup_and_go_straight_to_the_location_start_up()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.OnSite(LandingFixture.Site(host)));
        var mark = host.Log.LastIndex;

        host.Tap("BeginButton");

        // Read straight after the tap with no step or wait between, so both permission checks and
        // the start of the location service must happen within the tap itself.
        var lines = LandingFixture.Since(host, mark);
        // The filter drops unrelated lines but keeps the order, so this also checks that the
        // camera is tested before the location and that the service starts after both.
        Assert.Equal(
            ["already allowed RequestUserPermission.Camera", "already allowed RequestUserPermission.FineLocation", "Input location status: Initializing"],
            lines.Where(l => l.StartsWith("already", StringComparison.Ordinal) || l.StartsWith("Input location", StringComparison.Ordinal)));
        Assert.Empty(host.Device.PermissionRequests);
        Assert.Null(host.Device.PendingDialog);
        Assert.False(host.Device.InBackground);
        foreach (var popup in new[] { "CameraPopup", "LocationPopup", "OnsitePopup", "OffsitePopup" })
        {
            Assert.False(LandingFixture.Shown(host, popup), popup);
        }
    }

    [Fact]
    public void The_dialogs_pause_the_app_and_their_answers_lead_on_to_the_map_through_the_loader()
    {
        using var host = LandingFixture.Start();
        // Only the position is prepared. The permissions stay unrequested, so each has to be asked
        // for in a dialog.
        LandingFixture.Place(host, LocationPresets.OnSite(LandingFixture.Site(host)));
        var mark = host.Log.LastIndex;

        host.Tap("BeginButton");
        Assert.True(host.RunUntil(() => host.Device.PendingDialog is not null, 2));
        Assert.Equal(AndroidPermissions.Camera, host.Device.PendingDialog!.Permission);
        Assert.True(host.Device.InBackground, "the system dialog covers the app");
        var lines = LandingFixture.Since(host, mark);
        Assert.Contains("OnFocusChanged: False", lines);
        Assert.Contains("OnPauseChanged: True", lines);

        host.Advance(3); // the visitor takes a while to answer; no app frame runs meanwhile
        host.Tap("SystemDialogAllow");
        // The location dialog opens once the camera has been answered. The app must be running
        // again by then, since the next request comes from its own flow.
        Assert.True(host.RunUntil(() => host.Device.PendingDialog is not null, 2));
        Assert.Equal(AndroidPermissions.FineLocation, host.Device.PendingDialog!.Permission);
        host.Tap("SystemDialogAllow");

        Assert.True(host.WaitForScene(SceneNames.Map, 10));
        lines = LandingFixture.Since(host, mark);
        Assert.Contains("allowed RequestUserPermission.CameraTrue", lines);
        Assert.Contains("allowed RequestUserPermission.FineLocationTrue", lines);
        Assert.Contains("OnBoardingMapScene", lines);
        // IndexOf gives -1 for a missing line. The check above has shown that OnBoardingMapScene
        // is present, so a greater index proves both that the loader line exists and that it comes
        // later.
        Assert.True(lines.IndexOf("SceneUnLoadAnimation: RARez") > lines.IndexOf("OnBoardingMapScene"), "the map comes through the scene loader");
        Assert.Contains("SceneLoaderCanvas animation finished", lines);
        // The landing flow stopped the service after its fix; the map's device provider starts it again.
        Assert.True(host.Device.Location.StopCount > 0, "the landing flow stops the location service after its fix");
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOffsite);
    }

    [Fact]
    public void Camera_refused_shows_the_camera_popup_and_the_location_permission_is_never_asked()
    {
        using var host = LandingFixture.Start();
        // The booleans are the answers in the order asked: a lone false refuses the camera, and
        // true followed by false allows the camera and refuses the location.
        LandingFixture.BeginAnswering(host, false);

        Assert.True(host.WaitForLog("denied RequestUserPermission.CameraFalse", 3));
        Assert.True(LandingFixture.Shown(host, "CameraPopup"));
        // Twenty further seconds give a late location request or service start time to show
        // itself.
        host.Advance(20);
        Assert.Equal([AndroidPermissions.Camera], host.Device.PermissionRequests);
        Assert.Null(host.Device.PendingDialog);
        Assert.Equal(0, host.Device.Location.StartCount);
        // NotRequested tells a permission that was not asked for from one that was refused.
        Assert.Equal(PermissionState.NotRequested, host.Device.GetPermission(AndroidPermissions.FineLocation));
    }

    [Fact]
    public void Location_refused_shows_the_location_popup_whose_artworks_button_opens_the_off_site_scene()
    {
        using var host = LandingFixture.Start();
        LandingFixture.BeginAnswering(host, true, false);

        Assert.True(host.WaitForLog("denied RequestUserPermission.FineLocationFalse", 3));
        Assert.True(LandingFixture.Shown(host, "LocationPopup"));
        // The camera alone does not start the location service; a refused location permission
        // leaves the count at zero.
        Assert.Equal(0, host.Device.Location.StartCount);

        var mark = host.Log.LastIndex;
        host.Tap("LocationArtworksButton");
        Assert.True(host.WaitForScene(SceneNames.Offsite, 3));
        var lines = LandingFixture.Since(host, mark);
        Assert.Contains("closePopup", lines);
        // Logged while the close waits for the popup's animation to run, in contrast to the popup
        // that is already at its end, where this line is absent.
        Assert.Contains("in while loop true", lines);
        Assert.Contains("closePopup animation finished", lines);
        Assert.Contains("SceneUnLoadAnimation: RUDororud", lines);
    }

    [Fact]
    public void Close_plays_the_closing_animation_then_hides_the_popup()
    {
        using var host = LandingFixture.Start();
        LandingFixture.BeginAnswering(host, false);
        Assert.True(host.WaitForLog("denied RequestUserPermission.CameraFalse", 3));
        host.Advance(1);
        var mark = host.Log.LastIndex;

        host.Tap("CameraCloseButton");
        // Searches from the mark, then gives one more step before the popup is expected to be
        // hidden.
        Assert.True(host.WaitForLog("finished closePopupAnimationWait", 2, mark));
        host.Step();
        Assert.False(LandingFixture.Shown(host, "CameraPopup"));
        var lines = LandingFixture.Since(host, mark);
        Assert.True(lines.IndexOf("closePopup animation finished") < lines.IndexOf("finished closePopupAnimationWait"));
    }

    [Fact]
    public void A_popup_already_at_the_end_of_its_state_closes_after_a_tenth_of_a_second_without_animating()
    {
        using var host = LandingFixture.Start();
        // With frames of 0.01 s the tenth of a second spans ten frames, so the measured time can
        // be compared to six decimals.
        host.FrameSeconds = 0.01;
        var popup = new Engine.Core.SceneObject(host.Runtime, "StillPopup");
        var controller = new Engine.Animation.MachineDefinition("Still").Flag("ClosePopup");
        // The machine has one state and no transition for ClosePopup, so raising the flag moves
        // nothing. After the 0.5 s below, its 0.2 s clip is well past the end.
        controller.State("Shown", new Engine.Animation.Clip("Shown", 0.2f));
        popup.Attach<Engine.Animation.AnimationMachine>().Definition = controller;
        host.Advance(0.5);
        var closer = host.Find("ClosePopupController")!.Find<ClosePopupController>()!;
        var mark = host.Log.LastIndex;
        var started = host.Runtime.Clocks.ElapsedPrecise;
        double? doneAt = null;

        // Close is a sequence and has to be started on a component to advance with the frames. Its
        // callback records the moment it finishes.
        closer.StartSequence(closer.Close(popup, () => doneAt = host.Runtime.Clocks.ElapsedPrecise));
        host.Advance(0.5);

        Assert.NotNull(doneAt);
        Assert.Equal(0.1, doneAt!.Value - started, 6);
        var lines = LandingFixture.Since(host, mark);
        Assert.DoesNotContain("in while loop true", lines);
        // Matching the whole list shows that nothing else was logged between the two lines.
        Assert.Equal(["closePopup", "closePopup animation finished"], lines);
    }

    [Fact]
    public void Pausing_hides_both_permission_popups()
    {
        using var host = LandingFixture.Start();
        LandingFixture.BeginAnswering(host, false);
        Assert.True(host.WaitForLog("denied RequestUserPermission.CameraFalse", 3));
        Assert.True(LandingFixture.Shown(host, "CameraPopup"));

        // Sending the app to the background stands for whatever covers it, such as the settings
        // page. Both popups are checked after the return, although just the camera's was open.
        host.Background(5);
        host.Step(2);

        Assert.False(LandingFixture.Shown(host, "CameraPopup"));
        Assert.False(LandingFixture.Shown(host, "LocationPopup"));
    }

    [Fact]
    public void A_popup_left_open_by_a_failed_settings_hand_off_is_invisible_and_lets_taps_through()
    {
        using var host = LandingFixture.Start();
        // Without a settings page nothing covers the app, so the pause that would hide the popup
        // does not come. What is left is a popup that is still there but closed by its animation.
        host.Device.SettingsAvailable = false;
        LandingFixture.BeginAnswering(host, false);
        Assert.True(host.WaitForLog("denied RequestUserPermission.CameraFalse", 3));
        host.Advance(1);

        host.Tap("CameraSettingsButton");
        Assert.True(host.WaitForLog("closePopup animation finished", 2));
        host.Step(2);

        Assert.StartsWith("GoToSettings failed: android.content.ActivityNotFoundException", host.Log.Lines().Last(l => l.StartsWith("GoToSettings", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The Java references have to be released on the failing path too.
        Assert.Equal(0, host.Device.Java.LiveReferences);
        Assert.Equal(SceneNames.Landing, host.ActiveSceneName);
        var popup = host.Find("CameraPopup")!;
        Assert.Equal(0f, popup.Find<OpacityGroup>()!.Opacity, 3);
        // Opacity alone would leave an invisible popup catching taps. With BlocksPointer off, the
        // Begin button beneath can be reached.
        Assert.False(popup.Find<OpacityGroup>()!.BlocksPointer);

        // Begin is reachable through the closed popup, and a second refusal shows it again.
        var mark = host.Log.LastIndex;
        LandingFixture.BeginAnswering(host, false);
        // The mark matters here because the first refusal logged the same line, which would
        // satisfy the wait at once.
        Assert.True(host.WaitForLog("denied RequestUserPermission.CameraFalse", 3, mark));
        host.Advance(0.5);
        Assert.Equal(1f, popup.Find<OpacityGroup>()!.Opacity, 3);
    }
}
