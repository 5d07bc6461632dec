using System.Numerics;
using Quorvane.Desktop.Panel;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Hosting;

/// <summary>The device panel's view of the app host's simulated phone.</summary>
internal sealed class SimulatedDeviceControls(SimulatedDevice device) : IDeviceControls
{
    private static readonly string[] States = [.. Enum.GetNames<PermissionState>()];

    public LocationReadout Location
    {
        get
        {
            // The fix the app sees: none until the service has reported one (a time stamp), so a
            // stopped service on a new phone does not show the empty reading 0, 0.
            var d = device.Location.LastFix;
            return new LocationReadout(device.Location.Status.ToString(), device.LocationEnabled, device.HasFix && d.Timestamp > 0, d.Latitude, d.Longitude, d.Altitude, d.HorizontalAccuracy, d.Timestamp);
        }
    }

    public IReadOnlyList<string> PermissionNames => device.DeclaredPermissions;

    public IReadOnlyList<string> PermissionStates => States;

    public float Heading => device.Heading;

    public Quaternion Attitude => device.Attitude;

    public bool HasGyroscope
    {
        get => device.GyroscopePresent;
        set => device.GyroscopePresent = value;
    }

    public bool HasCompass
    {
        get => device.CompassPresent;
        set => device.CompassPresent = value;
    }

    public bool InBackground => device.InBackground;

    public bool SystemScreenShowing => device.SystemScreenShowing;

    public string GetPermissionState(string permission) => device.GetPermission(permission).ToString();

    public void SetPermissionState(string permission, string state)
    {
        if (Enum.TryParse<PermissionState>(state, out var s))
        {
            device.SetPermission(permission, s);
        }
    }

    public void ResetPermissions() => device.ResetPermissions();

    public void SendToBackground() => device.SendToBackground();

    public void BringToForeground() => device.BringToForeground();
}
