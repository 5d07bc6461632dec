using Quorvane.Engine.Core;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The simulated phone: everything its hardware and operating system would tell the app. The
/// device panel, automation scripts and tests change it; the app sees it only through the platform
/// services it registers on the runtime.
/// </summary>
public sealed partial class SimulatedDevice
{
    private bool _sentHome;
    private bool _reportedBackground;

    public SimulatedDevice(Runtime runtime)
    {
        Runtime = runtime;
        SystemLanguage = SystemLanguages.Detect();
        Permissions = CreatePermissions();
        Settings = CreateSettings();
        CreateSensors();
        CreateSystem();
        CreateAr();
    }

    public Runtime Runtime { get; }

    /// <summary>
    /// True while the app is not in front: sent to the home screen, or covered by a system screen
    /// (a permission dialog, the settings page). No frames run then; real time goes on.
    /// </summary>
    public bool InBackground => _sentHome || SystemScreenShowing;

    /// <summary>True while the visitor has sent the app away (home button, window minimised).</summary>
    public bool SentHome => _sentHome;

    /// <summary>Raised after the app went to the background or came back.</summary>
    public event Action<bool>? BackgroundChanged;

    /// <summary>
    /// Delivers the app's queued pause and focus notifications at once, when the app goes to or
    /// comes back from the background. The app's host sets it to deliver them within a call of its
    /// own; without it the runtime's <see cref="Runtime.FlushNotifications"/> delivers them.
    /// </summary>
    public Action? DeliverNotifications { get; set; }

    /// <summary>
    /// Sends the app to the background as a phone does: focus is lost, then the app is paused.
    /// Both are delivered at once, since no frame runs in the background.
    /// </summary>
    public void SendToBackground()
    {
        if (_sentHome)
        {
            return;
        }

        _sentHome = true;
        ReportForeground();
    }

    /// <summary>
    /// Brings the app back: resumed, then focused, delivered at the moment of return (before the
    /// next frame), so the app measures its time away exactly. A system screen that was open over
    /// the app (a dialog, the settings page) is in front again instead, and the app stays paused.
    /// </summary>
    public void BringToForeground()
    {
        if (!_sentHome)
        {
            return;
        }

        _sentHome = false;
        ReportForeground();
    }

    /// <summary>A system dialog or the notification shade takes the focus without pausing the app.</summary>
    public void TakeFocus(bool focused) => Runtime.NotifyFocus(focused);

    /// <summary>
    /// Called by the host after each frame: a system screen opened during the frame covers the app
    /// now, so the app hears of the pause before any further frame runs.
    /// </summary>
    public void AfterFrame() => ReportForeground();

    /// <summary>
    /// Tells the app what changed since the last report: losing the front gives focus lost then
    /// pause; regaining it gives resume then focus. Inside a frame it waits for <see cref="AfterFrame"/>.
    /// </summary>
    private void ReportForeground()
    {
        var now = InBackground;
        if (now == _reportedBackground || Runtime.InFrame)
        {
            return;
        }

        _reportedBackground = now;
        if (now)
        {
            Runtime.NotifyFocus(false);
            Runtime.NotifyPause(true);
        }
        else
        {
            Runtime.NotifyPause(false);
            Runtime.NotifyFocus(true);
        }

        if (DeliverNotifications is { } deliver)
        {
            deliver();
        }
        else
        {
            Runtime.FlushNotifications();
        }

        BackgroundChanged?.Invoke(now);
    }
}
