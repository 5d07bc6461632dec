using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Desktop.Audio;
using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Rendering;
using Quorvane.Platform.Video;

namespace Quorvane.Desktop;

/// <summary>
/// The desktop app: the app host on the simulated phone in the window, with the embedded content
/// server and the offline site map by default; or, with --headless, a script run without a window.
/// </summary>
internal static class Program
{
    private const string Usage = """
        usage: quorvane [options]
          --script FILE        run an automation script (docs/automation.md)
          --headless           no window: simulated time, as fast as the machine allows (needs --script)
          --log FILE           also write the debug log to FILE
          --base-url URL       the video server (an https URL whose path is /videos/); default: the embedded server
          --content DIR        the content folder (default: found next to the program or above the working folder)
          --data DIR           the app's data folder (default: ~/.local/share/quorvane-art-walk)
          --frame-stats        print frame-time p50/p99 at exit
          --frames N           quit after N frames
          --window WxH         the window's size
          --screenshot-on-exit PATH
          --full-resolution    render the phone screen at 1080 x 2340 every frame
        """;

    private static int Main(string[] args)
    {
        DesktopWindowOptions windowOptions;
        AppOptions app;
        try
        {
            windowOptions = DesktopWindowOptions.Parse(args, out var rest);
            app = AppOptions.Parse(rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"quorvane: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (app.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Before anything that takes time, so that a stop signal is never lost.
        using var signals = StopSignals.Install();
        var content = app.Content ?? ContentLocator.Find();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"quorvane: the content folder {content} does not exist");
            return 2;
        }

        ContentServerHost? server = null;
        try
        {
            if (app.BaseUrl is null)
            {
                server = ContentServerHost.StartAsync(new ContentServerOptions { Folder = Path.Combine(content, "videos") }, CancellationToken.None).GetAwaiter().GetResult();
            }

            var baseUrl = app.BaseUrl ?? server!.BaseUrl;
            return app.Headless ? RunHeadless(app, content, baseUrl, signals) : RunWindow(app, windowOptions, content, baseUrl, server, signals);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or App.Site.SiteDataException or ArgumentException)
        {
            Console.Error.WriteLine($"quorvane: {e.Message}");
            return 2;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunHeadless(AppOptions app, string content, string baseUrl, StopSignals signals)
    {
        if (app.Script is null)
        {
            Console.Error.WriteLine("quorvane: --headless runs a script: give it with --script FILE");
            return 2;
        }

        HeadlessHost? made = null;
        var video = new FfmpegVideoBackendFactory(log: line => made?.Log.Write(Engine.Logging.LogLevel.Warning, line));
        using var host = made = new HeadlessHost(contentRoot: content, dataPath: app.Data, video: video, start: false);
        host.Log.WriteToConsole = true;
        using var logFile = OpenLog(app, host.Log);
        DownloadSettings.For(host.Runtime).BaseUrl = baseUrl;
        host.Host.Start();
        var code = new HeadlessAutomation(host) { StopRequested = () => signals.Requested?.ExitCode }.RunFile(app.Script, Console.Out);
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

    private static int RunWindow(AppOptions app, DesktopWindowOptions options, string content, string baseUrl, ContentServerHost? server, StopSignals signals)
    {
        List<ScriptCommand>? script = null;
        if (app.Script is not null)
        {
            try
            {
                script = ScriptParser.ParseFile(app.Script);
            }
            catch (ScriptErrorException e)
            {
                Console.Out.WriteLine("script error: " + e.Message);
                return ScriptRunner.ScriptFailed;
            }
        }

        using var host = AppHost.Create(new AppHostOptions
        {
            Clock = new SystemClock(),
            ContentRoot = content,
            DataPath = app.Data ?? AppHostOptions.DefaultDataPath(),
            LogToConsole = true,
            VideoBackends = new FfmpegVideoBackendFactory(() => new RaylibAudioOutput(), l => Engine.Debug.LogWarning(l)),
        });
        using var logFile = OpenLog(app, host.Runtime.Log);
        DownloadSettings.For(host.Runtime).BaseUrl = baseUrl;
        if (server is not null)
        {
            host.Runtime.Log.Write(Engine.Logging.LogLevel.Info, "Content server: " + server.BaseUrl);
        }

        host.Start();
        using var window = new DesktopWindow(host.Runtime, options, new SimulatedDeviceControls(host.Device));
        window.StepApp = host.Step;
        var site = host.Runtime.Services.Get<App.Site.SiteData>();
        window.Panel.Insert(1, new Panel.Sections.PhoneSection(host.Device, site));
        window.Panel.Insert(2, new Panel.Sections.WalkSection(host.Device));
        window.Panel.Insert(3, new Panel.Sections.SiteMapSection(host.Device, site));
        window.Panel.Insert(4, new Panel.Sections.DownloadsSection(new DownloadsReadout(host.Runtime), server));
        window.Panel.Insert(5, new Panel.Sections.GallerySection(host.Gallery));
        WindowAutomation? automation = null;
        ScriptRunner? runner = null;
        IEnumerator<object?>? steps = null;
        if (script is not null)
        {
            automation = new WindowAutomation(host, window);
            runner = new ScriptRunner(automation, script, Console.Out, Path.GetDirectoryName(Path.GetFullPath(app.Script!)) ?? ".");
            steps = runner.Run().GetEnumerator();
        }

        window.Opened += () =>
        {
            // The host routes the finger between the app and the phone's system screens.
            host.Runtime.Input.Source = host.Input.App;
            host.InputSource = automation is not null ? automation.Input : window.Input;
            host.SystemScreens.Runtime.Renderer = new SystemScreenOverlay(window.Renderer!, host.Runtime);
            RaylibAudioOutput.InitDevice();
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
            Console.Out.WriteLine("screenshot failed: " + f);
        }

        if (runner.ExitCode is null)
        {
            Console.Out.WriteLine("script error: the window was closed before the script ended");
            return ScriptRunner.ScriptFailed;
        }

        return runner.ExitCode == 0 && failures.Count > 0 ? ScriptRunner.ExpectationFailed : runner.ExitCode.Value;
    }

    private static Engine.Logging.LogFile? OpenLog(AppOptions app, Engine.Logging.DebugLog log)
    {
        // Appended, never truncated: a second run (or instance) naming the same file adds its lines.
        return app.Log is null ? null : log.AddFile(app.Log);
    }
}
