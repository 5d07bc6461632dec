using Quorvane.App.Hosting;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// The one place that decides what drives a runtime shown in a window: the window draws, the host
/// says which renderer, which finger and which step. Each is set once, when the window has opened,
/// and taken back as it closes (nothing draws with a renderer that is gone).
/// </summary>
public static class WindowHosting
{
    /// <summary>
    /// A window over an app host: the host's step runs each frame (or <paramref name="step"/>), the
    /// window's renderer draws the app and, over it, the phone's system screens, and the finger goes
    /// through the host, which routes it between the app and the system screens; it comes from the
    /// window's mouse, or from <paramref name="finger"/> (a script's finger) when that gives one.
    /// </summary>
    public static DesktopWindow ForHost(AppHost host, DesktopWindowOptions? options = null, Func<IInputSource?>? finger = null, Func<bool>? step = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var window = new DesktopWindow(host.Runtime, options, new SimulatedDeviceControls(host.Device), step ?? host.Step);
        window.Opened += () =>
        {
            host.Runtime.Renderer = window.Renderer!;
            host.SystemScreens.Runtime.Renderer = new SystemScreenOverlay(window.Renderer!, host.Runtime);
            host.Runtime.Input.Source = host.Input.App;
            host.InputSource = finger?.Invoke() ?? window.Input;
        };
        window.Closing += () =>
        {
            host.Runtime.Renderer = NullRenderBackend.Instance;
            host.SystemScreens.Runtime.Renderer = NullRenderBackend.Instance;
        };
        return window;
    }

    /// <summary>A window over a bare runtime: it draws the runtime and the mouse is its finger; the renderer and input it had come back when the window closes.</summary>
    public static DesktopWindow ForRuntime(Runtime runtime, DesktopWindowOptions? options = null, IDeviceControls? device = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var window = new DesktopWindow(runtime, options, device);
        var renderer = runtime.Renderer;
        var source = runtime.Input.Source;
        window.Opened += () =>
        {
            renderer = runtime.Renderer;
            source = runtime.Input.Source;
            runtime.Renderer = window.Renderer!;
            runtime.Input.Source = window.Input;
        };
        window.Closing += () =>
        {
            runtime.Renderer = renderer;
            runtime.Input.Source = source;
        };
        return window;
    }
}
