using Quorvane.Platform.Android;
using Quorvane.Platform.SystemUi;

namespace Quorvane.Platform.Device;

/// <summary>
/// Runtime permissions, remembered as a phone remembers them: a granted permission stays granted
/// and is never asked again; a refused one can be asked again, until it has been refused
/// <see cref="DenialsBeforeDontAskAgain"/> times, after which the phone answers "no" by itself
/// (Android's "don't ask again") and only the settings page or a reset changes it. A request
/// shows the system dialog, which covers the app: the app loses the focus and is paused until the
/// dialog is answered, as on a phone. A request made while a dialog is up waits in line behind it.
/// </summary>
public sealed partial class SimulatedDevice : IPermissionService
{
    private readonly Dictionary<string, PermissionState> _permissions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _denials = new(StringComparer.Ordinal);
    private readonly List<string> _declared = [Permission.Camera, Permission.FineLocation];
    private readonly List<string> _queuedRequests = [];

    /// <summary>Raised whenever a permission, the dialog or the settings page changes (for the panel and the system screens).</summary>
    public event Action? SystemStateChanged;

    /// <summary>The permissions the app declares (its manifest); the settings page lists these.</summary>
    public IReadOnlyList<string> DeclaredPermissions => _declared;

    /// <summary>The dialog on screen, or null.</summary>
    public PermissionDialog? PendingDialog { get; private set; }

    /// <summary>Requests waiting behind the dialog on screen, oldest first.</summary>
    public IReadOnlyList<string> QueuedRequests => _queuedRequests;

    /// <summary>How many refusals make the phone stop asking (two, as Android 11 and later do); 0 never stops asking.</summary>
    public int DenialsBeforeDontAskAgain { get; set; } = 2;

    /// <summary>The phone's interface language (two-letter code): the system screens speak it, and the app takes it at first start.</summary>
    public string SystemLanguage { get; set; }

    /// <summary>Every request the app made, in order (for tests and the panel's history).</summary>
    public List<string> PermissionRequests { get; } = [];

    /// <summary>True while a system screen covers the app.</summary>
    public bool SystemScreenShowing => PendingDialog is not null || SettingsPage is not null;

    /// <summary>Adds a permission to the app's manifest (the gallery's write permission, for example).</summary>
    public void DeclarePermission(string permission)
    {
        if (!_declared.Contains(permission))
        {
            _declared.Add(permission);
            Changed();
        }
    }

    public PermissionState GetPermission(string permission) =>
        _permissions.TryGetValue(permission, out var s) ? s : PermissionState.NotRequested;

    /// <summary>Sets a permission's state directly (the panel, scripts, tests).</summary>
    public void SetPermission(string permission, PermissionState state)
    {
        _permissions[permission] = state;
        if (state is PermissionState.NotRequested or PermissionState.Granted)
        {
            _denials.Remove(permission);
        }

        Changed();
    }

    /// <summary>Forgets every answer, as clearing the app's data does; an open dialog is closed unanswered.</summary>
    public void ResetPermissions()
    {
        _permissions.Clear();
        _denials.Clear();
        _queuedRequests.Clear();
        PendingDialog = null;
        Changed();
        ReportForeground();
    }

    public bool HasUserAuthorizedPermission(string permission) => GetPermission(permission) == PermissionState.Granted;

    public void RequestUserPermission(string permission)
    {
        PermissionRequests.Add(permission);
        if (!NeedsDialog(permission))
        {
            return;
        }

        if (PendingDialog is not null)
        {
            if (PendingDialog.Permission != permission && !_queuedRequests.Contains(permission))
            {
                _queuedRequests.Add(permission);
            }

            return;
        }

        ShowDialog(permission);
    }

    /// <summary>Answers the dialog on screen, as the visitor's tap would; false when there is none.</summary>
    public bool AnswerDialog(bool allow)
    {
        if (PendingDialog is not { } dialog)
        {
            return false;
        }

        var permission = dialog.Permission;
        if (allow)
        {
            _permissions[permission] = PermissionState.Granted;
            _denials.Remove(permission);
        }
        else
        {
            var count = _denials.GetValueOrDefault(permission) + 1;
            _denials[permission] = count;
            _permissions[permission] = DenialsBeforeDontAskAgain > 0 && count >= DenialsBeforeDontAskAgain
                ? PermissionState.DeniedPermanently
                : PermissionState.Denied;
        }

        PendingDialog = null;
        while (_queuedRequests.Count > 0)
        {
            var next = _queuedRequests[0];
            _queuedRequests.RemoveAt(0);
            if (NeedsDialog(next))
            {
                ShowDialog(next);
                break;
            }
        }

        Changed();
        ReportForeground();
        return true;
    }

    /// <summary>
    /// Whether a request needs the visitor: not when already granted, not when the phone has stopped
    /// asking, and not for a permission the app does not declare (Android refuses those silently).
    /// </summary>
    private bool NeedsDialog(string permission)
    {
        if (!_declared.Contains(permission))
        {
            _permissions[permission] = PermissionState.Denied;
            return false;
        }

        return GetPermission(permission) is PermissionState.NotRequested or PermissionState.Denied;
    }

    private void ShowDialog(string permission)
    {
        var texts = SystemTexts.For(SystemLanguage);
        PendingDialog = new PermissionDialog(permission, texts.QuestionFor(permission, Runtime.Application.ProductName), texts.Allow, texts.DontAllow);
        Changed();
        ReportForeground();
    }

    private void Changed() => SystemStateChanged?.Invoke();
}
