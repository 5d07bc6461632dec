using Quorvane.Engine.Core;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>
/// The phone's own screens, drawn over the app: the permission dialog and the settings app's
/// page about this app. They run in a runtime of their own, as another process does on a phone,
/// so they stay on screen and take taps while the app is paused beneath them, and the app's
/// searches and UI never see them. The host steps them every frame and the window draws their
/// runtime after the app's.
/// </summary>
public sealed class SystemScreens : IDisposable
{
    public const string SceneName = "SystemScreens";

    public SystemScreens(SimulatedDevice device)
    {
        Device = device;
        var app = device.Runtime;
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = app.Clocks.Clock,
            ScreenWidth = app.Screen.Width,
            ScreenHeight = app.Screen.Height,
            Version = app.App.Version,
        });
        Runtime.App.AppName = "System";
        Runtime.Scenes.Register(SceneName, scene => scene.NewObject("SystemOverlay").Attach(new SystemOverlay(device)));
        Runtime.Scenes.Load(SceneName);
    }

    public SimulatedDevice Device { get; }

    public Runtime Runtime { get; }

    /// <summary>True while a dialog or the settings page is on screen.</summary>
    public bool IsShowing => Device.SystemScreenShowing;

    /// <summary>Runs one frame of the system screens; their components read their own runtime, so nothing is switched for it.</summary>
    public void Step() => Runtime.Step();

    /// <summary>An active object of the system screens by name.</summary>
    public SceneObject? Find(string name) => Runtime.Scenes.FindObject(name);

    public void Dispose() => Runtime.Dispose();
}
