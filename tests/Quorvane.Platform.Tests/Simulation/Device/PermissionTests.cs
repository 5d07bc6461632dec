/*
 * Tests permissions through the whole simulated phone, where an open dialog also covers the app
 * and pauses its runtime. A test calls Request, looks at PendingDialog and closes it with
 * AnswerDialog, which records the answer and brings up the next queued request, if any. Each test
 * makes its own PhoneFixture, so grants, refusals and queues do not carry over.
 */
using Quorvane.Phone.Permissions;


namespace Quorvane.Platform.Tests.Simulation.Device;

public sealed class PermissionTests
{
    [Fact]
    public void A_granted_permission_stays_granted_and_is_never_asked_again()
    {
        using var phone = new PhoneFixture();
        var device = phone.Device;
        // The same device seen through the service interface, so the requests here go in by that
        // route.
        IPermissionService permissions = device;
        permissions.Request(AndroidPermissions.Camera);
        Assert.Equal(AndroidPermissions.Camera, device.PendingDialog!.Permission);
        Assert.True(device.InBackground, "the dialog covers the app");
        Assert.True(device.AnswerDialog(true));
        Assert.False(device.InBackground);

        // The permission is already granted, so the request opens no dialog and leaves the app in
        // front.
        permissions.Request(AndroidPermissions.Camera);
        Assert.Null(device.PendingDialog);
        Assert.True(permissions.IsGranted(AndroidPermissions.Camera));
    }

    [Fact]
    public void A_refusal_can_be_asked_again_until_the_second_one_makes_the_phone_stop_asking()
    {
        using var phone = new PhoneFixture();
        var device = phone.Device;
        device.Request(AndroidPermissions.FineLocation);
        device.AnswerDialog(false);
        Assert.Equal(PermissionState.Denied, device.GetPermission(AndroidPermissions.FineLocation));

        device.Request(AndroidPermissions.FineLocation);
        // One refusal leaves the state at Denied, which still allows a dialog. The second reaches
        // the default limit and makes it DeniedPermanently.
        Assert.NotNull(device.PendingDialog);
        device.AnswerDialog(false);
        Assert.Equal(PermissionState.DeniedPermanently, device.GetPermission(AndroidPermissions.FineLocation));

        device.Request(AndroidPermissions.FineLocation);
        // The request is turned away without a dialog, so nothing the app does here can win the
        // permission back.
        Assert.Null(device.PendingDialog);
        Assert.False(device.IsGranted(AndroidPermissions.FineLocation));

        // Only the settings page (or a reset) changes it now.
        device.SetPermissionFromSettings(AndroidPermissions.FineLocation, true);
        Assert.True(device.IsGranted(AndroidPermissions.FineLocation));
        // Reset takes away even a granted permission and returns it to NotRequested, as if the app
        // had never asked.
        device.ResetPermissions();
        Assert.Equal(PermissionState.NotRequested, device.GetPermission(AndroidPermissions.FineLocation));
    }

    [Fact]
    public void With_no_limit_the_phone_keeps_asking()
    {
        using var phone = new PhoneFixture();
        // Zero means no limit. Four refusals are twice the default limit of two, and the asserted
        // answer in each round proves that a dialog did open.
        phone.Device.DenialsBeforeDontAskAgain = 0;
        for (var i = 0; i < 4; i++)
        {
            phone.Device.Request(AndroidPermissions.Camera);
            Assert.True(phone.Device.AnswerDialog(false));
        }

        Assert.Equal(PermissionState.Denied, phone.Device.GetPermission(AndroidPermissions.Camera));
    }

    [Fact]
    public void A_request_while_a_dialog_is_up_waits_behind_it_and_a_repeated_one_is_not_doubled()
    {
        using var phone = new PhoneFixture();
        var device = phone.Device;
        device.Request(AndroidPermissions.Camera);
        device.Request(AndroidPermissions.FineLocation);
        device.Request(AndroidPermissions.FineLocation);
        // Camera is already on the open dialog and FineLocation already in the queue, so neither
        // repeat adds an entry.
        device.Request(AndroidPermissions.Camera);
        Assert.Equal([AndroidPermissions.FineLocation], device.QueuedRequests);

        device.AnswerDialog(true);
        Assert.Equal(AndroidPermissions.FineLocation, device.PendingDialog!.Permission);
        // Answering one dialog opens the next within the same call, so the app must not come to
        // the front in between.
        Assert.True(device.InBackground, "the next dialog keeps the app covered");
        device.AnswerDialog(false);
        Assert.Null(device.PendingDialog);
        Assert.False(device.AnswerDialog(true));
    }

    [Fact]
    public void A_permission_the_app_does_not_declare_is_refused_without_a_dialog()
    {
        using var phone = new PhoneFixture();
        // With no dialog there is nothing to answer: the state goes to Denied within the request
        // itself.
        phone.Device.Request("android.permission.READ_CONTACTS");
        Assert.Null(phone.Device.PendingDialog);
        Assert.Equal(PermissionState.Denied, phone.Device.GetPermission("android.permission.READ_CONTACTS"));
    }

    [Fact]
    public void The_dialog_pauses_the_app_as_a_phone_does_and_speaks_the_phone_language()
    {
        using var phone = new PhoneFixture();
        var seen = new List<string>();
        // Set before the request, because a dialog takes its language when it opens.
        phone.Device.SystemLanguage = "eu";
        phone.Device.BackgroundChanged += b => seen.Add(b ? "covered" : "front");

        phone.Device.Request(AndroidPermissions.Camera);
        var dialog = phone.Device.PendingDialog!;
        Assert.Equal("Baimendu", dialog.AllowText);
        Assert.Equal("Ez baimendu", dialog.DenyText);
        Assert.Equal("Lantern Tour aplikazioari argazkiak ateratzeko eta bideoak grabatzeko baimena eman nahi diozu?", dialog.Message);
        Assert.False(phone.Runtime.App.IsFocused);
        Assert.True(phone.Runtime.App.IsPaused);

        phone.Device.AnswerDialog(true);
        Assert.True(phone.Runtime.App.IsFocused);
        Assert.False(phone.Runtime.App.IsPaused);
        // One event for covering and one for uncovering: the app is told of each change once.
        Assert.Equal(["covered", "front"], seen);
    }

    [Fact]
    public void Coming_back_from_the_home_screen_while_a_dialog_is_up_keeps_the_app_paused()
    {
        using var phone = new PhoneFixture();
        phone.Device.Request(AndroidPermissions.Camera);
        // Two things now keep the app in the background, the home screen and the dialog. Coming to
        // the foreground lifts only the first, so the app stays paused until the dialog is
        // answered.
        phone.Device.SendToBackground();
        phone.Device.BringToForeground();
        Assert.True(phone.Device.InBackground);
        phone.Device.AnswerDialog(true);
        Assert.False(phone.Device.InBackground);
    }
}
