namespace Quorvane.Phone.Permissions;

/// <summary>
/// The names of Android's runtime permissions the app asks for. Whether one is granted, and the
/// request (which shows the system dialog, or answers at once when the answer is already known),
/// go through the <see cref="IPermissionService"/> a scene's builder hands to its components.
/// </summary>
public static class AndroidPermissions
{
    public const string Camera = "android.permission.CAMERA";

    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    public const string StorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";
}
