using Quorvane.Engine.Core;

namespace Quorvane.Platform.Device;

/// <summary>
/// The simulated phone: everything its hardware and operating system would tell the app. The
/// device panel, automation scripts and tests change it; the app sees it only through the platform
/// services it registers on the runtime.
/// </summary>
public sealed partial class SimulatedDevice
{
    public SimulatedDevice(Runtime runtime)
    {
        Runtime = runtime;
        CreateSensors();
    }

    public Runtime Runtime { get; }

    /// <summary>True while the app is in the background: no frames run, real time goes on.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Raised after the app went to the background or came back.</summary>
    public event Action<bool>? BackgroundChanged;

    /// <summary>
    /// Sends the app to the background as a phone does: focus is lost, then the app is paused.
    /// Both are delivered at once, since no frame runs in the background.
    /// </summary>
    public void SendToBackground()
    {
        if (InBackground)
        {
            return;
        }

        InBackground = true;
        Runtime.NotifyFocus(false);
        Runtime.NotifyPause(true);
        Runtime.FlushNotifications();
        BackgroundChanged?.Invoke(true);
    }

    /// <summary>
    /// Brings the app back: resumed, then focused, delivered at the moment of return (before the
    /// next frame), so the app measures its time away exactly.
    /// </summary>
    public void BringToForeground()
    {
        if (!InBackground)
        {
            return;
        }

        InBackground = false;
        Runtime.NotifyPause(false);
        Runtime.NotifyFocus(true);
        if (!Runtime.InFrame)
        {
            Runtime.FlushNotifications();
        }

        BackgroundChanged?.Invoke(false);
    }

    /// <summary>A system dialog or the notification shade takes the focus without pausing the app.</summary>
    public void TakeFocus(bool focused) => Runtime.NotifyFocus(focused);
}
