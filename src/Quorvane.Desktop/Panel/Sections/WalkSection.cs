using System.Globalization;
using System.Numerics;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// Walking the visitor: I, J, K, L walk north, west, south and east at walking speed (1.4 m/s,
/// or ×5, ×20), the heading following the walk; and GPX playback from a file. The keys come from
/// the panel's input (<see cref="PanelInput.HeldLetters"/>), like its clicks. On the map, the
/// debug aids a tester uses: spoofing the walk onto a POI and teleporting to a tapped point (the
/// visitor's map shows them only after the landing's debug entry).
/// </summary>
internal sealed class WalkSection(SimulatedDevice device, Runtime? runtime = null) : IPanelSection
{
    private string _gpxPath = "";
    private string? _gpxMessage;
    private double _gpxSpeed = 1;

    public string Title => "Walk";


    public PanelPlace Place => PanelPlace.Walk;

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

        MapDebug(ui);
    }

    private void MapDebug(PanelUi ui)
    {
        var spoof = runtime?.Scenes.FindComponent<SpoofLocation>();
        var teleport = runtime?.Scenes.FindComponent<TeleportControl>();
        if (spoof is null && teleport is null)
        {
            ui.Text("Spoof and Teleport act on the map.", PanelTheme.Dim);
            return;
        }

        ui.BeginColumns(2);
        if (ui.Button("Spoof") && spoof is not null)
        {
            spoof.EnableSpoofLocation();
        }

        if (ui.Button("Teleport") && teleport is not null)
        {
            teleport.Arm();
        }

        ui.EndColumns();
        ui.Text(teleport is { armed: true } ? "Tap the map where the visitor should be." : "Teleport, then tap the map.", PanelTheme.Dim);
    }
}
