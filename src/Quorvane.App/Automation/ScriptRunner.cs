namespace Quorvane.App.Automation;

/// <summary>
/// Runs a parsed script against a target. <see cref="Run"/> yields once for every frame the
/// script lets pass, so the caller decides how frames run: the headless driver steps simulated
/// frames as fast as it can, the window runs one per displayed frame. Exit codes: 0 when every
/// expectation held, 1 when one failed, 2 for a script error. What the script's commands print
/// (echo, notes) goes to the output given; a failure, with the last log lines, to
/// <see cref="Errors"/>; the verdict of a script that ran through to <see cref="Verdicts"/>.
/// </summary>
public sealed class ScriptRunner
{
    public const int Success = 0;
    public const int ExpectationFailed = 1;
    public const int ScriptFailed = 2;

    private readonly ScriptCommandSet _known;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly ScriptContext _context;

    /// <summary>Runs <paramref name="commands"/>, read against <paramref name="known"/> (frozen here if a script was not read with it).</summary>
    public ScriptRunner(IAutomationTarget target, ScriptCommandSet known, IReadOnlyList<ScriptCommand> commands, TextWriter output, string scriptFolder)
    {
        ArgumentNullException.ThrowIfNull(known);
        known.Freeze();
        _known = known;
        _commands = commands;
        _context = new ScriptContext(target, output, scriptFolder);
        Errors = output;
        Verdicts = output;
    }

    /// <summary>Where relative screenshot paths are written (default: ./out).</summary>
    public string OutputFolder
    {
        get => _context.OutputFolder;
        init => _context.OutputFolder = value;
    }

    /// <summary>Where a failed expectation or a script error is written, with the last log lines (default: the output).</summary>
    public TextWriter Errors { get; init; }

    /// <summary>Where "script: all expectations held" is written (default: the output).</summary>
    public TextWriter Verdicts { get; init; }

    public int? ExitCode { get; private set; }

    public string? Failure => _context.Failure;

    public IEnumerable<object?> Run()
    {
        foreach (var cmd in _commands)
        {
            if (!_known.TryFind(cmd.Name, out var handler))
            {
                Fail(ScriptFailed, $"{cmd.File}:{cmd.Line}: unknown command '{cmd.Name}'");
                yield break;
            }

            using var steps = handler.Run(cmd, _context).GetEnumerator();
            while (true)
            {
                bool more;
                try
                {
                    more = steps.MoveNext();
                }
                catch (ScriptErrorException e)
                {
                    Fail(ScriptFailed, e.Message);
                    yield break;
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
                {
                    Fail(ScriptFailed, $"{cmd.File}:{cmd.Line}: {cmd.Text}: {e.Message}");
                    yield break;
                }

                if (!more)
                {
                    break;
                }

                yield return null;
            }

            if (_context.Failure is not null)
            {
                Fail(ExpectationFailed, _context.Failure);
                yield break;
            }

            if (_context.QuitRequested)
            {
                break;
            }
        }

        ExitCode = Success;
        Verdicts.WriteLine("script: all expectations held");
    }

    private void Fail(int code, string message)
    {
        ExitCode = code;
        _context.Failure ??= message;
        Errors.WriteLine((code == ScriptFailed ? "script error: " : "expectation failed: ") + message);
        Errors.WriteLine("last log lines:");
        foreach (var e in _context.Target.Runtime.Log.Tail(20))
        {
            Errors.WriteLine("  " + e.Text);
        }
    }
}
