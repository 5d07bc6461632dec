using System.Numerics;

namespace Quorvane.Desktop.Panel;

/// <summary>
/// The simulated phone as the device panel reads and changes it. The app host implements it on its
/// simulated device; the demo has a stand-in.
/// </summary>
public interface IDeviceControls
{
    /// <summary>The location service and its last fix.</summary>
    LocationReadout Location { get; }

    /// <summary>The permissions the phone knows, by their system names.</summary>
    IReadOnlyList<string> PermissionNames { get; }

    /// <summary>The states a permission can be set to from the panel, by name.</summary>
    IReadOnlyList<string> PermissionStates { get; }

    /// <summary>A permission's current state, by name.</summary>
    string GetPermissionState(string permission);

    void SetPermissionState(string permission, string state);

    /// <summary>Forgets every answer, as after reinstalling the app.</summary>
    void ResetPermissions();

    /// <summary>Compass heading in degrees from north, clockwise.</summary>
    float Heading { get; }

    /// <summary>The phone's attitude as its rotation sensor reports it.</summary>
    Quaternion Attitude { get; }

    bool HasGyroscope { get; set; }

    bool HasCompass { get; set; }

    /// <summary>True while the app is in the background.</summary>
    bool InBackground { get; }

    /// <summary>True while a system screen (a permission dialog, the settings page) covers the app; the phone shows it rather than a blank background.</summary>
    bool SystemScreenShowing => false;

    void SendToBackground();

    void BringToForeground();
}
