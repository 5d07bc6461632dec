/*
 * Shows the heading and attitude and lets the two sensors be switched on or off. The readouts come
 * before the toggles in Draw, so a switched sensor changes them from the next draw on.
 */
using System.Globalization;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>Compass heading and attitude readouts, and whether the phone has a gyroscope and a compass.</summary>
public sealed class SensorsSection : IPanelSection
{
    private readonly IDeviceControls _device;

    public SensorsSection(IDeviceControls device)
    {
        _device = device;
    }

    public string Title => "Sensors";


    /// <summary>
    /// The same place as MotionSection, which the window run adds for the phone's pose.
    /// </summary>
    public PanelPlace Place => PanelPlace.Motion;

    public void Draw(PanelUi ui)
    {
        var ci = CultureInfo.InvariantCulture;
        ui.Readout("Heading", _device.HasCompass ? _device.Heading.ToString("0.0", ci) + "°" : "no compass");
        var q = _device.Attitude;
        // The angles are the quaternion's readable form. Without a gyroscope their row says so,
        // while the raw quaternion below is still shown.
        var e = Rotation.ToAngles(q);
        ui.Readout("Attitude", _device.HasGyroscope ? $"x {e.X.ToString("0.0", ci)}° y {e.Y.ToString("0.0", ci)}° z {e.Z.ToString("0.0", ci)}°" : "no gyroscope");
        ui.Readout("Quaternion", $"{q.X.ToString("0.000", ci)} {q.Y.ToString("0.000", ci)} {q.Z.ToString("0.000", ci)} {q.W.ToString("0.000", ci)}", PanelTheme.Dim);
        var gyro = _device.HasGyroscope;
        if (ui.Toggle("Gyroscope present", ref gyro))
        {
            _device.HasGyroscope = gyro;
        }

        var compass = _device.HasCompass;
        if (ui.Toggle("Compass present", ref compass))
        {
            _device.HasCompass = compass;
        }
    }
}
