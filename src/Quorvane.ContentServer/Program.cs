using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvane.ContentServer;

/// <summary>
/// The standalone content server: serves a folder until Ctrl+C (or SIGTERM), prints its base
/// URL, and takes fault-mode switches on the standard input. Exit codes: 0 after a normal
/// stop, 1 when the server cannot start, 2 for invalid options or a missing folder.
/// </summary>
internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    private static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true; // a clean stop instead of the default termination
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return await RunAsync(args, Console.Out, Console.Error, Console.In, stop.Token);
    }

    /// <summary>Runs the command until <paramref name="stop"/> is cancelled.</summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, TextReader? commands, CancellationToken stop)
    {
        var grammar = new CommandLine.Grammar();
        if (Shared.CommandLineGrammar.Parse(grammar.Root, args, output, errors, out _) is { } exit)
        {
            return exit;
        }

        var line = CommandLine.Parse(args, out var error);
        if (line is null)
        {
            await errors.WriteLineAsync($"{grammar.Root.Name}: {error}");
            await errors.WriteLineAsync(Shared.CommandLineGrammar.HelpHint(grammar.Root));
            return ExitUsage;
        }

        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(
                new ContentServerOptions
                {
                    Folder = line.Folder!,
                    Port = line.Port,
                    BindAddress = line.Bind,
                    FaultMode = line.Mode,
                    SlowBytesPerSecond = line.SlowBytesPerSecond,
                    Log = output.WriteLine,
                },
                stop);
        }
        catch (DirectoryNotFoundException e)
        {
            await errors.WriteLineAsync(e.Message);
            return ExitUsage;
        }
        catch (IOException e)
        {
            await errors.WriteLineAsync(e.Message);
            return ExitFailed;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return ExitOk;
        }

        await using (host)
        {
            await output.WriteLineAsync($"Base URL: {host.BaseUrl}");
            await output.WriteLineAsync($"Fault mode: {host.FaultMode}. Type up, slow, cut, down or notfound to switch, rate N for the slow rate; Ctrl+C stops.");
            // On a thread of its own: the console's reader blocks even in its asynchronous
            // calls, and a blocked read must not hold up serving or stopping.
            if (commands is not null)
                _ = Task.Run(() => ReadCommandsAsync(host, commands, output, stop), CancellationToken.None);
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
            await output.WriteLineAsync("content server: stopping");
        }
        return ExitOk;
    }

    // Runs beside the server until the input ends; an ended or absent input leaves the
    // server running in its current mode.
    private static async Task ReadCommandsAsync(ContentServerHost host, TextReader commands, TextWriter output, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested && await commands.ReadLineAsync(stop) is { } text)
            {
                var command = text.Trim();
                if (command.Length == 0)
                    continue;
                if (CommandLine.TryParseMode(command, out var mode))
                {
                    host.FaultMode = mode;
                }
                else if (command.StartsWith("rate ", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(command[5..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate >= 1)
                {
                    host.SlowBytesPerSecond = rate;
                    await output.WriteLineAsync($"content server: slow rate {rate} bytes/s");
                }
                else
                {
                    await output.WriteLineAsync($"content server: unknown command '{command}'; use up, slow, cut, down, notfound or rate N");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
