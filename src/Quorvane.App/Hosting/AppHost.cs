using Quorvane.App.Common;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Offsite;
using Quorvane.App.Scenes;
using Quorvane.App.Site;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Phone.Simulation.Cameras;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Phone.Simulation.Gallery;
using Quorvane.Phone.Simulation.SystemUi;
using Quorvane.Phone.Simulation.Web;
using Quorvane.Phone.Video;
using Quorvane.Sdk.Localization;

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
            DataFolder = options.DataPath,
            AssetFolder = options.ContentRoot,
            Version = options.Version,
            AppName = options.AppName,
            PackageId = options.PackageId,
            LogToConsole = options.LogToConsole,
            LogToFile = options.LogToFile,
            ReclaimAfterSceneChanges = options.ReclaimAfterSceneChanges,
        });
        Process = new AppProcess(Runtime);
        Device = new SimulatedDevice(Runtime) { DeliverNotifications = FlushNotifications };
        Device.Java.ActivityHostClass = Landing.Scripts.AppSettingsHandOff.ActivityHostClass;
        Device.Ar.RegisterSurroundings(SceneNames.Offsite, () => new OpenSquare());
        if (options.SystemLanguage is { } language)
        {
            Device.SystemLanguage = language;
        }

        if (options.VideoBackends is not null)
        {
            Runtime.Services.Set<IVideoBackendFactory>(options.VideoBackends);
        }

        // The site is checked before anything runs: a broken file stops the app here, naming file and entry.
        Runtime.Services.Set(SiteLoader.Load(Path.Combine(options.ContentRoot, "site")));
        Offsite.Scripts.OffsiteTexts.Install(Runtime, Offsite.Scripts.OffsiteTextsLoader.LoadFolder(Path.Combine(options.ContentRoot, "offsite")));
        SystemScreens = new SystemScreens(Device);
        Runtime.Input.Source = Input.App;
        SystemScreens.Runtime.Input.Source = Input.System;
        Localization = LocalizationService.Start(Runtime, Path.Combine(options.ContentRoot, "locales"), options.DataPath, Device.SystemLanguage);
        WebLinks = new WebLinkOpener(Runtime, options.Browser ?? new XdgOpenBrowser());
        Runtime.App.LinkOpener = url => WebLinks.Open(url);

        if (options.MapTiles is not null)
        {
            Runtime.Services.Set(options.MapTiles);
        }

        Gallery = new GallerySaver(Runtime, Device, options.PicturesPath ?? PicturesFolder.Default()) { FolderIsRunsOwn = options.PicturesPath is not null };
        Runtime.Services.Set(Gallery);
        Runtime.AddPoller(Gallery);
        Runtime.RealTimeWork.Add(Gallery);
        Runtime.Services.Set(Cameras);

        AppScenes.RegisterAll(Runtime.Scenes);
        Device.Ar.RegisterSurroundings(Common.Scripts.SceneNames.Atrium, () => new Atrium.AtriumSurroundings(Path.Combine(options.ContentRoot, "atrium", "markers")));
    }

    public AppHostOptions Options { get; }

    public Runtime Runtime { get; }

    /// <summary>The app's process-wide records and single instances, the calling thread's while a call of this host runs.</summary>
    public AppProcess Process { get; }

    public SimulatedDevice Device { get; }

    /// <summary>The phone's own screens (permission dialog, settings page); the window draws their runtime over the app's.</summary>
    public SystemScreens SystemScreens { get; }

    public LocalizationService Localization { get; }

    public WebLinkOpener WebLinks { get; }

    /// <summary>The phone's photo gallery: albums of real files under the pictures folder.</summary>
    public GallerySaver Gallery { get; }

    /// <summary>The phone's back and front cameras.</summary>
    public PhoneCameras Cameras { get; } = new();

    /// <summary>Routes the finger to the system screens while one is up, else to the app.</summary>
    public ScreenInputRouter Input { get; } = new();

    /// <summary>Where the finger and keys come from (the window's mouse, a script, a test).</summary>
    public IInputSource? InputSource
    {
        get => Input.Source;
        set => Input.Source = value;
    }

    public static AppHost Create(AppHostOptions options) => new(options);

    /// <summary>Requests the first scene; it is built at the start of the next frame.</summary>
    public void Start()
    {
        using var entered = Process.Enter();
        Runtime.Scenes.Load(Options.FirstScene);
    }

    /// <summary>
    /// Runs a direct call into the app's components from outside its frames (a test's, a tool's)
    /// as a call of this host: the app's process-wide records are its own while it runs.
    /// </summary>
    public void Call(Action call)
    {
        using var entered = Process.Enter();
        call();
    }

    /// <summary>Delivers the app's queued pause and focus notifications now (the phone went to or came back from the background).</summary>
    public void FlushNotifications()
    {
        using var entered = Process.Enter();
        Runtime.FlushNotifications();
    }

    /// <summary>
    /// Runs one frame of the app, unless it is in the background, then one of the system screens.
    /// Returns whether the app's frame ran.
    /// </summary>
    public bool Step()
    {
        // The two runtimes are stepped one after the other; each reads its own clocks, input and
        // log, so nothing is switched between them.
        using var entered = Process.Enter();
        Input.Capture(toSystem: Device.InBackground);
        var ran = false;
        if (!Device.InBackground)
        {
            Runtime.Step();
            Device.AfterFrame();
            ran = true;
        }

        SystemScreens.Step();
        return ran;
    }

    public void Dispose()
    {
        SystemScreens.Dispose();
        Runtime.Dispose();
    }
}
