using System.CommandLine;
using System.Globalization;

namespace Quorvane.Desktop;

/// <summary>How the window runs; <see cref="Parse"/> reads the window's own command-line options.</summary>
public sealed class DesktopWindowOptions
{
    public int Width { get; set; } = 1600;

    public int Height { get; set; } = 1000;

    public string Title { get; set; } = "Quorvane Art Walk";

    public int TargetFps { get; set; } = 60;

    /// <summary>Width of the device panel in window pixels.</summary>
    public float PanelWidth { get; set; } = 460;

    /// <summary>Print frame-time p50/p99 when the window closes.</summary>
    public bool FrameStats { get; set; }

    /// <summary>Write a PNG of the whole window when it closes.</summary>
    public string? ScreenshotOnExit { get; set; }

    /// <summary>Close after this many frames (measurements, tests).</summary>
    public int? MaxFrames { get; set; }

    /// <summary>
    /// Each frame advances the app's clock by exactly 1/<see cref="TargetFps"/> s and frames are
    /// drawn as fast as the machine can, not paced to the machine's clock: the runtime must run on
    /// a <see cref="FixedStepClock"/>, and real-time work (decoders, downloads) is let catch up
    /// before each frame. Tests play whole flows this way in the time their frames take to draw.
    /// </summary>
    public bool FixedStep { get; set; }

    /// <summary>
    /// Pixels rendered per phone pixel (at most 1); null renders at the size the window shows the
    /// phone at. Full resolution (1) costs more per frame; read-backs and phone screenshots are at
    /// full resolution either way.
    /// </summary>
    public float? RenderScale { get; set; }

    /// <summary>The folder with the app's fonts; found under content/fonts when null.</summary>
    public string? FontFolder { get; set; }

    /// <summary>The smallest window the panel and the phone screen are laid out for.</summary>
    public const int MinWidth = 640;

    public const int MinHeight = 400;

    /// <summary>
    /// The size the window opens at on a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>:
    /// the one asked for, but never larger than the screen, whatever the minimum (a window past the
    /// screen's edges hides the panel or the phone with no way to reach them). A screen of unknown
    /// size (0) leaves the size as asked.
    /// </summary>
    public static (int Width, int Height) FitScreen(int width, int height, int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Min(width, screenWidth) : width, screenHeight > 0 ? Math.Min(height, screenHeight) : height);

    /// <summary>
    /// Reads --frame-stats, --full-resolution, --screenshot-on-exit PATH, --frames N, --fixed-step and --window WIDTHxHEIGHT
    /// (each also as --name=value); every other argument is returned in <paramref name="rest"/>, in order, for
    /// the app's own options. A bad value throws an <see cref="ArgumentException"/> naming the option.
    /// </summary>
    public static DesktopWindowOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var grammar = new Grammar();
        var command = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        grammar.AddTo(command);
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            throw new ArgumentException(Shared.CommandLineGrammar.FirstError(result));
        }

        rest = [.. result.UnmatchedTokens];
        return grammar.Read(result);
    }

    /// <summary>The window's options, for a command line that also has the app's.</summary>
    internal sealed class Grammar
    {
        public Option<bool> FrameStats { get; } = new("--frame-stats") { Description = "Print frame-time p50/p99 at exit." };

        public Option<bool> FullResolution { get; } = new("--full-resolution") { Description = "Render the phone screen at 1080 x 2340 every frame." };

        public Option<string> ScreenshotOnExit { get; } = Shared.CommandLineGrammar.Text("--screenshot-on-exit", "PATH", "Write a PNG of the window when it closes.");

        public Option<int?> Frames { get; } = Shared.CommandLineGrammar.Value<int?>("--frames", "N", "Close the window after N frames.", ReadFrames, "a positive whole number of frames");

        public Option<bool> FixedStep { get; } = new("--fixed-step") { Description = "Advance the app's clock by exactly 1/60 s per frame and draw frames as fast as the machine can, without sound (tests)." };

        public Option<(int Width, int Height)?> Window { get; } = Shared.CommandLineGrammar.Value<(int, int)?>(
            "--window", "WIDTHxHEIGHT", $"The window's size (default 1600x1000, at least {MinWidth}x{MinHeight}).", ReadSize, $"a window size like 1600x1000, at least {MinWidth}x{MinHeight}");

        /// <summary>Every option of the window: the ones a run without a window refuses.</summary>
        public IEnumerable<Option> All => [FrameStats, FullResolution, ScreenshotOnExit, Frames, FixedStep, Window];

        public void AddTo(Command command)
        {
            foreach (var option in All)
            {
                command.Options.Add(option);
            }
        }

        public DesktopWindowOptions Read(ParseResult result)
        {
            var o = new DesktopWindowOptions
            {
                FrameStats = result.GetValue(FrameStats),
                ScreenshotOnExit = result.GetValue(ScreenshotOnExit),
                MaxFrames = result.GetValue(Frames),
                FixedStep = result.GetValue(FixedStep),
            };
            if (result.GetValue(FullResolution))
            {
                o.RenderScale = 1f;
            }

            if (result.GetValue(Window) is { } size)
            {
                (o.Width, o.Height) = size;
            }

            return o;
        }

        private static int? ReadFrames(string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0 ? frames : null;

        private static (int, int)? ReadSize(string text)
        {
            var parts = text.Split('x');
            return parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                && w >= MinWidth && h >= MinHeight
                ? (w, h)
                : null;
        }
    }
}
