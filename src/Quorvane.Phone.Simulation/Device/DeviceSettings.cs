using Quorvane.Phone.Simulation.SystemUi;
using Quorvane.Sdk.Android;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The settings app's page about this app. Starting the app-details intent for the app's own
/// package opens it; the page switches permissions on and off (switching one on grants it,
/// switching it off refuses it, and the app may ask again). The part needs no runtime: the device
/// raises the pause and focus that the page over the app means when it hears <see cref="PageChanged"/>.
/// A phone would also end the app's process when a permission is taken away there; this
/// simulation keeps the app running.
/// </summary>
public sealed class DeviceSettings
{
    public const string ApplicationDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";

    private readonly DevicePermissions _permissions;
    private readonly Func<string> _productName;
    private readonly Func<string> _packageName;

    /// <param name="permissions">The permissions the page switches.</param>
    /// <param name="productName">The app's name now (the page's title).</param>
    /// <param name="packageName">The app's package name now (the only package whose page opens).</param>
    public DeviceSettings(DevicePermissions permissions, Func<string> productName, Func<string> packageName)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(productName);
        ArgumentNullException.ThrowIfNull(packageName);
        _permissions = permissions;
        _productName = productName;
        _packageName = packageName;
    }

    /// <summary>Raised when the page opens or closes.</summary>
    public event Action? Changed;

    /// <summary>Raised after <see cref="Changed"/> when the page opened or closed.</summary>
    public event Action? PageChanged;

    /// <summary>The page on screen, or null.</summary>
    public AppDetailsPage? Page { get; private set; }

    /// <summary>When false, no activity handles the app-details intent (a phone without a settings app).</summary>
    public bool Available { get; set; } = true;

    /// <summary>Every intent the app started, in order.</summary>
    public List<StartedActivity> StartedActivities { get; } = [];

    /// <summary>Opens the page, as the app-details intent does.</summary>
    public void Open()
    {
        Page = new AppDetailsPage(_productName(), _packageName());
        Changed?.Invoke();
        PageChanged?.Invoke();
    }

    /// <summary>Switches a permission on the page.</summary>
    public void SetPermission(string permission, bool granted) => _permissions.SetFromSettings(permission, granted);

    /// <summary>Leaves the page (back): the app comes to the front again; false when it is not open.</summary>
    public bool Leave()
    {
        if (Page is null)
        {
            return false;
        }

        Page = null;
        Changed?.Invoke();
        PageChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// What the phone does with an intent the app starts: the app-details page for this app's own
    /// package opens; anything else finds no activity, which the bridge reports as Android does.
    /// Every intent is recorded, handled or not.
    /// </summary>
    internal void StartActivity(JavaIntent intent)
    {
        var data = intent.Data?.ToString();
        var handled = Available
            && intent.Action == ApplicationDetailsSettings
            && intent.Data is { Scheme: "package" } uri
            && uri.SchemeSpecificPart == _packageName();
        StartedActivities.Add(new StartedActivity(intent.Action, data, [.. intent.Categories], intent.Flags, handled));
        if (!handled)
        {
            throw new JavaCallException($"android.content.ActivityNotFoundException: No Activity found to handle Intent {{ act={intent.Action} dat={data} }}");
        }

        Open();
    }
}
