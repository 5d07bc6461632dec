using Quorvane.Engine.Core;

namespace Quorvane.Platform.Android;

/// <summary>
/// Android's runtime permissions as the app asks for them: whether one is granted, and a request,
/// which shows the system dialog (or answers at once when the answer is already known).
/// </summary>
public static class Permission
{
    public const string Camera = "android.permission.CAMERA";

    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static bool HasUserAuthorizedPermission(string permission) => Service.HasUserAuthorizedPermission(permission);

    public static void RequestUserPermission(string permission) => Service.RequestUserPermission(permission);

    private static IPermissionService Service => Runtime.Current.Services.Get<IPermissionService>();
}
