using Quorvane.Engine.Logging;
using Quorvane.Sdk.Android;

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

    /// <summary>The app's activity host class on the phone's Java side; the host gives it to the simulated phone.</summary>
    public const string ActivityHostClass = "org.quorvane.app.ActivityHost";

    /// <summary>
    /// Opens the settings page through the phone's Java side behind <paramref name="bridge"/> (the
    /// one the scene's builder gave the caller); a failure goes to <paramref name="log"/>, the
    /// calling component's.
    /// </summary>
    public static void GoToSettings(JavaBridge? bridge, DebugLog log)
    {
        if (bridge is null)
        {
            log.Error("GoToSettings failed: the phone has no Java side to ask");
            return;
        }

        JavaClassHandle? playerClass = null;
        JavaObjectHandle? activity = null;
        JavaClassHandle? uriClass = null;
        JavaObjectHandle? uri = null;
        JavaObjectHandle? intent = null;
        try
        {
            playerClass = new JavaClassHandle(bridge, ActivityHostClass);
            activity = playerClass.ReadStaticField<JavaObjectHandle>("activity");
            var packageName = activity.Invoke<string>("getPackageName");
            uriClass = new JavaClassHandle(bridge, "android.net.Uri");
            uri = uriClass.InvokeStatic<JavaObjectHandle>("fromParts", "package", packageName, null);
            intent = new JavaObjectHandle(bridge, "android.content.Intent", Action, uri);
            intent.Invoke("addCategory", Category);
            intent.Invoke("setFlags", FlagActivityNewTask);
            activity.Invoke("startActivity", intent);
        }
        catch (Exception e) when (e is JavaCallException or ObjectDisposedException or InvalidOperationException)
        {
            log.Error("GoToSettings failed: " + e.Message);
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
