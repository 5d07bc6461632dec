using System.Globalization;
using Quorvane.App.Experience360.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// The phone's pose: heading, pitch and roll sliders (a right-drag over the phone screen turns it
/// too), whether it has a gyroscope and a compass, what they report, and where the video scene's
/// view looks in its video.
/// </summary>
internal sealed class MotionSection(SimulatedDevice device, Runtime runtime) : IPanelSection
{
    public string Title => "Motion";

    public PanelPlace Place => PanelPlace.Motion;

    public void Draw(PanelUi ui)
    {
        var ci = CultureInfo.InvariantCulture;
        var heading = device.Heading;
        var pitch = device.Pitch;
        var roll = device.Roll;
        var changed = ui.Slider("Heading °", ref heading, 0f, 360f, "0");
        changed |= ui.Slider("Pitch °", ref pitch, SimulatedDevice.MinPitch, SimulatedDevice.MaxPitch, "0");
        changed |= ui.Slider("Roll °", ref roll, -180f, 180f, "0");
        if (changed)
        {
            device.SetAttitude(heading, pitch, roll);
        }

        ui.BeginColumns(3);
        if (ui.Button("Upright"))
        {
            device.SetAttitude(device.Heading, 90f, 0f);
        }

        if (ui.Button("Flat"))
        {
            device.SetAttitude(device.Heading, 0f, 0f);
        }

        if (ui.Button("Level"))
        {
            device.SetAttitude(device.Heading, device.Pitch, 0f);
        }

        ui.EndColumns();
        ui.Text("Right-drag over the phone to turn it: right turns right, up looks up.", PanelTheme.Dim);

        var gyro = device.GyroscopePresent;
        if (ui.Toggle("Has gyroscope", ref gyro))
        {
            device.GyroscopePresent = gyro;
        }

        var compass = device.CompassPresent;
        if (ui.Toggle("Has compass", ref compass))
        {
            device.CompassPresent = compass;
        }

        ui.Readout("Compass", device.CompassPresent ? string.Create(ci, $"{device.Heading:0.0}° true") : "no compass");
        var q = device.Attitude;
        ui.Readout("Attitude", device.GyroscopePresent ? string.Create(ci, $"{q.X:0.000} {q.Y:0.000} {q.Z:0.000} {q.W:0.000}") : "no gyroscope", PanelTheme.Dim);
        ui.Readout("View", ViewText(runtime));
    }

    /// <summary>Where the video scene's camera looks: the texel at the screen's centre and its direction in the video.</summary>
    internal static string ViewText(Runtime runtime)
    {
        if (VideoView.Current(runtime) is not { } view)
        {
            return "no 360° video shown";
        }

        // u 0.5 is the video's forward direction; headings grow to the right, elevation up.
        var relative = (view.X - 0.5f) * 360f;
        var elevation = (0.5f - view.Y) * 180f;
        return string.Create(CultureInfo.InvariantCulture, $"u {view.X:0.000} v {view.Y:0.000} ({relative:+0;-0;0}° from forward, {elevation:+0;-0;0}° up)");
    }
}
