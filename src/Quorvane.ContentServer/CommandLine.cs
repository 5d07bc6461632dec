using System.Globalization;
using System.Net;

namespace Quorvane.ContentServer;

/// <summary>The standalone command's arguments, read into server options.</summary>
internal sealed class CommandLine
{
    public const string Usage =
        """
        Usage: Quorvane.ContentServer --folder DIR [--port N] [--bind ADDRESS]
                                      [--mode MODE] [--slow-rate BYTES_PER_SECOND]

        Serves the files directly inside DIR as http://ADDRESS:N/videos/<name>.
          --folder DIR       the folder to serve (required)
          --port N           the port, 0 to 65535; 0 (the default) lets the system choose
          --bind ADDRESS     the IP address to listen on; 127.0.0.1 by default
          --mode MODE        the starting fault mode: up, slow, cut, down or notfound
          --slow-rate N      the body rate of the slow mode in bytes per second (262144)
          --help             this text

        While it runs, a line "up", "slow", "cut", "down" or "notfound" on the standard input
        switches the fault mode and "rate N" sets the slow rate. Ctrl+C stops it.
        """;

    private CommandLine(bool showHelp, string? folder, int port, IPAddress bind, ContentServerFaultMode mode, int slowRate)
    {
        ShowHelp = showHelp;
        Folder = folder;
        Port = port;
        Bind = bind;
        Mode = mode;
        SlowBytesPerSecond = slowRate;
    }

    public bool ShowHelp { get; }

    public string? Folder { get; }

    public int Port { get; }

    public IPAddress Bind { get; }

    public ContentServerFaultMode Mode { get; }

    public int SlowBytesPerSecond { get; }

    /// <summary>Reads <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? folder = null;
        var port = 0;
        var bind = IPAddress.Loopback;
        var mode = ContentServerFaultMode.Up;
        var slowRate = 256 * 1024;
        error = null;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            if (arg is "--help" or "-h" or "-?")
                return new CommandLine(true, folder, port, bind, mode, slowRate);

            if (arg is not ("--folder" or "--port" or "--bind" or "--mode" or "--slow-rate"))
            {
                error = $"unknown option '{args[i]}'";
                return null;
            }

            var value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"option {arg} needs a value";
                    return null;
                }
                value = args[++i];
            }

            switch (arg)
            {
                case "--folder":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "option --folder needs a folder path";
                        return null;
                    }
                    folder = value;
                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                    {
                        error = $"option --port must be a whole number from 0 to 65535, not '{value}'";
                        return null;
                    }
                    break;
                case "--bind":
                    if (value.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                        bind = IPAddress.Loopback;
                    else if (!IPAddress.TryParse(value, out bind!))
                    {
                        error = $"option --bind must be an IP address such as 127.0.0.1 or ::1, not '{value}'";
                        return null;
                    }
                    break;
                case "--mode":
                    if (!TryParseMode(value, out mode))
                    {
                        error = $"option --mode must be up, slow, cut, down or notfound, not '{value}'";
                        return null;
                    }
                    break;
                default: // --slow-rate
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out slowRate) || slowRate < 1)
                    {
                        error = $"option --slow-rate must be a whole number of bytes per second, at least 1, not '{value}'";
                        return null;
                    }
                    break;
            }
        }

        if (folder is null)
        {
            error = "option --folder is required";
            return null;
        }
        return new CommandLine(false, folder, port, bind, mode, slowRate);
    }

    /// <summary>Reads a fault mode by its short name ("cut") or its full one ("CutMidBody").</summary>
    public static bool TryParseMode(string text, out ContentServerFaultMode mode)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "up":
                mode = ContentServerFaultMode.Up;
                return true;
            case "slow":
                mode = ContentServerFaultMode.Slow;
                return true;
            case "cut" or "cutmidbody":
                mode = ContentServerFaultMode.CutMidBody;
                return true;
            case "down":
                mode = ContentServerFaultMode.Down;
                return true;
            case "notfound" or "404":
                mode = ContentServerFaultMode.NotFound;
                return true;
            default:
                mode = ContentServerFaultMode.Up;
                return false;
        }
    }
}
