using Quorvane.App.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.App.Automation;

/// <summary>Runs a script without a window: simulated frames, as fast as the machine allows.</summary>
public sealed class HeadlessAutomation : IAutomationTarget
{
    private readonly HeadlessHost _host;

    public HeadlessAutomation(HeadlessHost host)
    {
        _host = host;
    }

    public Runtime Runtime => _host.Runtime;

    public SimulatedDevice Device => _host.Device;

    public ScriptedInput Input => _host.Input;

    /// <summary>The commands its scripts may use: the app's, frozen when the first script is read.</summary>
    public ScriptCommandSet Commands { get; init; } = ScriptCommandSet.ForApp();

    /// <summary>Longest a script may run, in simulated seconds, before it is stopped as stuck.</summary>
    public double TimeLimitSeconds { get; set; } = ScriptParser.MaxScriptSeconds;

    /// <summary>
    /// Asked before every frame: an exit code ends the run there with that code (a stop signal
    /// arrived); null lets it go on.
    /// </summary>
    public Func<int?>? StopRequested { get; set; }

    /// <summary>Where relative screenshot paths of a script go (default: ./out).</summary>
    public string OutputFolder { get; set; } = Path.GetFullPath("out");

    /// <summary>Where a script error or a failed expectation is written (null: the output given to the run).</summary>
    public TextWriter? Errors { get; set; }

    /// <summary>Where the script's verdict is written (null: the output given to the run).</summary>
    public TextWriter? Verdicts { get; set; }

    public bool Screenshot(string path) => false;

    public IEnumerable<object?> Background(double seconds)
    {
        _host.Background(seconds);
        yield return null;
    }

    /// <summary>Parses and runs a script file; returns the exit code (2 for a script error).</summary>
    public int RunFile(string path, TextWriter output)
    {
        List<ScriptCommand> commands;
        try
        {
            commands = ScriptParser.ParseFile(path, Commands);
        }
        catch (ScriptErrorException e)
        {
            (Errors ?? output).WriteLine("script error: " + e.Message);
            return ScriptRunner.ScriptFailed;
        }

        return Run(commands, output, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    public int Run(IReadOnlyList<ScriptCommand> commands, TextWriter output, string folder)
    {
        var errors = Errors ?? output;
        var runner = new ScriptRunner(this, Commands, commands, output, folder) { OutputFolder = OutputFolder, Errors = errors, Verdicts = Verdicts ?? output };
        var start = _host.Clock.Now;
        foreach (var _ in runner.Run())
        {
            if (StopRequested?.Invoke() is { } stopCode)
            {
                (Verdicts ?? output).WriteLine("script: stopped before its end");
                return stopCode;
            }

            _host.Step();
            if (_host.Clock.Now - start > TimeLimitSeconds)
            {
                errors.WriteLine($"script error: still running after {TimeLimitSeconds} simulated seconds");
                return ScriptRunner.ScriptFailed;
            }
        }

        return runner.ExitCode ?? ScriptRunner.ScriptFailed;
    }
}
