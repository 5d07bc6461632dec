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
    /// Pixels rendered per phone pixel (at most 1); null renders at the size the window shows the
    /// phone at. Full resolution (1) costs more per frame; read-backs and phone screenshots are at
    /// full resolution either way.
    /// </summary>
    public float? RenderScale { get; set; }

    /// <summary>The folder with the app's fonts; found under content/fonts when null.</summary>
    public string? FontFolder { get; set; }

    /// <summary>
    /// Reads --frame-stats, --full-resolution, --screenshot-on-exit PATH, --frames N and --window WIDTHxHEIGHT; every
    /// other argument is returned in <paramref name="rest"/>, in order, for the app's own options.
    /// </summary>
    public static DesktopWindowOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var o = new DesktopWindowOptions();
        rest = [];
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--frame-stats":
                    o.FrameStats = true;
                    break;
                case "--full-resolution":
                    o.RenderScale = 1f;
                    break;
                case "--screenshot-on-exit":
                    o.ScreenshotOnExit = Value(args, ref i, a);
                    break;
                case "--frames":
                    var v = Value(args, ref i, a);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        throw new ArgumentException($"{a}: '{v}' is not a positive whole number of frames");
                    }

                    o.MaxFrames = frames;
                    break;
                case "--window":
                    var size = Value(args, ref i, a);
                    var parts = size.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 240)
                    {
                        throw new ArgumentException($"{a}: '{size}' is not a window size like 1600x1000 (at least 320x240)");
                    }

                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }

        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value");
        }

        i++;
        return args[i];
    }
}
