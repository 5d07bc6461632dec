using System.CommandLine;
using Quorvane.App.Hosting;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// The app's command line: the window's options and the app's own, in one grammar (--help is
/// generated from it). <see cref="Parse"/> reads both.
/// </summary>
internal sealed class AppOptions
{
    /// <summary>Where the phone is when the app starts, by the preset's command-line name.</summary>
    public static readonly IReadOnlyList<string> PresetNames = ["on-site", "near", "away", "none"];

    /// <summary>The script file, as an absolute path (a relative one is the caller's, from the folder the app was started in).</summary>
    public string? Script { get; private set; }

    /// <summary>Only warnings, errors and the script's verdict on the console; the log files keep every line.</summary>
    public bool Quiet { get; private set; }

    /// <summary>
    /// The command that starts the app, as the hints name it: what scripts/run.sh says it was run
    /// as (QUORVANE_LAUNCHER), else <c>bash scripts/run.sh</c>, which runs from a clone's root.
    /// </summary>
    public static string Launcher => Environment.GetEnvironmentVariable("QUORVANE_LAUNCHER") is { Length: > 0 } l ? l : "bash scripts/run.sh";

    public bool Headless { get; private set; }

    public string? Log { get; private set; }

    public string? BaseUrl { get; private set; }

    public string? Content { get; private set; }

    public string? Data { get; private set; }

    /// <summary>The pictures folder the gallery writes its albums into, when the run has one of its own.</summary>
    public string? Pictures { get; private set; }

    /// <summary>The folder relative screenshot paths of a script are written to (absolute).</summary>
    public string Out { get; private set; } = Path.GetFullPath("out");

    /// <summary>The video scene's camera controller (--gyro-controller control|manager).</summary>
    public App.Scenes.GyroViewController GyroController { get; private set; }

    /// <summary>The phone's starting position: on-site, near, away or none (no fix).</summary>
    public string Preset { get; private set; } = "on-site";

    /// <summary>The language to start in (en, es, eu or fr), chosen as on the landing; null keeps the remembered one.</summary>
    public string? Language { get; private set; }

    /// <summary>What films the AR camera's picture (--camera, --camera-fov, --camera-calibration, --camera-once).</summary>
    public Phone.Simulation.Ar.ArCameraChoice Camera { get; private set; } = Phone.Simulation.Ar.ArCameraChoice.Virtual;

    public DesktopWindowOptions Window { get; private set; } = new();

