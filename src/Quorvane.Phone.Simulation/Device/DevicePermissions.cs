using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.SystemUi;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// Runtime permissions, remembered as a phone remembers them: a granted permission stays granted
/// and is never asked again; a refused one can be asked again, until it has been refused
/// <see cref="DenialsBeforeDontAskAgain"/> times, after which the phone answers "no" by itself
/// (Android's "don't ask again") and only the settings page or a reset changes it. A request
/// shows the system dialog; a request made while a dialog is up waits in line behind it. The
/// part needs no runtime: the device raises the focus and pause that a dialog over the app means
/// when it hears <see cref="DialogChanged"/>.
/// </summary>
public sealed class DevicePermissions : IPermissionService
{
    private readonly Dictionary<string, PermissionState> _permissions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _denials = new(StringComparer.Ordinal);
    private readonly List<string> _declared = [AndroidPermissions.Camera, AndroidPermissions.FineLocation];
    private readonly List<string> _queuedRequests = [];
    private readonly Func<string> _language;
    private readonly Func<string> _productName;

    /// <param name="language">The phone's interface language now (the dialog speaks it).</param>
    /// <param name="productName">The app's name now (the dialog names it).</param>
    public DevicePermissions(Func<string> language, Func<string> productName)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(productName);
        _language = language;
        _productName = productName;
    }

    /// <summary>Raised whenever a permission, the manifest or the dialog changes.</summary>
    public event Action? Changed;

    /// <summary>Raised after <see cref="Changed"/> when the dialog may have opened or closed.</summary>
    public event Action? DialogChanged;

    /// <summary>The permissions the app declares (its manifest); the settings page lists these.</summary>
    public IReadOnlyList<string> DeclaredPermissions => _declared;

    /// <summary>The dialog on screen, or null.</summary>
    public PermissionDialog? PendingDialog { get; private set; }

    /// <summary>Requests waiting behind the dialog on screen, oldest first.</summary>
    public IReadOnlyList<string> QueuedRequests => _queuedRequests;

    /// <summary>How many refusals make the phone stop asking (two, as Android 11 and later do); 0 never stops asking.</summary>
    public int DenialsBeforeDontAskAgain { get; set; } = 2;

    /// <summary>Every request the app made, in order (for tests and the panel's history).</summary>
    public List<string> Requests { get; } = [];

    /// <summary>Adds a permission to the app's manifest (the gallery's write permission, for example).</summary>
    public void Declare(string permission)
    {
        if (!_declared.Contains(permission))
        {
            _declared.Add(permission);
            RaiseChanged();
        }
    }

    public PermissionState Get(string permission) =>
        _permissions.TryGetValue(permission, out var s) ? s : PermissionState.NotRequested;

    /// <summary>Sets a permission's state directly (the panel, scripts, tests).</summary>
    public void Set(string permission, PermissionState state)
    {
        _permissions[permission] = state;
        if (state is PermissionState.NotRequested or PermissionState.Granted)
        {
            _denials.Remove(permission);
        }

        RaiseChanged();
    }

    /// <summary>
    /// Switches a permission as the settings page does: on grants it, off refuses it; either way the
    /// refusals counted so far are forgotten, so the app may ask again.
    /// </summary>
    public void SetFromSettings(string permission, bool granted)
    {
        _permissions[permission] = granted ? PermissionState.Granted : PermissionState.Denied;
        _denials.Remove(permission);
        RaiseChanged();
    }

    /// <summary>Forgets every answer, as clearing the app's data does; an open dialog is closed unanswered.</summary>
    public void Reset()
    {
        _permissions.Clear();
        _denials.Clear();
        _queuedRequests.Clear();
        PendingDialog = null;
        RaiseChanged();
        DialogChanged?.Invoke();
    }

    public bool IsGranted(string permission) => Get(permission) == PermissionState.Granted;

    public void Request(string permission)
    {
        Requests.Add(permission);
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

        RaiseChanged();
        DialogChanged?.Invoke();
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

        return Get(permission) is PermissionState.NotRequested or PermissionState.Denied;
    }

    private void ShowDialog(string permission)
    {
        var texts = SystemTexts.For(_language());
        PendingDialog = new PermissionDialog(permission, texts.QuestionFor(permission, _productName()), texts.Allow, texts.DontAllow);
        RaiseChanged();
        DialogChanged?.Invoke();
    }

    private void RaiseChanged() => Changed?.Invoke();
}
