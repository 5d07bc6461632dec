namespace Quorvane.Phone.Permissions;

/// <summary>The phone's runtime permissions, as the app sees them.</summary>
public interface IPermissionService
{
    bool IsGranted(string permission);

    /// <summary>Asks for a permission; the answer arrives later, when the visitor answers the system dialog.</summary>
    void Request(string permission);
}
