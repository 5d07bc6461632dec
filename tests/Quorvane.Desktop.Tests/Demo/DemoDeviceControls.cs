/*
 * Plays the phone's part for the device panel when the demo scene runs, without any real sensor.
 * Location and compass are computed from the runtime's clocks at each read, while permission
 * answers live in a dictionary. Going to the background and back is passed on to the runtime as
 * focus and pause notifications, guarded by InBackground so that a repeated call does nothing.
 */
using System.Numerics;
using Quorvane.Desktop.Panel;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Tests.Demo;

/// <summary>A stand-in phone for the demo: a fixed fictional fix, remembered permission answers, a slowly turning compass.</summary>
public sealed class DemoDeviceControls : IDeviceControls
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, string> _permissions = new(StringComparer.Ordinal);

    public DemoDeviceControls(Runtime runtime)
    {
        _runtime = runtime;
        // Property initialisers run before this body, so PermissionNames is already filled when
        // the reset loops over it.
        ResetPermissions();
    }

    public LocationReadout Location => new("running", true, true, 47.312700, 2.841100, 112.0, 5.0, 1_700_000_000 + _runtime.Clocks.RealSecondsSinceStartPrecise);

    public IReadOnlyList<string> PermissionNames { get; } = ["android.permission.CAMERA", "android.permission.ACCESS_FINE_LOCATION"];

    public IReadOnlyList<string> PermissionStates { get; } = ["not asked", "granted", "denied"];

    /// <summary>
    /// Turns 10 degrees per second and wraps every 36 seconds: at 40 seconds, 400 % 360 gives 40.
    /// </summary>
    public float Heading => _runtime.Clocks.Elapsed * 10f % 360f;

    public Quaternion Attitude => Rotation.FromAngles(0, Heading, 0);

    public bool HasGyroscope { get; set; } = true;

    public bool HasCompass { get; set; } = true;

    public bool InBackground { get; private set; }

    public string GetPermissionState(string permission) => _permissions.TryGetValue(permission, out var s) ? s : "unknown";

    public void SetPermissionState(string permission, string state) => _permissions[permission] = state;

    public void ResetPermissions()
    {
        foreach (var p in PermissionNames)
        {
            _permissions[p] = "not asked";
        }
    }

    public void SendToBackground()
    {
        if (InBackground)
        {
            return;
        }

        InBackground = true;
        // Focus goes before the pause here, and BringToForeground undoes the two in reverse order.
        _runtime.NotifyFocus(false);
        _runtime.NotifyPause(true);
        _runtime.FlushNotifications();
        _runtime.Log.Write(Engine.Logging.LogLevel.Info, "Demo: sent to the background");
    }

    public void BringToForeground()
    {
        if (!InBackground)
        {
            return;
        }

        InBackground = false;
        _runtime.NotifyPause(false);
        _runtime.NotifyFocus(true);
        _runtime.Log.Write(Engine.Logging.LogLevel.Info, "Demo: back in the foreground");
    }
}
