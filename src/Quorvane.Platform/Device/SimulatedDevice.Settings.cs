using Quorvane.Platform.Android;
using Quorvane.Platform.SystemUi;

namespace Quorvane.Platform.Device;

/// <summary>
/// The settings app's page about this app. Starting the app-details intent for the app's own
/// package opens it over the app, which loses the focus and is paused; leaving it (back) resumes
/// the app and gives the focus back. The page switches permissions on and off; switching one on
/// grants it, switching it off refuses it (and the app may ask again). A phone would also end the
/// app's process when a permission is taken away there; this simulation keeps the app running.
/// </summary>
public sealed partial class SimulatedDevice
{
    public const string ApplicationDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";

    /// <summary>The page on screen, or null.</summary>
    public AppDetailsPage? SettingsPage { get; private set; }

    /// <summary>When false, no activity handles the app-details intent (a phone without a settings app).</summary>
    public bool SettingsAvailable { get; set; } = true;

    /// <summary>Every intent the app started, in order.</summary>
    public List<StartedActivity> StartedActivities { get; } = [];

    /// <summary>The simulated Java side that the app's Android bridge talks to.</summary>
    public JavaVm Java { get; private set; } = null!;

    /// <summary>The app's package name (its identifier).</summary>
    public string PackageName => Runtime.Application.Identifier;

    /// <summary>Opens the settings page, as the app-details intent does.</summary>
    public void OpenSettingsPage()
    {
        SettingsPage = new AppDetailsPage(Runtime.Application.ProductName, PackageName);
        Changed();
        ReportForeground();
    }

    /// <summary>Switches a permission on the settings page.</summary>
    public void SetPermissionFromSettings(string permission, bool granted)
    {
        _permissions[permission] = granted ? PermissionState.Granted : PermissionState.Denied;
        _denials.Remove(permission);
        Changed();
    }

    /// <summary>Leaves the settings page (back): the app comes to the front again.</summary>
    public bool LeaveSettingsPage()
    {
        if (SettingsPage is null)
        {
            return false;
        }

        SettingsPage = null;
        Changed();
        ReportForeground();
        return true;
    }

    /// <summary>
    /// What the phone does with an intent the app starts: the app-details page for this app's own
    /// package opens; anything else finds no activity, which the bridge reports as Android does.
    /// </summary>
    internal void StartActivity(JavaIntent intent)
    {
        var data = intent.Data?.ToString();
        var handled = SettingsAvailable
            && intent.Action == ApplicationDetailsSettings
            && intent.Data is { Scheme: "package" } uri
            && uri.SchemeSpecificPart == PackageName;
        StartedActivities.Add(new StartedActivity(intent.Action, data, [.. intent.Categories], intent.Flags, handled));
        if (!handled)
        {
            throw new JavaCallException($"android.content.ActivityNotFoundException: No Activity found to handle Intent {{ act={intent.Action} dat={data} }}");
        }

        OpenSettingsPage();
    }

    private void CreateSystem()
    {
        Runtime.Services.Set<IPermissionService>(this);
        Java = new JavaVm(this);
        Runtime.Services.Set(Java);
    }
}
