/*
 * Tests DevicePermissions on its own, fed by two lambdas for the phone's language and the app's
 * name. Each test builds its subject through Make, which subscribes both events to one list, so
 * the order of change and dialog signals can be checked as well as their number. xUnit makes a new
 * instance of the class for each test, so the list and the two strings start afresh every time.
 */
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.Device;


namespace Quorvane.Platform.Tests.Simulation.Device;

/// <summary>
/// The permissions as a part of their own, without a runtime: what they remember, and the two
/// signals the device turns into the panel's refresh and the app's pause and focus.
/// </summary>
public sealed class DevicePermissionsTests
{
    private readonly List<string> _signals = [];
    private string _language = "en";
    private string _product = "Art Walk";

    private DevicePermissions Make()
    {
        // The lambdas read the fields when they are called, so a test may change the language or
        // the name after Make and a dialog opened later shows the new values.
        var permissions = new DevicePermissions(() => _language, () => _product);
        permissions.Changed += () => _signals.Add("changed");
        permissions.DialogChanged += () => _signals.Add("dialog");
        return permissions;
    }

    [Fact]
    public void The_dialog_signals_come_after_the_change_and_a_plain_setting_gives_no_dialog_signal()
    {
        var permissions = Make();

        permissions.Request(AndroidPermissions.Camera);
        Assert.Equal(["changed", "dialog"], _signals);

        // The camera dialog stays open through the next four calls, so a dialog signal in the list
        // could only come from them.
        _signals.Clear();
        permissions.Set(AndroidPermissions.FineLocation, PermissionState.Granted);
        permissions.SetFromSettings(AndroidPermissions.FineLocation, false);
        permissions.Declare("android.permission.WRITE_EXTERNAL_STORAGE");
        permissions.Declare("android.permission.WRITE_EXTERNAL_STORAGE"); // already declared: nothing
        Assert.Equal(["changed", "changed", "changed"], _signals);

        _signals.Clear();
        Assert.True(permissions.AnswerDialog(true));
        Assert.Equal(["changed", "dialog"], _signals);

        _signals.Clear();
        // No dialog is open any more, so the answer returns false. It and Reset together leave one
        // pair of signals.
        Assert.False(permissions.AnswerDialog(true));
        permissions.Reset();
        Assert.Equal(["changed", "dialog"], _signals);
    }

    [Fact]
    public void The_dialog_speaks_the_language_and_names_the_app_as_they_are_when_it_opens()
    {
        var permissions = Make();
        _language = "es";
        _product = "Paseo";

        permissions.Request(AndroidPermissions.Camera);

        Assert.Equal("Permitir", permissions.PendingDialog!.AllowText);
        Assert.Contains("Paseo", permissions.PendingDialog.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_page_forgets_the_refusals_so_far()
    {
        var permissions = Make();
        permissions.Request(AndroidPermissions.Camera);
        permissions.AnswerDialog(false); // one refusal of two

        // This starts the count of refusals again. Without it the next refusal would be the second
        // of two and the state already DeniedPermanently, not Denied.
        permissions.SetFromSettings(AndroidPermissions.Camera, false);
        permissions.Request(AndroidPermissions.Camera);
        permissions.AnswerDialog(false);

        Assert.Equal(PermissionState.Denied, permissions.Get(AndroidPermissions.Camera)); // counted from the settings page on
        permissions.Request(AndroidPermissions.Camera);
        permissions.AnswerDialog(false);
        Assert.Equal(PermissionState.DeniedPermanently, permissions.Get(AndroidPermissions.Camera));
    }

    [Fact]
    public void A_queued_request_answered_meanwhile_is_skipped_when_the_dialog_closes()
    {
        var permissions = Make();
        permissions.Request(AndroidPermissions.Camera);
        permissions.Request(AndroidPermissions.FineLocation);
        Assert.Equal([AndroidPermissions.FineLocation], permissions.QueuedRequests);

        // Granted while it waits behind the camera dialog, so closing that dialog must drop the
        // request instead of opening a dialog for it.
        permissions.Set(AndroidPermissions.FineLocation, PermissionState.Granted);
        permissions.AnswerDialog(true);

        Assert.Null(permissions.PendingDialog);
        Assert.Empty(permissions.QueuedRequests);
        // The history keeps both requests in the order they were made, even the one that got no
        // dialog.
        Assert.Equal([AndroidPermissions.Camera, AndroidPermissions.FineLocation], permissions.Requests);
    }
}
