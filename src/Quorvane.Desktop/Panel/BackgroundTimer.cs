using Quorvane.Engine.Timing;

namespace Quorvane.Desktop.Panel;

/// <summary>
/// Sends the app to the background and brings it back: for a set number of real seconds from the
/// panel, or for as long as the window is minimised. <see cref="Update"/> runs every window frame,
/// also while no app frame runs.
/// </summary>
public sealed class BackgroundTimer
{
    private readonly IDeviceControls _device;
    private readonly IClockSource _clock;
    private bool _byMinimise;

    public BackgroundTimer(IDeviceControls device, IClockSource clock)
    {
        _device = device;
        _clock = clock;
    }

    /// <summary>When the app comes back (clock seconds), or null when no return is planned.</summary>
    public double? ReturnAt { get; private set; }

    /// <summary>Seconds until the planned return, or null.</summary>
    public double? Remaining => ReturnAt is { } at ? Math.Max(0, at - _clock.Now) : null;

    public bool InBackground => _device.InBackground;

    /// <summary>Sends the app away for <paramref name="seconds"/> of real time.</summary>
    public void SendFor(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a time in the background is a number of seconds, 0 or more");
        }

        _byMinimise = false;
        ReturnAt = _clock.Now + seconds;
        _device.SendToBackground();
    }

    /// <summary>Brings the app back now.</summary>
    public void BringBack()
    {
        ReturnAt = null;
        _byMinimise = false;
        _device.BringToForeground();
    }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public void OnMinimized(bool minimised)
    {
        if (minimised)
        {
            if (!_device.InBackground)
            {
                _byMinimise = true;
                ReturnAt = null;
                _device.SendToBackground();
            }
        }
        else if (_byMinimise)
        {
            BringBack();
        }
    }

    public void Update()
    {
        if (ReturnAt is { } at && _clock.Now >= at)
        {
            BringBack();
        }
    }
}
