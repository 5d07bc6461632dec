/*
 * Runs a state machine whose states play clips, writing curve values to the object and its
 * children and raising the clips' events. Advance is the per-step path: it moves the state times,
 * fires the events passed, completes a transition that has run its length, looks for a new one
 * only when none is running, and finally writes the curves. _current is the state being played and
 * _next is non-null only while a timed transition blends towards it. The parameter methods merely
 * store values, which transitions read at the next evaluation. Assigning Definition or activating
 * the object discards this progress and starts again at the entry state.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Animation;

/// <summary>
/// Plays an <see cref="MachineDefinition"/> on its object (one layer, layer 0). Each frame, after
/// the sequences: times advance, a finished transition hands over to its destination, transitions
/// are evaluated (from any state first, then from the current state), events passed are fired and
/// curves are applied. Activating the object starts again from the entry state with the
/// parameters at their defaults.
/// </summary>
public sealed class AnimationMachine : Component
{
    /// <summary>
    /// Every kind of parameter is stored as a float: flags and triggers as 1 or 0, counts converted
    /// from int. ResetToEntry fills this and _types together, and _types decides which names Set
    /// accepts.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ParameterKind> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action>> _eventHandlers = new(StringComparer.Ordinal);
    /// <summary>
    /// Setters found for bindings so far. A null entry records that the target was missing, so the
    /// search and its warning are not repeated each frame.
    /// </summary>
    private readonly Dictionary<CurveBinding, Action<float>?> _resolved = [];
    private MachineDefinition? _controller;
    private MachineState? _current;
    private MachineState? _next;
    private double _currentTime;
    private double _nextTime;
    private double _transitionElapsed;
    private float _transitionDuration;
    /// <summary>
    /// Set on entry and cleared by the first FireEvents call for the state. It lets an event lying
    /// exactly at the start time fire once, although the normal range excludes its start.
    /// </summary>
    private bool _currentJustEntered;
    private bool _nextJustEntered;

    public MachineDefinition? Definition
    {
        get => _controller;
        set
        {
            _controller = value;
            // Cleared before the reset, because ResetToEntry may apply curves at once and must
            // resolve the new definition's bindings afresh.
            _resolved.Clear();
            ResetToEntry();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised for every animation event fired, with its name.</summary>
    public event Action<string>? EventFired;

    public bool HasState(string name) => _controller?.GetState(name) is not null;

    /// <summary>
    /// Handlers are kept apart from the definition, so they survive a reset or a new Definition.
    /// Adding the same handler twice makes it run twice per event.
    /// </summary>
    public void AddEventHandler(string eventName, Action handler)
    {
        if (!_eventHandlers.TryGetValue(eventName, out var list))
        {
            list = [];
            _eventHandlers[eventName] = list;
        }

        list.Add(handler);
    }

    public void SetFlag(string name, bool value) => Set(name, value ? 1f : 0f, ParameterKind.Flag);

    public bool GetFlag(string name) => _values.TryGetValue(name, out var v) && v != 0f;

    public void Trigger(string name) => Set(name, 1f, ParameterKind.Trigger);

    public void CancelTrigger(string name) => Set(name, 0f, ParameterKind.Trigger);

    public bool IsTriggerPending(string name) => GetFlag(name);

    public void SetNumber(string name, float value) => Set(name, value, ParameterKind.Number);

    /// <summary>
    /// An undeclared name reads as 0 without a warning, whereas setting one logs a warning and
    /// stores nothing.
    /// </summary>
    public float GetNumber(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    public void SetCount(string name, int value) => Set(name, value, ParameterKind.Count);

    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetCount(string name) => _values.TryGetValue(name, out var v) ? (int)v : 0;

    public PlayingState CurrentState()
    {
        return Info(_current, _currentTime);
    }

    public PlayingState NextState()
    {
        return _next is null ? default : Info(_next, _nextTime);
    }

    public bool IsTransitioning()
    {
        return _next is not null;
    }

    /// <summary>Jumps to a state at once, ending any transition.</summary>
    public void JumpTo(string stateName, float normalizedTime = 0f)
    {
        // The lookup comes first, so an unknown name leaves the playing state and any transition
        // untouched.
        var state = _controller?.GetState(stateName);
        if (state is null)
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Animator on '{Name}' has no state '{stateName}'");
            return;
        }

        _next = null;
        _current = state;
        // Converts a fraction of the state's length to seconds: 0.5 in a 2-second state starts at
        // 1 second.
        _currentTime = normalizedTime * state.Length;
        // Starting at 0 lets events at time 0 fire on the next Advance. Starting later leaves the
        // flag off, so an event exactly at the start point is skipped.
        _currentJustEntered = normalizedTime <= 0f;
        // Writes the new pose immediately instead of waiting for the next Advance.
        ApplyCurves();
    }

    protected override void OnActivated() => ResetToEntry();

    internal void Advance(float deltaTime)
    {
        if (_controller is null || _current is null)
        {
            return;
        }

        // State times are scaled by both the machine's and the state's speed, the transition clock
        // only by the machine's. With deltaTime 0.1, Speed 2 and a state speed of 0.5, the state
        // moves 0.1 seconds and the transition 0.2.
        var dt = deltaTime * Speed;

        var prev = _currentTime;
        _currentTime += dt * _current.Speed;
        // Fired before the handover below, so a state being left still raises the events it passes
        // in its last step.
        FireEvents(_current, prev, _currentTime, ref _currentJustEntered);

        if (_next is not null)
        {
            var prevNext = _nextTime;
            _nextTime += dt * _next.Speed;
            FireEvents(_next, prevNext, _nextTime, ref _nextJustEntered);
            _transitionElapsed += dt;
            // The destination has been running during the blend, so its time and entry flag are
            // carried over. Restarting at 0 would make the pose jump and raise its events again.
            if (_transitionElapsed >= _transitionDuration)
            {
                _current = _next;
                _currentTime = _nextTime;
                _currentJustEntered = _nextJustEntered;
                _next = null;
            }
        }

        // A running blend is therefore never interrupted by another transition, only by JumpTo or
        // a reset. In the step that completes a blend, the new current state's transitions are
        // already considered.
        if (_next is null)
        {
            EvaluateTransitions();
        }

        ApplyCurves();
    }

    /// <summary>
    /// The normalized time is not wrapped: 5 seconds into a looping 2-second state gives 2.5, that
    /// is two full loops and a half.
    /// </summary>
    private static PlayingState Info(MachineState? state, double time) =>
        state is null ? default : new PlayingState(state.Name, (float)(time / state.Length), state.Length, state.Loop);

    private void Set(string name, float value, ParameterKind type)
    {
        // A kind mismatch is tested first, so the log can tell a wrongly typed call from an
        // unknown name. Either way the stored value stays as it was.
        if (_types.TryGetValue(name, out var declared) && declared != type)
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Parameter '{name}' of the animator on '{Name}' is a {declared}, not a {type}");
            return;
        }

        if (!_types.ContainsKey(name))
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Parameter '{name}' does not exist on the animator of '{Name}'");
            return;
        }

        _values[name] = value;
    }

    private void ResetToEntry()
    {
        // Emptied before refilling, so parameters of an earlier definition do not remain settable
        // or readable.
        _values.Clear();
        _types.Clear();
        _next = null;
        _current = null;
        _currentTime = 0;
        if (_controller is null)
        {
            return;
        }

        foreach (var p in _controller.Parameters)
        {
            _types[p.Name] = p.Type;
            _values[p.Name] = p.DefaultValue;
        }

        _current = _controller.EntryState is { } entry ? _controller.GetState(entry) : null;
        _currentJustEntered = true;
        // An object that is not live gets no writes here; OnActivated repeats the reset when it is
        // activated.
        if (IsLive)
        {
            ApplyCurves();
        }
    }

    private void EvaluateTransitions()
    {
        // Order decides: the first transition that can be taken wins and ends the search, so at
        // most one is taken per step.
        foreach (var t in _controller!.FromAnyState)
        {
            // Without this, an any-state transition whose conditions stay true would restart its
            // own destination again and again.
            if (!t.CanReenter && t.Destination == _current!.Name)
            {
                continue;
            }

            if (TryTake(t))
            {
                return;
            }
        }

        foreach (var t in _current!.Transitions)
        {
            if (TryTake(t))
            {
                return;
            }
        }
    }

    private bool TryTake(MachineTransition t)
    {
        // Compares unwrapped progress: with a length of 2 and an ExitTime of 0.75 this passes from
        // 1.5 seconds on, and stays passed in later loops.
        if (t.HasExitTime && _currentTime / _current!.Length < t.ExitTime)
        {
            return false;
        }

        if (!t.HasExitTime && t.Conditions.Count == 0)
        {
            return false; // never taken: it would fire every frame
        }

        foreach (var c in t.Conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        // Resolved before the triggers are consumed, so a transition to an unknown state leaves
        // them pending.
        var dest = _controller!.GetState(t.Destination);
        if (dest is null)
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            // A trigger is used up by the transition it enables, while flags and numbers keep
            // their values.
            if (_types.TryGetValue(c.Parameter, out var type) && type == ParameterKind.Trigger)
            {
                _values[c.Parameter] = 0f;
            }
        }

        if (t.Duration <= 0f)
        {
            _current = dest;
            _currentTime = 0;
            _currentJustEntered = true;
            // The empty range from 0 to 0 raises only events at time 0 and clears the entry flag,
            // so the next Advance does not raise them again.
            FireEvents(dest, 0, 0, ref _currentJustEntered);
        }
        else
        {
            _next = dest;
            _nextTime = 0;
            _nextJustEntered = true;
            _transitionElapsed = 0;
            _transitionDuration = t.Duration;
            FireEvents(dest, 0, 0, ref _nextJustEntered);
        }

        return true;
    }

    private bool Holds(TransitionCondition c)
    {
        // A parameter that does not exist counts as 0, so IsClear holds for it and IsSet does not.
        var v = _values.TryGetValue(c.Parameter, out var x) ? x : 0f;
        return c.Mode switch
        {
            ConditionTest.IsSet => v != 0f,
            ConditionTest.IsClear => v == 0f,
            ConditionTest.Above => v > c.Threshold,
            ConditionTest.Below => v < c.Threshold,
            ConditionTest.EqualTo => v == c.Threshold,
            ConditionTest.NotEqualTo => v != c.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Raises the events in the range after from, up to and including to. Leaving out the start
    /// keeps an event on the border between two steps from firing in both. Events fire in list
    /// order, not in order of time.
    /// </summary>
    private void FireEvents(MachineState state, double from, double to, ref bool includeStart)
    {
        var clip = state.Clip;
        var inclusive = includeStart;
        includeStart = false;
        if (clip is null || clip.Events.Count == 0)
        {
            return;
        }

        var len = (double)state.Length;
        foreach (var e in clip.Events)
        {
            if (clip.Loop)
            {
                // Each loop repeats the event one length later. With length 1, a step from 0.9 to
                // 1.1 and an event at 0.05, loop 0 gives 0.05, which is outside, and loop 1 gives
                // 1.05, which fires. Starting one loop early also finds events placed beyond the
                // length: an event at 1.3 fires between 2.2 and 2.4 through loop 1.
                var firstLoop = Math.Max(0, (long)Math.Floor(from / len) - 1);
                var lastLoop = (long)Math.Floor(to / len);
                for (var k = firstLoop; k <= lastLoop; k++)
                {
                    var at = (k * len) + e.Time;
                    if ((at > from || (inclusive && at >= from)) && at <= to)
                    {
                        Fire(e.Name);
                    }
                }
            }
            else if ((e.Time > from || (inclusive && e.Time >= from)) && e.Time <= to)
            {
                Fire(e.Name);
            }
        }
    }

    private void Fire(string name)
    {
        EventFired?.Invoke(name);
        if (_eventHandlers.TryGetValue(name, out var handlers))
        {
            // Iterates over a copy, so a handler may add another for the same event without
            // breaking the loop; the added one runs from the next firing.
            foreach (var h in handlers.ToArray())
            {
                h();
            }
        }
    }

    private void ApplyCurves()
    {
        // With no clip on the current side there is nothing to blend from, so the next clip is
        // written at full weight. If neither state has a clip, properties keep their last values.
        if (_current?.Clip is not { } clip)
        {
            if (_next?.Clip is { } onlyNext)
            {
                ApplyClip(onlyNext, Sample(_next, _nextTime), null, 1f);
            }

            return;
        }

        if (_next?.Clip is { } nextClip)
        {
            // The share of the next state, from 0 to 1. After 0.1 of 0.4 seconds it is 0.25, so
            // the current clip weighs 0.75.
            var w = _transitionDuration <= 0 ? 1f : (float)Math.Clamp(_transitionElapsed / _transitionDuration, 0, 1);
            ApplyClip(clip, Sample(_current, _currentTime), nextClip, 1f - w);
            ApplyClip(nextClip, Sample(_next, _nextTime), clip, w);
            return;
        }

        ApplyClip(clip, Sample(_current, _currentTime), null, 1f);
    }

    /// <summary>
    /// Applies a clip's curves. While blending, a property that both clips drive is written once,
    /// as the weighted mix, by the clip with the larger weight; a property only one clip drives is
    /// written as that clip has it.
    /// </summary>
    private void ApplyClip(Clip clip, float time, Clip? other, float weight)
    {
        foreach (var b in clip.Curves)
        {
            var setter = Resolve(b);
            if (setter is null)
            {
                continue;
            }

            var value = b.Curve.Evaluate(time);
            var partner = other is null ? null : FindPartner(other, b);
            if (partner is null)
            {
                setter(value);
                continue;
            }

            // At exactly 0.5 the next clip yields, which leaves the write to the current one.
            if (weight < 0.5f || (weight == 0.5f && clip == _next?.Clip))
            {
                continue; // the heavier side writes the mix
            }

            var otherState = clip == _current?.Clip ? _next : _current;
            var otherTime = otherState == _next ? Sample(_next!, _nextTime) : Sample(_current!, _currentTime);
            var otherValue = partner.Curve.Evaluate(otherTime);
            // With a weight of 0.75, a value of 1 and a partner value of 0, this writes 0.75.
            setter((value * weight) + (otherValue * (1f - weight)));
        }
    }

    private static CurveBinding? FindPartner(Clip other, CurveBinding b)
    {
        foreach (var o in other.Curves)
        {
            if (o.Path == b.Path && o.Property == b.Property)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// A looping state wraps, so 5 seconds of a 2-second state samples at 1, and -0.5, reachable
    /// with a negative speed, samples at 1.5. Other states hold their end.
    /// </summary>
    private static float Sample(MachineState state, double time)
    {
        var len = state.Length;
        if (state.Loop)
        {
            var t = time % len;
            return (float)(t < 0 ? t + len : t);
        }

        return (float)Math.Min(time, len);
    }

    private Action<float>? Resolve(CurveBinding b)
    {
        // The lookup is apart from the closure's method: a closure's captured locals are made on
        // entry to the method that declares them, which would allocate on every cached call.
        return _resolved.TryGetValue(b, out var cached) ? cached : ResolveNew(b);
    }

    private Action<float>? ResolveNew(CurveBinding b)
    {
        Action<float>? result = null;
        // An empty path means this object itself. The object found is captured by the setter, so
        // it stays the target until the cache is cleared.
        var target = b.Path.Length == 0 ? SceneObject : SceneObject.FindChild(b.Path);
        var property = b.Property;
        if (target is null)
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Animation on '{Name}' drives '{b.Path}', which is not under it");
        }
        else
        {
            result = v => property.Set(target, v);
        }

        _resolved[b] = result;
        return result;
    }
}
