namespace Quorvane.Engine.Animation;

/// <summary>
/// Authored state machine data: parameters, states with clips, transitions from a state or from
/// any state, and the entry state. Shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorStateDefinition> _states = new(StringComparer.Ordinal);

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<AnimatorParameter> Parameters { get; } = [];

    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    public string? EntryState { get; set; }

    public IReadOnlyCollection<AnimatorStateDefinition> States => _states.Values;

    public AnimatorController Bool(string name, bool defaultValue = false)
    {
        Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f));
        return this;
    }

    public AnimatorController Trigger(string name)
    {
        Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));
        return this;
    }

    public AnimatorController Float(string name, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Float, defaultValue));
        return this;
    }

    public AnimatorController Int(string name, int defaultValue = 0)
    {
        Parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Int, defaultValue));
        return this;
    }

    /// <summary>Adds a state; the first state added is the entry state unless one is set.</summary>
    public AnimatorStateDefinition State(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorStateDefinition(name, clip);
        _states[name] = s;
        EntryState ??= name;
        return s;
    }

    public AnimatorStateDefinition? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public AnimatorTransition FromAnyState(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}
