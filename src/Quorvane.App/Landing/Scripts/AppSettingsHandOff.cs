using Quorvane.Engine;
using Quorvane.Platform.Android;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// Opens the app's page in the Android settings: the current activity's package name, a
/// "package:" address from android.net.Uri.fromParts, an app-details intent with that address,
/// the default category and the new-task flag, started from the activity. Every reference taken
/// is released whether the calls succeed or fail; a failure is logged and the visitor stays where
/// they are.
/// </summary>
public static class AppSettingsHandOff
{
    public const string Action = "android.settings.APPLICATION_DETAILS_SETTINGS";
    public const string Category = "android.intent.category.DEFAULT";
    public const int FlagActivityNewTask = 0x10000000;

    /// <summary>The app's player class on the phone's Java side; the host gives it to the simulated phone.</summary>
    public const string PlayerClass = "org.quorvane.player.QuorvanePlayer";

    public static void GoToSettings()
    {
        JavaClassRef? playerClass = null;
        JavaObjectRef? activity = null;
        JavaClassRef? uriClass = null;
        JavaObjectRef? uri = null;
        JavaObjectRef? intent = null;
        try
        {
            playerClass = new JavaClassRef(PlayerClass);
            activity = playerClass.GetStatic<JavaObjectRef>("currentActivity");
            var packageName = activity.Call<string>("getPackageName");
            uriClass = new JavaClassRef("android.net.Uri");
            uri = uriClass.CallStatic<JavaObjectRef>("fromParts", "package", packageName, null);
            intent = new JavaObjectRef("android.content.Intent", Action, uri);
            intent.Call("addCategory", Category);
            intent.Call("setFlags", FlagActivityNewTask);
            activity.Call("startActivity", intent);
        }
        catch (Exception e) when (e is JavaCallException or ObjectDisposedException or InvalidOperationException)
        {
            Debug.LogError("GoToSettings failed: " + e.Message);
        }
        finally
        {
            intent?.Dispose();
            uri?.Dispose();
            uriClass?.Dispose();
            activity?.Dispose();
            playerClass?.Dispose();
        }
    }
}
