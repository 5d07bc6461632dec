namespace Quorvane.App.Automation;

/// <summary>A script command: a check of its arguments when the script is read, and what it does when run.</summary>
public sealed record ScriptCommandHandler(string Usage, Action<ScriptCommand> Validate, Func<ScriptCommand, ScriptContext, IEnumerable<object?>> Run);
