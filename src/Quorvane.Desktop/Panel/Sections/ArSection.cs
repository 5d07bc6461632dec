using System.Globalization;
using System.Numerics;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Ar;
using Raylib_cs;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// The phone's AR tracking: the surroundings it stands in, the tracking state and the tracked
/// markers; walking (W A S D, R up, F down) and looking (arrow keys) in the surroundings; presets
/// that stand before each marker; switches that hold tracking limited or lose it; a session reset.
/// The keys act only while an AR scene's surroundings are in use and no panel field has the keyboard.
/// </summary>
internal sealed class ArSection(SimulatedDevice device) : IPanelSection
{
    public string Title => "AR camera";

    public PanelPlace Place => PanelPlace.Ar;

    public void Draw(PanelUi ui)
    {
        var ar = device.Ar;
        var env = ar.Environment;
        var keys = env is not null && !ui.HasKeyboardFocus && Raylib.IsWindowReady();
        ar.Walk = keys ? new Vector3(Axis(KeyboardKey.D, KeyboardKey.A), Axis(KeyboardKey.R, KeyboardKey.F), Axis(KeyboardKey.W, KeyboardKey.S)) : Vector3.Zero;
        ar.Turn = keys ? new Vector2(Axis(KeyboardKey.Right, KeyboardKey.Left), Axis(KeyboardKey.Up, KeyboardKey.Down)) : Vector2.Zero;

        var ci = CultureInfo.InvariantCulture;
        ui.Readout("Surroundings", env?.Name ?? "none (not an AR scene)", env is null ? PanelTheme.Dim : null);
        ui.Readout("Tracking", ar.State.ToString(), ar.State == TrackingState.Tracking ? PanelTheme.Good : PanelTheme.Warn);
        var p = device.ArPosition;
        ui.Readout("Position", string.Create(ci, $"x {p.X:0.00} y {p.Y:0.00} z {p.Z:0.00} m"));
        ui.Readout("Look", string.Create(ci, $"heading {device.Heading:0}°, pitch {device.Pitch - 90f:0}°"));
        if (env is null)
        {
            return;
        }

        ui.Text("Walk: W A S D, R up, F down. Look: arrow keys.", PanelTheme.Dim);
        var lost = ar.Override == TrackingOverride.Lost;
        if (ui.Toggle("Lose tracking", ref lost))
        {
            ar.Override = lost ? TrackingOverride.Lost : TrackingOverride.Normal;
        }

        var limited = ar.Override == TrackingOverride.Limited;
        if (ui.Toggle("Limited tracking", ref limited))
        {
            ar.Override = limited ? TrackingOverride.Limited : TrackingOverride.Normal;
        }

        if (ui.Button("Reset the AR session"))
        {
            ar.ResetSession();
        }

        if (env.StandPoints.Count > 0)
        {
            ui.Text("Stand before", PanelTheme.Dim);
            ui.BeginColumns(Math.Min(3, env.StandPoints.Count));
            foreach (var s in env.StandPoints)
            {
                if (ui.Button(s.Name))
                {
                    ar.StandAt(s);
                }
            }

            ui.EndColumns();
        }

        if (ui.Button("Back to the start"))
        {
            ar.StandAt(env.Start);
        }

        foreach (var tracker in device.Runtime.Scenes.FindComponents<MarkerTracker>())
        {
            if (tracker.Tracked.Count == 0)
            {
                ui.Readout("Markers", "none found yet", PanelTheme.Dim);
            }

            foreach (var t in tracker.Tracked)
            {
                ui.Readout(t.ReferenceName, t.State.ToString(), t.State == TrackingState.Tracking ? PanelTheme.Good : PanelTheme.Dim);
            }
        }
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
