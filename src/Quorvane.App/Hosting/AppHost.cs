using Quorvane.App.Scenes;
using Quorvane.Engine.Core;
using Quorvane.Platform.Device;
using Quorvane.Platform.Video;

namespace Quorvane.App.Hosting;

/// <summary>
/// The app on a simulated phone: a runtime with every scene registered, the simulated device and
/// its platform services, and the first scene requested. The window and the headless host both
/// run it, one <see cref="Step"/> per frame; no frame runs while the app is in the background.
/// </summary>
public sealed class AppHost : IDisposable
{
    private AppHost(AppHostOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataPath);
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = options.Clock,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            PersistentDataPath = options.DataPath,
            StreamingAssetsPath = options.ContentRoot,
            Version = options.Version,
            LogToConsole = options.LogToConsole,
            LogToFile = options.LogToFile,
        });
        Runtime.MakeCurrent();
        Device = new SimulatedDevice(Runtime);
        if (options.VideoBackends is not null)
        {
            Runtime.Services.Set<IVideoBackendFactory>(options.VideoBackends);
        }

        AppScenes.RegisterAll(Runtime.SceneManager);
    }

    public AppHostOptions Options { get; }

    public Runtime Runtime { get; }

    public SimulatedDevice Device { get; }

    public static AppHost Create(AppHostOptions options) => new(options);

    /// <summary>Requests the first scene; it is built at the start of the next frame.</summary>
    public void Start() => Runtime.SceneManager.LoadScene(Options.FirstScene);

    /// <summary>Runs one frame, unless the app is in the background.</summary>
    public bool Step()
    {
        if (Device.InBackground)
        {
            return false;
        }

        Runtime.MakeCurrent();
        Runtime.Step();
        return true;
    }

    public void Dispose() => Runtime.Dispose();
}
