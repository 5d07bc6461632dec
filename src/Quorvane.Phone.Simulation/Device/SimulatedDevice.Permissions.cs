using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.SystemUi;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The device's permission members are views of its <see cref="Permissions"/> part. A request
/// shows the system dialog, which covers the app: the app loses the focus and is paused until the
/// dialog is answered, as on a phone.
/// </summary>
public sealed partial class SimulatedDevice : IPermissionService
{
    /// <summary>Raised whenever a permission, the dialog or the settings page changes (for the panel and the system screens).</summary>
    public event Action? SystemStateChanged;

    /// <summary>The runtime permissions, the manifest and the permission dialog.</summary>
    public DevicePermissions Permissions { get; }

    /// <summary>The permissions the app declares (its manifest); the settings page lists these.</summary>
    public IReadOnlyList<string> DeclaredPermissions => Permissions.DeclaredPermissions;

    /// <summary>The dialog on screen, or null.</summary>
    public PermissionDialog? PendingDialog => Permissions.PendingDialog;

    /// <summary>Requests waiting behind the dialog on screen, oldest first.</summary>
    public IReadOnlyList<string> QueuedRequests => Permissions.QueuedRequests;

    /// <inheritdoc cref="DevicePermissions.DenialsBeforeDontAskAgain"/>
    public int DenialsBeforeDontAskAgain
    {
        get => Permissions.DenialsBeforeDontAskAgain;
        set => Permissions.DenialsBeforeDontAskAgain = value;
    }

    /// <summary>The phone's interface language (two-letter code): the system screens speak it, and the app takes it at first start.</summary>
    public string SystemLanguage { get; set; }

    /// <summary>Every request the app made, in order (for tests and the panel's history).</summary>
    public List<string> PermissionRequests => Permissions.Requests;

    /// <summary>True while a system screen covers the app.</summary>
    public bool SystemScreenShowing => PendingDialog is not null || SettingsPage is not null;

    /// <summary>Adds a permission to the app's manifest (the gallery's write permission, for example).</summary>
    public void DeclarePermission(string permission) => Permissions.Declare(permission);

    public PermissionState GetPermission(string permission) => Permissions.Get(permission);

    /// <summary>Sets a permission's state directly (the panel, scripts, tests).</summary>
    public void SetPermission(string permission, PermissionState state) => Permissions.Set(permission, state);

    /// <summary>Forgets every answer, as clearing the app's data does; an open dialog is closed unanswered.</summary>
    public void ResetPermissions() => Permissions.Reset();

    public bool IsGranted(string permission) => Permissions.IsGranted(permission);

    public void Request(string permission) => Permissions.Request(permission);

    /// <summary>Answers the dialog on screen, as the visitor's tap would; false when there is none.</summary>
    public bool AnswerDialog(bool allow) => Permissions.AnswerDialog(allow);

    private DevicePermissions CreatePermissions()
    {
        var permissions = new DevicePermissions(() => SystemLanguage, () => Runtime.App.AppName);
        permissions.Changed += Changed;
        permissions.DialogChanged += ReportForeground;
        return permissions;
    }

    private void Changed() => SystemStateChanged?.Invoke();
}
