/*
 * Turns the argument list into checked values in two stages: the nested Grammar declares the
 * options with their readers, ranges and defaults, then Parse runs it and copies the results out.
 * Parse ends in null with an error text, in an instance that only asks for help, or in a full set
 * of values. Usage renders its text from the same Grammar, so an option added there shows up in
 * the help too.
 */
using System.CommandLine;
using System.Net;
using Quorvane.Shared;

namespace Quorvane.ContentServer;

/// <summary>The standalone command's arguments, read into server options.</summary>
internal sealed class CommandLine
{
    private CommandLine(bool showHelp, string? folder, int port, IPAddress bind, ContentServerFaultMode mode, int slowRate)
    {
        ShowHelp = showHelp;
        Folder = folder;
        Port = port;
        Bind = bind;
        Mode = mode;
        SlowBytesPerSecond = slowRate;
    }

    /// <summary>
    /// Check this first: when true, the other values are placeholders, with a null folder and a
    /// slow rate of 0 that ContentServerHost would refuse.
    /// </summary>
    public bool ShowHelp { get; }

    public string? Folder { get; }

    public int Port { get; }

    public IPAddress Bind { get; }

    public ContentServerFaultMode Mode { get; }

    public int SlowBytesPerSecond { get; }

    /// <summary>The command's options; its --help text is generated from them.</summary>
    internal sealed class Grammar
    {
        public Option<string> Folder { get; } = CommandLineGrammar.Text("--folder", "DIR", "The folder to serve (required); a relative path is taken from the current folder.");

        public Option<int> Port { get; } = CommandLineGrammar.Int("--port", "N", "The port, 0 to 65535; 0 (the default) lets the system choose.", 0, IPEndPoint.MaxPort, 0);

        public Option<IPAddress> Bind { get; } = CommandLineGrammar.Value("--bind", "ADDRESS", "The IP address to listen on (or localhost); 127.0.0.1 by default.", ReadAddress, "an IP address such as 127.0.0.1 or ::1");

        /// <summary>
        /// A failed TryParseMode still leaves Up in m, so the nullable type is what keeps
        /// unreadable text (null) apart from a real "up".
        /// </summary>
        public Option<ContentServerFaultMode?> Mode { get; } = CommandLineGrammar.Value<ContentServerFaultMode?>("--mode", "MODE", "The starting fault mode: up, slow, cut, down or notfound.", t => TryParseMode(t, out var m) ? m : null, "up, slow, cut, down or notfound");

        /// <summary>
        /// The default is 262,144 bytes per second, so a 1 MiB body takes about four seconds; the
        /// minimum of 1 matches what ContentServerHost accepts.
        /// </summary>
        public Option<int> SlowRate { get; } = CommandLineGrammar.Int("--slow-rate", "BYTES_PER_SECOND", "The body rate of the slow mode in bytes per second.", 1, int.MaxValue, 256 * 1024);

        public Command Root { get; }

        public Grammar()
        {
            Root = CommandLineGrammar.Root(
                "Quorvane.ContentServer",
                """
                Serves the files directly inside DIR as http://ADDRESS:N/videos/<name>.
                While it runs, a line "up", "slow", "cut", "down" or "notfound" on the standard input switches the fault mode and "rate N" sets the slow rate. Ctrl+C or SIGTERM stops it.
                Exit codes: 0 after a normal stop, 1 when it cannot listen, 2 for invalid options or a missing folder.
                """,
                "dotnet run --project src/Quorvane.ContentServer --");
            // The property initializers have already run here; an option left out of this array
            // would be declared but not recognised on the command line.
            foreach (var o in new Option[] { Folder, Port, Bind, Mode, SlowRate })
            {
                Root.Options.Add(o);
            }
        }

        private static IPAddress? ReadAddress(string text)
        {
            if (text.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                return IPAddress.Loopback;
            }

            // No name lookup is done: a host name other than localhost gives null.
            return IPAddress.TryParse(text, out var a) ? a : null;
        }
    }

    /// <summary>The generated usage text.</summary>
    public static string Usage
    {
        get
        {
            var grammar = new Grammar();
            using var text = new StringWriter();
            CommandLineGrammar.Parse(grammar.Root, ["--help"], text, text, out _);
            return text.ToString();
        }
    }

    /// <summary>Reads <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var g = new Grammar();
        var result = g.Root.Parse(args);
        error = CommandLineGrammar.FirstError(result);
        if (error is not null)
        {
            return null;
        }

        // An action on the result is taken as a request for help. This comes before the folder
        // check, so that --help works without --folder.
        if (result.Action is not null)
        {
            return new CommandLine(true, null, 0, IPAddress.Loopback, ContentServerFaultMode.Up, 0);
        }

        var folder = result.GetValue(g.Folder);
        if (folder is null)
        {
            error = "option --folder is required";
            return null;
        }

        // Bind and Mode are null when not given and get their defaults here, while Port and
        // SlowRate carry theirs in the grammar. Whether the folder exists is checked later, by
        // ContentServerHost.
        return new CommandLine(false, folder, result.GetValue(g.Port), result.GetValue(g.Bind) ?? IPAddress.Loopback, result.GetValue(g.Mode) ?? ContentServerFaultMode.Up, result.GetValue(g.SlowRate));
    }

    /// <summary>Reads a fault mode by its short name ("cut") or its full one ("CutMidBody").</summary>
    public static bool TryParseMode(string text, out ContentServerFaultMode mode) => ContentServerFaultModes.TryParse(text, out mode);
}
