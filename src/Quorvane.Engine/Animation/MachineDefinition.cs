namespace Quorvane.Engine.Animation;

/// <summary>
/// Authored state machine data: parameters, states with clips, transitions from a state or from
/// any state, and the entry state. Shared by every animator that uses it.
/// </summary>
public sealed class MachineDefinition
{
    private readonly Dictionary<string, MachineState> _states = new(StringComparer.Ordinal);

    public MachineDefinition(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<MachineParameter> Parameters { get; } = [];

    public List<MachineTransition> FromAnyState { get; } = [];

    public string? EntryState { get; set; }

    public IReadOnlyCollection<MachineState> States => _states.Values;

    public MachineDefinition Flag(string name, bool defaultValue = false)
    {
        Parameters.Add(new MachineParameter(name, ParameterKind.Flag, defaultValue ? 1f : 0f));
        return this;
    }

    public MachineDefinition Trigger(string name)
    {
        Parameters.Add(new MachineParameter(name, ParameterKind.Trigger));
        return this;
    }

    public MachineDefinition Number(string name, float defaultValue = 0f)
    {
        Parameters.Add(new MachineParameter(name, ParameterKind.Number, defaultValue));
        return this;
    }

    public MachineDefinition Count(string name, int defaultValue = 0)
    {
        Parameters.Add(new MachineParameter(name, ParameterKind.Count, defaultValue));
        return this;
    }

    /// <summary>Adds a state; the first state added is the entry state unless one is set.</summary>
    public MachineState State(string name, Clip? clip = null)
    {
        var s = new MachineState(name, clip);
        _states[name] = s;
        EntryState ??= name;
        return s;
    }

    public MachineState? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public MachineTransition AddFromAnyState(string destination)
    {
        var t = new MachineTransition(destination);
        FromAnyState.Add(t);
        return t;
    }
}
