namespace Quorvane.Phone.Permissions;

/// <summary>What the phone remembers of one permission.</summary>
public enum PermissionState
{
    /// <summary>Never answered: a request shows the dialog.</summary>
    NotRequested,

    Granted,

    /// <summary>Refused; a request shows the dialog again.</summary>
    Denied,

    /// <summary>Refused too often ("don't ask again"): a request is refused at once without a dialog; only the settings page changes it.</summary>
    DeniedPermanently,
}
