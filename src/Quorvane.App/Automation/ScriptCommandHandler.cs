namespace Quorvane.App.Automation;

/// <summary>
/// A script command: its usage (which is also its <see cref="Signature"/>, the argument check
/// every command gets when a script is read), its own further check, and what it does when run.
/// </summary>
public sealed record ScriptCommandHandler(string Usage, Action<ScriptCommand> Validate, Func<ScriptCommand, ScriptContext, IEnumerable<object?>> Run)
{
    /// <summary>The arguments the usage declares, checked before <see cref="Validate"/>.</summary>
    public ScriptSignature Signature { get; } = ScriptSignature.Parse(Usage);

    /// <summary>
    /// The simulated seconds the command takes at least (a wait, a hold), or null when it takes
    /// no set time; the reader adds them up to refuse a script that cannot end within the limit.
    /// </summary>
    public Func<ScriptCommand, double>? MinSeconds { get; init; }
}
