using System.Collections;
using System.Collections.Frozen;

namespace Quorvane.App.Automation;

/// <summary>
/// The commands one run's scripts may use, by name. The host builds it (<see cref="ForApp"/>
/// adds the app's; the window adds its own after), then reading a script freezes it: from the
/// first script line on, the table cannot change, and each run has a table of its own.
/// </summary>
public sealed class ScriptCommandSet : IEnumerable<KeyValuePair<string, ScriptCommandHandler>>
{
    private Dictionary<string, ScriptCommandHandler>? _adding = new(StringComparer.Ordinal);
    private FrozenDictionary<string, ScriptCommandHandler>? _frozen;

    /// <summary>A set holding the app's commands, open for the host to add its own.</summary>
    public static ScriptCommandSet ForApp()
    {
        var commands = new ScriptCommandSet();
        ScriptCommands.AddTo(commands);
        return commands;
    }

    /// <summary>Whether a script has been read with this set, after which nothing may be added.</summary>
    public bool IsFrozen => _frozen is not null;

    public int Count => _frozen?.Count ?? _adding!.Count;

    /// <summary>
    /// Adds a command. Its <paramref name="usage"/> declares its arguments (see
    /// <see cref="ScriptSignature"/>), which every script line is checked against when the script
    /// is read, before <paramref name="validate"/> checks the rest; <paramref name="minSeconds"/>,
    /// when given, says how many simulated seconds the command takes at least. A name may be
    /// added once, and only before the set is frozen.
    /// </summary>
    public void Add(string name, string usage, Action<ScriptCommand> validate, Func<ScriptCommand, ScriptContext, IEnumerable<object?>> run, Func<ScriptCommand, double>? minSeconds = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_adding is null)
        {
            throw new InvalidOperationException($"The script command '{name}' comes too late: a script has already been read with these commands");
        }

        if (!_adding.TryAdd(name, new ScriptCommandHandler(usage, validate, run) { MinSeconds = minSeconds }))
        {
            throw new InvalidOperationException($"The script command '{name}' is added twice");
        }
    }

    /// <summary>Ends the adding: from now on the set is an immutable table. Again changes nothing.</summary>
    public void Freeze()
    {
        if (_adding is not null)
        {
            _frozen = _adding.ToFrozenDictionary(StringComparer.Ordinal);
            _adding = null;
        }
    }

    /// <summary>The command of that name (freezing the set: looking commands up means a script is being read or run).</summary>
    public bool TryFind(string name, out ScriptCommandHandler handler)
    {
        Freeze();
        return _frozen!.TryGetValue(name, out handler!);
    }

    public IEnumerator<KeyValuePair<string, ScriptCommandHandler>> GetEnumerator()
    {
        Freeze();
        return ((IEnumerable<KeyValuePair<string, ScriptCommandHandler>>)_frozen!).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
