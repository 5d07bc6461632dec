using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.SystemUi;
using Quorvane.Sdk.Android;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The device's settings members are views of its <see cref="Settings"/> part. The page opens
/// over the app, which loses the focus and is paused; leaving it (back) resumes the app and gives
/// the focus back.
/// </summary>
public sealed partial class SimulatedDevice
{
    public const string ApplicationDetailsSettings = DeviceSettings.ApplicationDetailsSettings;

    /// <summary>The settings app's page about this app and the intents the app started.</summary>
    public DeviceSettings Settings { get; }

    /// <summary>The page on screen, or null.</summary>
    public AppDetailsPage? SettingsPage => Settings.Page;

    /// <summary>When false, no activity handles the app-details intent (a phone without a settings app).</summary>
    public bool SettingsAvailable
    {
        get => Settings.Available;
        set => Settings.Available = value;
    }

    /// <summary>Every intent the app started, in order.</summary>
    public List<StartedActivity> StartedActivities => Settings.StartedActivities;

    /// <summary>The simulated Java side that the app's Android bridge talks to.</summary>
    public JavaBridge Java { get; private set; } = null!;

    /// <summary>The app's package name (its identifier).</summary>
    public string PackageName => Runtime.App.PackageId;

    /// <summary>Opens the settings page, as the app-details intent does.</summary>
    public void OpenSettingsPage() => Settings.Open();

    /// <summary>Switches a permission on the settings page.</summary>
    public void SetPermissionFromSettings(string permission, bool granted) => Settings.SetPermission(permission, granted);

    /// <summary>Leaves the settings page (back): the app comes to the front again.</summary>
    public bool LeaveSettingsPage() => Settings.Leave();

    /// <inheritdoc cref="DeviceSettings.StartActivity"/>
    internal void StartActivity(JavaIntent intent) => Settings.StartActivity(intent);

    private DeviceSettings CreateSettings()
    {
        var settings = new DeviceSettings(Permissions, () => Runtime.App.AppName, () => PackageName);
        settings.Changed += Changed;
        settings.PageChanged += ReportForeground;
        return settings;
    }

    private void CreateSystem()
    {
        Runtime.Services.Set<IPermissionService>(this);
        Java = new JavaBridge(PackageName, StartActivity);
        Runtime.Services.Set(Java);
    }
}