    /// <summary>The command with every option; its name is the program's.</summary>
    public static Command Command(out Func<ParseResult, AppOptions> read)
    {
        var window = new DesktopWindowOptions.Grammar();
        var script = Shared.CommandLineGrammar.Text("--script", "FILE", "Run an automation script (docs/automation.md).");
        var headless = new Option<bool>("--headless") { Description = "No window: simulated time, as fast as the machine allows (needs --script)." };
        var quiet = new Option<bool>("--quiet") { Description = "Only warnings, errors and the script's verdict on the console (the log files keep every line)." };
        var log = Shared.CommandLineGrammar.Text("--log", "FILE", "Also write the debug log to FILE (appended).");
        var baseUrl = Shared.CommandLineGrammar.Text("--base-url", "URL", "The video server: an https URL whose path ends with /videos/, or http for a loopback host (http://127.0.0.1:8080/videos/); default: the embedded server.");
        var content = Shared.CommandLineGrammar.Text("--content", "DIR", "The content folder (default: $QUORVANE_CONTENT, else the content/ folder above the program: the clone's).");
        var data = Shared.CommandLineGrammar.Text("--data", "DIR", $"The app's data folder (video cache, settings, quorvane.log). Default in the window: {AppHostOptions.DefaultDataPath()}; with --headless: a new temporary folder, removed at exit (and no quorvane.log).");
        var pictures = Shared.CommandLineGrammar.Text("--pictures", "DIR", "A pictures folder of this run's own for the gallery's albums, in the window and with --headless (default in the window: the XDG pictures folder, else ~/Pictures; with --headless: the data folder's Pictures, removed at exit with a temporary data folder). A script's gallery-clear works only on a folder of the run's own.");
        var output = Shared.CommandLineGrammar.Text("--out", "DIR", "Where a script's screenshots with a relative path are written (default: out/ in the current folder).");
        var preset = Shared.CommandLineGrammar.Value("--preset", "on-site|near|away|none", "Where the phone starts (default: on-site in the window, none, that is no fix, with --headless).", t => PresetNames.Contains(t) ? t : null, "on-site, near, away or none");
        var gyro = Shared.CommandLineGrammar.Value("--gyro-controller", "control|manager", "The 360° video's camera controller: control (faces the POI's look-at direction from the first frame; the default) or manager (starts at the video's centre column when Start is pressed); docs/video.md.", t => t is "control" or "manager" ? t : null, "control or manager");
        var language = Shared.CommandLineGrammar.Value(
            "--language",
            "en|es|eu|fr",
            "Start in this language, as if it were chosen on the landing: it is remembered for later starts like that choice (default: the one chosen last, else the system's, else English).",
            t => Quorvane.Sdk.Localization.LocalizationService.DefaultLocales.Any(l => l.Code == t) ? t : null,
            "en, es, eu or fr");
        var camera = Shared.CommandLineGrammar.Text("--camera", "virtual|DEVICE|FILE", "What films the AR camera's picture: the virtual surroundings (the default), a webcam (/dev/video0) or a video file (looped, unless --camera-once); the printed markers are then found in its pictures (docs/ar.md). A webcam or file that cannot give pictures is refused at start.");
        var cameraFov = new Option<double?>("--camera-fov") { HelpName = "DEGREES", Description = "The camera's field of view across its picture, in degrees (default 70, a common webcam's), for distances and angles of the markers." };
        var calibration = Shared.CommandLineGrammar.Text("--camera-calibration", "FILE", "The camera's calibration as OpenCV's calibration writes it (YAML or XML: camera_matrix, distortion_coefficients, image_width, image_height); used instead of --camera-fov.");
        var once = new Option<bool>("--camera-once") { Description = "Play the --camera video file once (it ends on its last picture) instead of looping it." };
        var root = Shared.CommandLineGrammar.Root(
            "quorvane",
            """
            Quorvane Art Walk, desktop edition: the app on a simulated phone in a window, with the device panel beside it.
            From a clone, run it as: bash scripts/run.sh [options]; relative paths are taken from the current folder.
            Exit codes with --script: 0 every expectation held, 1 one failed, 2 a script error; 2 for bad options; 1 when the window cannot open (no usable display).
            """,
            Launcher);
        foreach (var o in new Option[] { script, headless, quiet, log, baseUrl, content, data, pictures, output, preset, language, gyro, camera, cameraFov, calibration, once })
        {
            root.Options.Add(o);
        }

        window.AddTo(root);

        // An option that does nothing without a window is refused there, rather than ignored.
        Option[] windowOnly = [.. window.All, output];
        root.Validators.Add(r =>
        {
            if (r.GetValue(camera) is { } source)
            {
                try
                {
                    _ = Phone.Simulation.Ar.ArCameraChoice.Parse(source, fieldOfView: r.GetValue(cameraFov) ?? Phone.Simulation.Ar.ArCameraChoice.DefaultFieldOfView);
                }
                catch (FormatException e)
                {
                    r.AddError($"option --camera: {e.Message}");
                }
            }
            else if (new Option[] { cameraFov, calibration, once }.FirstOrDefault(o => r.GetResult(o) is { Implicit: false }) is { } alone)
            {
                r.AddError($"option {alone.Name} describes the --camera source: give that too");
            }
        });
        root.Validators.Add(r =>
        {
            if (r.GetResult(headless) is { Implicit: false } && r.GetValue(headless) && windowOnly.FirstOrDefault(o => r.GetResult(o) is { Implicit: false }) is { } given)
            {
                r.AddError(given == output
                    ? $"option {given.Name} works only in the window: a run with --headless takes no screenshots"
                    : $"option {given.Name} works only in the window, not with --headless");
            }
        });
        read = r =>
        {
            var o = new AppOptions
            {
                Script = r.GetValue(script) is { } file ? Path.GetFullPath(file) : null,
                Headless = r.GetValue(headless),
                Quiet = r.GetValue(quiet),
                Log = r.GetValue(log) is { } l ? Path.GetFullPath(l) : null,
                BaseUrl = r.GetValue(baseUrl),
                Content = r.GetValue(content) is { } c ? Path.GetFullPath(c) : null,
                Data = r.GetValue(data) is { } d ? Path.GetFullPath(d) : null,
                Pictures = r.GetValue(pictures) is { } pic ? Path.GetFullPath(pic) : null,
                Language = r.GetValue(language),
                Window = window.Read(r),
                GyroController = App.Scenes.VideoSceneOptions.Parse(r.GetValue(gyro) ?? "control"),
            };
            if (r.GetValue(output) is { } dir)
            {
                o.Out = Path.GetFullPath(dir);
            }

            o.Preset = r.GetValue(preset) ?? (o.Headless ? "none" : "on-site");
            if (r.GetValue(camera) is { } cameraSource)
            {
                o.Camera = Phone.Simulation.Ar.ArCameraChoice.Parse(
                    cameraSource,
                    loop: !r.GetValue(once),
                    fieldOfView: r.GetValue(cameraFov) ?? Phone.Simulation.Ar.ArCameraChoice.DefaultFieldOfView,
                    calibration: r.GetValue(calibration));
            }

            return o;
        };
        return root;
    }

    /// <summary>
    /// Reads the command line. Returns null when the app should run with <paramref name="options"/>;
    /// otherwise the exit code after the help (0) or an error naming the option (2) was written.
    /// </summary>
    public static int? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter errors, out AppOptions options)
    {
        var root = Command(out var read);
        options = new AppOptions();
        if (Shared.CommandLineGrammar.Parse(root, args, output, errors, out var result) is { } exit)
        {
            if (exit == 0 && result.Action is System.CommandLine.Help.HelpAction)
            {
                // The window's own controls, from the list its F1 overlay shows (the help ends in an empty line).
                foreach (var line in Input.WindowControls.Lines())
                {
                    output.WriteLine(line);
                }
            }

            return exit;
        }

        options = read(result);
        return null;
    }
}
