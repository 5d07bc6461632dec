using Quorvane.Engine.Core;

namespace Quorvane.Phone.Permissions;

/// <summary>
/// Android's runtime permissions as the app asks for them: whether one is granted, and a request,
/// which shows the system dialog (or answers at once when the answer is already known).
/// </summary>
public static class AndroidPermissions
{
    public const string Camera = "android.permission.CAMERA";

    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    public const string StorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static bool IsGranted(string permission) => Service.IsGranted(permission);

    public static void Request(string permission) => Service.Request(permission);

    private static IPermissionService Service => Runtime.Current.Services.Get<IPermissionService>();
}
