/*
 * Puts the simulated phone's permission dialog, location switches and position under the panel's
 * control. Draw copies each setting from the device into a local, lets a control edit it, and
 * writes it back only when the control reports a change. The preset buttons and the typed position
 * both move the phone through Go. Between draws the section itself keeps only the typed text and
 * its error.
 */
using System.Globalization;
using Quorvane.App.Site;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Map;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// The phone's location settings and the system dialog: location on or off, the service's start-up
/// time and failure, the position by preset or typed "lat, lon", and the pending permission dialog.
/// </summary>
internal sealed class PhoneSection(SimulatedDevice device, SiteData site) : IPanelSection
{
    private string _typed = "";
    /// <summary>
    /// Null when there is nothing to report. A failed parse sets it and only a later successful one
    /// clears it, so it stays up while the text is edited.
    /// </summary>
    private string? _typedError;

    public string Title => "Phone";


    public PanelPlace Place => PanelPlace.Phone;

    public void Draw(PanelUi ui)
    {
        // The local keeps the dialog for this draw, so the deny button's text can still be read
        // after the allow button has answered it.
        if (device.PendingDialog is { } dialog)
        {
            ui.Readout("System dialog", dialog.Permission.Replace("android.permission.", "", StringComparison.Ordinal), PanelTheme.Warn);
            ui.Text(dialog.Message);
            ui.BeginColumns(2);
            if (ui.Button(dialog.AllowText))
            {
                device.AnswerDialog(true);
            }

            if (ui.Button(dialog.DenyText))
            {
                device.AnswerDialog(false);
            }

            ui.EndColumns();
        }

        var enabled = device.LocationEnabled;
        if (ui.Toggle("Location switched on", ref enabled))
        {
            device.LocationEnabled = enabled;
        }

        var fails = device.LocationStartFails;
        if (ui.Toggle("Location service fails to start", ref fails))
        {
            device.LocationStartFails = fails;
        }

        var startup = device.LocationStartupSeconds;
        if (ui.NumberField("Start-up time (s)", ref startup, "0.##", 0, 600))
        {
            device.LocationStartupSeconds = startup;
        }

        ui.Text("Position", PanelTheme.Dim);
        ui.BeginColumns(4);
        if (ui.Button("On site"))
        {
            Go(LocationPresets.OnSite(site));
        }

        if (ui.Button("Near"))
        {
            Go(LocationPresets.Near(site));
        }

        if (ui.Button("Away"))
        {
            Go(LocationPresets.Away(site));
        }

        if (ui.Button("No fix"))
        {
            device.HasFix = false;
        }

        ui.EndColumns();
        ui.TextField("lat, lon", ref _typed);
        if (ui.Button("Go to the typed position"))
        {
            // Text that does not parse leaves the phone where it is.
            if (LatLon.TryParse(_typed, out var p))
            {
                _typedError = null;
                Go(p);
            }
            else
            {
                _typedError = $"'{_typed}' is not 'latitude, longitude'";
            }
        }

        if (_typedError is not null)
        {
            ui.Text(_typedError, PanelTheme.Error);
        }

        // Read after the buttons have acted, so a move shows in the same draw.
        ui.Readout("Phone is at", device.HasFix
            ? string.Create(CultureInfo.InvariantCulture, $"{device.Latitude:0.000000}, {device.Longitude:0.000000}")
            : "no fix");
    }

    /// <summary>
    /// Teleports first, then advances the location service, so that step runs after the move.
    /// </summary>
    private void Go(LatLon p)
    {
        device.Teleport(p);
        device.Location.Advance();
    }
}
