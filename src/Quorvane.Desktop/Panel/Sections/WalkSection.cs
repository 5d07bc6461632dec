using System.Globalization;
using System.Numerics;
using Quorvane.Platform.Device;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// Walking the visitor: I, J, K, L walk north, west, south and east at walking speed (1.4 m/s,
/// or ×5, ×20), the heading following the walk; and GPX playback from a file. The keys come from
/// the panel's input (<see cref="PanelInput.HeldLetters"/>), like its clicks.
/// </summary>
internal sealed class WalkSection(SimulatedDevice device) : IPanelSection
{
    private string _gpxPath = "";
    private string? _gpxMessage;
    private double _gpxSpeed = 1;

    public string Title => "Walk";

    public void Draw(PanelUi ui)
    {
        var keys = ui.Input;
        var dir = new Vector2(
            (keys.IsHeld('l') ? 1 : 0) - (keys.IsHeld('j') ? 1 : 0),
            (keys.IsHeld('i') ? 1 : 0) - (keys.IsHeld('k') ? 1 : 0));
        device.Walk.Direction = dir;
        ui.Text("Walk with I J K L (north, west, south, east).", PanelTheme.Dim);
        ui.BeginColumns(3);
        foreach (var m in new[] { 1.0, 5.0, 20.0 })
        {
            var label = m == device.Walk.Multiplier ? $"[×{m:0}]" : $"×{m:0}";
            if (ui.Button(label))
            {
                device.Walk.Multiplier = m;
            }
        }

        ui.EndColumns();
        ui.Readout("Speed", string.Create(CultureInfo.InvariantCulture, $"{device.Walk.Speed:0.0} m/s, walked {device.Walk.Distance:0} m"));

        ui.TextField("GPX file", ref _gpxPath);
        ui.NumberField("Track speed ×", ref _gpxSpeed, "0.##", 0.01, 100);
        device.Track.SpeedMultiplier = _gpxSpeed;
        ui.BeginColumns(3);
        if (ui.Button("Play"))
        {
            try
            {
                if (device.Track.Loaded is null || device.Track.State == GpxPlayerState.Stopped)
                {
                    device.Track.LoadFile(_gpxPath.Trim());
                }

                device.Track.Play();
                _gpxMessage = null;
            }
            catch (Exception e) when (e is GpxFormatException or IOException or FormatException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                _gpxMessage = e.Message;
            }
        }

        if (ui.Button("Pause"))
        {
            device.Track.Pause();
        }

        if (ui.Button("Stop"))
        {
            device.Track.Stop();
        }

        ui.EndColumns();
        ui.Readout("Track", $"{device.Track.State}, {device.Track.Progress * 100:0} %");
        if (_gpxMessage is not null)
        {
            ui.Text(_gpxMessage, PanelTheme.Error);
        }
    }
}
