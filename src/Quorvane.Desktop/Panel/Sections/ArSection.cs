using System.Globalization;
using System.Numerics;
using Quorvane.Media.Cameras;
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
/// Also what films the camera's picture: the virtual surroundings, a webcam found on this computer
/// (listed when the panel opens and on "Look for webcams") or the video file the app was started
/// with; the source's state, its pictures and its trouble.
/// </summary>
internal sealed class ArSection(SimulatedDevice device) : IPanelSection
{
    private IReadOnlyList<Webcam> _webcams = Webcams.Find();
    private ArCameraChoice? _file = device.Ar.CameraChoice.Kind == ArCameraKind.File ? device.Ar.CameraChoice : null;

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
        DrawCamera(ui, ar);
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

    /// <summary>The camera's source, its state and trouble, and the sources to choose from.</summary>
    private void DrawCamera(PanelUi ui, ArSimulation ar)
    {
        var choice = ar.CameraChoice;
        if (choice.Kind == ArCameraKind.File)
        {
            _file = choice;
        }

        ui.Readout("Camera", choice.Kind switch
        {
            ArCameraKind.Webcam => "webcam " + choice.Path,
            ArCameraKind.File => "video file " + Path.GetFileName(choice.Path),
            _ => "virtual surroundings",
        });
        if (ar.RealCamera is { } camera)
        {
            var state = camera.Error is not null ? "failed"
                : camera.State is not { } s ? "closed (no AR session)"
                : s == CameraFeedState.Starting ? "starting"
                : s == CameraFeedState.Ended ? "ended (its last picture)"
                : string.Create(CultureInfo.InvariantCulture, $"{camera.Image?.Width} x {camera.Image?.Height}, {camera.Pictures} pictures, {camera.Feed?.FramesDropped ?? 0} dropped");
            ui.Readout("Camera state", state, camera.Error is not null ? PanelTheme.Warn : camera.Pictures > 0 ? PanelTheme.Good : PanelTheme.Dim);
            if (camera.Error is { } error)
            {
                ui.WrappedText(error, PanelTheme.Warn);
            }
            else if (camera.Warning is { } warning)
            {
                ui.WrappedText(warning, PanelTheme.Dim);
            }
        }

        ui.Text("Film with", PanelTheme.Dim);
        if (ui.Button("Virtual surroundings"))
        {
            ar.UseCamera(ArCameraChoice.Virtual);
        }

        foreach (var webcam in _webcams)
        {
            if (ui.Button($"Webcam: {webcam.Name} ({webcam.Device})##{webcam.Device}"))
            {
                ar.UseCamera(new ArCameraChoice(ArCameraKind.Webcam, webcam.Device, FieldOfView: choice.FieldOfView, Calibration: choice.Calibration));
            }
        }

        if (_webcams.Count == 0)
        {
            ui.Readout("Webcams", "none found", PanelTheme.Dim);
        }

        if (_file is { } file && ui.Button("Video file: " + Path.GetFileName(file.Path) + "##file"))
        {
            ar.UseCamera(file);
        }

        if (ui.Button("Look for webcams"))
        {
            _webcams = Webcams.Find();
        }
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
