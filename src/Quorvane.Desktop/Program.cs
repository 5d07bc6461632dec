using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Desktop.Audio;
using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Rendering;
using Quorvane.Media.Video;

namespace Quorvane.Desktop;

/// <summary>
/// The desktop app: the app host on the simulated phone in the window, with the embedded content
/// server and the offline site map by default; or, with --headless, a script run without a window.
/// </summary>
internal static class Program
{
    /// <summary>The exit code of a window run that finds no usable display.</summary>
    public const int NoDisplay = 1;

    /// <summary>How long the start waits for a --camera video file's first picture.</summary>
    private static readonly TimeSpan CameraCheckTime = TimeSpan.FromSeconds(20);

    /// <summary>How long the program waits at its end for photos still being written.</summary>
    private static readonly TimeSpan SaveGraceOnExit = TimeSpan.FromSeconds(5);

    private static int Main(string[] args)
    {
        if (AppOptions.Parse(args, Console.Out, Console.Error, out var app) is { } exit)
        {
            return exit;
        }

        // The window library crashes the process when it finds no display, so that is asked first;
        // the options are read before, so a mistyped one is reported as such, not as a display fault.
        if (!app.Headless && DisplayCheck.Problem() is { } problem)
        {
            foreach (var line in DisplayCheck.Advice(problem, AppOptions.Launcher, args))
            {
                Console.Error.WriteLine(line);
            }

            return NoDisplay;
        }

        // Before anything that takes time, so that a stop signal is never lost.
        using var signals = StopSignals.Install();
        var windowOptions = app.Window;
        var content = app.Content ?? ContentLocator.Find();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"quorvane: the content folder {content} does not exist");
            return 2;
        }

        // A camera that cannot give pictures is refused before anything starts, naming it.
        if (app.Camera.Check(CameraCheckTime) is { } cameraTrouble)
        {
            Console.Error.WriteLine($"quorvane: option --camera: {cameraTrouble}");
            return Shared.CommandLineGrammar.ExitUsage;
        }

        // Kestrel takes a while to start: the embedded server starts on a worker while the window
        // opens and the site loads, and is waited for where its address is first needed.
        var serverStart = app.BaseUrl is null
            ? Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Folder = Path.Combine(content, "videos") }, CancellationToken.None))
            : null;
        try
        {
            return app.Headless ? RunHeadless(app, content, serverStart, signals) : RunWindow(app, windowOptions, content, serverStart, signals);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or App.Site.SiteDataException or ArgumentException)
        {
            Console.Error.WriteLine($"quorvane: {e.Message}");
            return 2;
        }
        finally
        {
            // Stopped whether or not the run got as far as needing it; a start that failed was reported where it was needed.
            if (serverStart is not null && ((IAsyncResult)serverStart).AsyncWaitHandle.WaitOne() && serverStart.IsCompletedSuccessfully)
            {
                serverStart.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            DesktopWindow.CloseEarlyWindow();
        }
    }

    /// <summary>The embedded server once it listens (its start's fault thrown here), or null with --base-url.</summary>
    private static ContentServerHost? Started(Task<ContentServerHost>? serverStart) => serverStart?.GetAwaiter().GetResult();

    private static int RunHeadless(AppOptions app, string content, Task<ContentServerHost>? serverStart, StopSignals signals)
    {
        if (app.Script is null)
        {
            Console.Error.WriteLine("quorvane: option --headless runs a script: give it with --script FILE");
            Console.Error.WriteLine($"Run '{AppOptions.Launcher} --help' for the options.");
            return Shared.CommandLineGrammar.ExitUsage;
        }

        // The window's own commands are known headless too; there they say they are skipped.
        var commands = ScriptCommandSet.ForApp();
        WindowScriptCommands.AddTo(commands);
        var server = Started(serverStart);
        var baseUrl = app.BaseUrl ?? server!.BaseUrl;
        HeadlessHost? made = null;
        var video = new FfmpegVideoBackendFactory(log: line => made?.Log.Write(Engine.Logging.LogLevel.Warning, line));
        using var host = made = new HeadlessHost(contentRoot: content, dataPath: app.Data, video: video, start: false, picturesPath: app.Pictures);
        host.Log.WriteToConsole = true;
        host.Log.ConsoleLevel = ConsoleLevel(app);
        host.Runtime.ReclaimsAfterSceneChanges = true;
        App.Scenes.VideoSceneOptions.For(host.Runtime).Controller = app.GyroController;
        using var logFile = OpenLog(app, host.Log);
        DownloadSettings.For(host.Runtime).BaseUrl = baseUrl;
        StartingPosition.Apply(app.Preset, host.Device, host.Runtime.Services.Get<App.Site.SiteData>());
        UseCamera(app, host.Device);
        StartIn(app, host.Host);
        Serve(server, host.Runtime);
        host.Host.Start();
        var automation = new HeadlessAutomation(host) { Commands = commands, StopRequested = () => signals.Requested?.ExitCode, OutputFolder = app.Out, Errors = Console.Error, Verdicts = Console.Out };
        var code = automation.RunFile(app.Script, ScriptOutput(app));
        host.Host.Gallery.FinishBeforeExit(SaveGraceOnExit);
        return Stopped(signals, host.Log) ?? code;
    }

    /// <summary>After the frame loop: the exit code of a stop signal (logged as the last line), or null.</summary>
    private static int? Stopped(StopSignals signals, Engine.Logging.DebugLog log)
    {
        if (signals.Requested is not { } stop)
        {
            return null;
        }

        log.Write(Engine.Logging.LogLevel.Info, $"Stopping on {stop.Signal}: exit code {stop.ExitCode}");
        return stop.ExitCode;
    }

    private static int RunWindow(AppOptions app, DesktopWindowOptions options, string content, Task<ContentServerHost>? serverStart, StopSignals signals)
    {
        List<ScriptCommand>? script = null;
        var commands = ScriptCommandSet.ForApp();
        if (app.Script is not null)
        {
            WindowScriptCommands.AddTo(commands);
            try
            {
                script = ScriptParser.ParseFile(app.Script, commands);
            }
            catch (ScriptErrorException e)
            {
                Console.Error.WriteLine("script error: " + e.Message);
                return ScriptRunner.ScriptFailed;
            }
        }

        // On a fixed step the app's time runs faster than the machine's, which sound cannot follow:
        // videos play silent, on the app's clock.
        var sound = options.FixedStep ? null : new Func<Quorvane.Media.IAudioOutput?>(() => new RaylibAudioOutput());
        // The decoders' factory is made before the host whose log it writes to; it first speaks
        // when a video is prepared, after the host is made.
        Engine.Logging.DebugLog? appLog = null;
        // The window opens (the display's part of the start-up) on this thread while the app, its
        // site and its scenes are made on a worker; the window's GL context stays on this thread.
        var hostMade = Task.Run(() => AppHost.Create(new AppHostOptions
        {
            Clock = options.FixedStep ? new FixedStepClock(options.TargetFps) : new SystemClock(),
            ContentRoot = content,
            DataPath = app.Data ?? AppHostOptions.DefaultDataPath(),
            PicturesPath = app.Pictures,
            LogToConsole = true,
            VideoBackends = new FfmpegVideoBackendFactory(sound, l => appLog?.Warning(l)),
        }));
        try
        {
            DesktopWindow.OpenEarly(options);
        }
        catch
        {
            // No window: the app made meanwhile goes too.
            ((IAsyncResult)hostMade).AsyncWaitHandle.WaitOne();
            if (hostMade.IsCompletedSuccessfully)
            {
                hostMade.Result.Dispose();
            }

            throw;
        }

        using var host = hostMade.GetAwaiter().GetResult();
        appLog = host.Runtime.Log;
        var server = Started(serverStart);
        var baseUrl = app.BaseUrl ?? server!.BaseUrl;
        host.Runtime.Log.ConsoleLevel = ConsoleLevel(app);
        using var logFile = OpenLog(app, host.Runtime.Log);
        DownloadSettings.For(host.Runtime).BaseUrl = baseUrl;
        App.Scenes.VideoSceneOptions.For(host.Runtime).Controller = app.GyroController;
        if (server is not null)
        {
            host.Runtime.Log.Write(Engine.Logging.LogLevel.Info, "Content server: " + server.BaseUrl);
        }

        StartingPosition.Apply(app.Preset, host.Device, host.Runtime.Services.Get<App.Site.SiteData>());
        UseCamera(app, host.Device);
        StartIn(app, host);
        Serve(server, host.Runtime);
        host.Start();
        WindowAutomation? automation = null;
        // The finger is a script's when a script runs, else the window's mouse.
        using var window = WindowHosting.ForHost(host, options, finger: () => automation?.Input);
        var site = host.Runtime.Services.Get<App.Site.SiteData>();
        window.Panel.Add(new Panel.Sections.PhoneSection(host.Device, site));
        window.Panel.Add(new Panel.Sections.WalkSection(host.Device, host.Runtime));
        window.Panel.Add(new Panel.Sections.SiteMapSection(host.Device, site));
        window.Panel.Add(new Panel.Sections.DownloadsSection(new DownloadsReadout(host.Runtime), server));
        window.Panel.Add(new Panel.Sections.ArSection(host.Device));
        window.Panel.Add(new Panel.Sections.GallerySection(host.Gallery));

        // The phone's pose: a right-drag over the phone screen turns the phone, so the Motion
        // section stands where the plain sensor readouts would.
        window.Panel.Add(new Panel.Sections.MotionSection(host.Device, host.Runtime));
        Input.PhoneTurning.Attach(window.Input.Mapper, host.Device);
        ScriptRunner? runner = null;
        IEnumerator<object?>? steps = null;
        if (script is not null)
        {
            automation = new WindowAutomation(host, window);
            window.AfterFrame += automation.AfterFrame;
            runner = new ScriptRunner(automation, commands, script, ScriptOutput(app), Path.GetDirectoryName(app.Script!) ?? ".") { OutputFolder = app.Out, Errors = Console.Error, Verdicts = Console.Out };
            steps = runner.Run().GetEnumerator();
        }

        window.Opened += () =>
        {
            if (!options.FixedStep)
            {
                RaylibAudioOutput.InitDevice();
            }
        };
        window.AfterFrame += RaylibAudioOutput.PumpAll;
        // After the script's last step two more frames run, so a screenshot asked for last is written.
        var closing = 2;
        window.BeforeFrame = () => signals.Requested is null && (steps is null || steps.MoveNext() || closing-- > 0);
        try
        {
            window.Run();
        }
        finally
        {
            RaylibAudioOutput.CloseDevice();
        }

        // A photo being written when a stop signal came (or the window was closed) is finished first.
        host.Gallery.FinishBeforeExit(SaveGraceOnExit);
        if (Stopped(signals, host.Runtime.Log) is { } stopCode)
        {
            return stopCode;
        }

        if (runner is null)
        {
            return 0;
        }

        var failures = automation!.ScreenshotFailures();
        foreach (var f in failures)
        {
            Console.Error.WriteLine("screenshot failed: " + f);
        }

        if (runner.ExitCode is null)
        {
            Console.Error.WriteLine("script error: the window was closed before the script ended");
            return ScriptRunner.ScriptFailed;
        }

        return runner.ExitCode == 0 && failures.Count > 0 ? ScriptRunner.ExpectationFailed : runner.ExitCode.Value;
    }

    /// <summary>The embedded server, for the scripts' content-server command (none with --base-url).</summary>
    private static void Serve(ContentServerHost? server, Engine.Core.Runtime runtime)
    {
        if (server is not null)
        {
            runtime.Services.Set<App.Hosting.IContentServerControl>(new EmbeddedServerControl(server));
        }
    }

    /// <summary>--camera: the AR camera's source (the virtual surroundings need nothing).</summary>
    private static void UseCamera(AppOptions app, Phone.Simulation.Device.SimulatedDevice device)
    {
        if (app.Camera.Kind != Phone.Simulation.Ar.ArCameraKind.Virtual)
        {
            device.Ar.UseCamera(app.Camera);
        }
    }

    /// <summary>--language: the language chosen as on the landing, once the texts are loaded.</summary>
    private static void StartIn(AppOptions app, AppHost host)
    {
        if (app.Language is { } code)
        {
            host.Localization.SelectWhenLoaded(code);
        }
    }

    /// <summary>The debug log's console echo: every line, or with --quiet only warnings and errors.</summary>
    private static Engine.Logging.LogLevel ConsoleLevel(AppOptions app) => app.Quiet ? Engine.Logging.LogLevel.Warning : Engine.Logging.LogLevel.Info;

    /// <summary>Where a script's own lines (echo, notes) go: the standard output, or nowhere with --quiet.</summary>
    private static TextWriter ScriptOutput(AppOptions app) => app.Quiet ? TextWriter.Null : Console.Out;

    private static Engine.Logging.LogFile? OpenLog(AppOptions app, Engine.Logging.DebugLog log)
    {
        // Appended, never truncated: a second run (or instance) naming the same file adds its lines.
        return app.Log is null ? null : log.AddFile(app.Log);
    }
}
