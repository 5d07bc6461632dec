/*
 * Shows the device's location state as read-only rows. Draw reads the location once and takes its
 * rows from that one value, and without a fix it ends after the status rows, so no coordinates
 * appear.
 */
using System.Globalization;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>The location service's status and its last fix.</summary>
public sealed class LocationSection : IPanelSection
{
    private readonly IDeviceControls _device;

    public LocationSection(IDeviceControls device)
    {
        _device = device;
    }

    public string Title => "Location";


    public PanelPlace Place => PanelPlace.Location;

    public void Draw(PanelUi ui)
    {
        var l = _device.Location;
        ui.Readout("Location on", l.Enabled ? "yes" : "no", l.Enabled ? PanelTheme.Good : PanelTheme.Warn);
        ui.Readout("Service", l.Status);
        if (!l.HasFix)
        {
            ui.Readout("Fix", "no fix", PanelTheme.Warn);
            return;
        }

        // Invariant culture keeps the decimal point on a machine set to a comma: 48.5 shows as
        // 48.500000. The sixth decimal of latitude is about 0.1 m on the ground.
        ui.Readout("Latitude", l.Latitude.ToString("0.000000", CultureInfo.InvariantCulture));
        ui.Readout("Longitude", l.Longitude.ToString("0.000000", CultureInfo.InvariantCulture));
        ui.Readout("Altitude", l.Altitude.ToString("0.0", CultureInfo.InvariantCulture) + " m");
        ui.Readout("Accuracy", l.HorizontalAccuracy.ToString("0.0", CultureInfo.InvariantCulture) + " m");
        ui.Readout("Time stamp", l.Timestamp.ToString("0.000", CultureInfo.InvariantCulture));
    }
}
