/*
 * Plays the states of an AnimatorController, turning parameters set by callers into transitions,
 * property writes and events. Advance does one step in a fixed order: state times and their
 * events, the end of a running transition, the search for a new one, then the curves. While a
 * timed transition runs, _current and _next both advance and their clips are mixed; otherwise
 * _next is null. Curves name their property as text, which ResolveNew looks up in
 * AnimatedProperties and caches together with the target object. Setting Controller or enabling
 * the component returns everything to the entry state and the default parameters.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object (one layer, layer 0). Each frame, after
/// the sequences: times advance, a finished transition hands over to its destination, transitions
/// are evaluated (from any state first, then from the current state), events passed are fired and
/// curves are applied. Activating the object starts again from the entry state with the
/// parameters at their defaults.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// One float per parameter whatever its type: bools and triggers hold 0 or 1, integers are
    /// converted. The names match those in _types, which guards every write through Set.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameterType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action>> _eventHandlers = new(StringComparer.Ordinal);
    /// <summary>
    /// Caches the outcome per binding, including null for a missing target or an unregistered
    /// property, so each failure is logged once rather than each frame.
    /// </summary>
    private readonly Dictionary<CurveBinding, Action<float>?> _resolved = [];
    private AnimatorController? _controller;
    private AnimatorStateDefinition? _current;
    private AnimatorStateDefinition? _next;
    private double _currentTime;
    private double _nextTime;
    private double _transitionElapsed;
    private float _transitionDuration;
    /// <summary>
    /// Marks a state that has not been through FireEvents yet, for which an event exactly at the
    /// starting time must still count.
    /// </summary>
    private bool _currentJustEntered;
    private bool _nextJustEntered;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Old bindings go before the reset, since the reset may write curves immediately and
            // fill the cache for the new controller.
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
    /// Several handlers can share one event name and run in the order added. They are not touched
    /// by ResetToEntry, so they need registering only once.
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

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v != 0f;

    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    public bool IsTriggerSet(string name) => GetBool(name);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    /// <summary>
    /// Reading an undeclared parameter quietly gives 0, unlike SetFloat, which logs a warning for
    /// it.
    /// </summary>
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    /// <summary>
    /// Truncates towards zero, so a parameter whose default is 1.8 reads as 1.
    /// </summary>
    public int GetInteger(string name) => _values.TryGetValue(name, out var v) ? (int)v : 0;

    public AnimatorStateSnapshot GetCurrentState(int layer)
    {
        // Only one layer exists, so the argument has no effect and any number gives the same
        // answer.
        _ = layer;
        return Info(_current, _currentTime);
    }

    public AnimatorStateSnapshot GetNextState(int layer)
    {
        _ = layer;
        // The default snapshot stands for "no transition running"; IsInTransition tells the two
        // cases apart.
        return _next is null ? default : Info(_next, _nextTime);
    }

    public bool IsInTransition(int layer)
    {
        _ = layer;
        return _next is not null;
    }

    /// <summary>Jumps to a state at once, ending any transition.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        _ = layer;
        var state = _controller?.GetState(stateName);
        // Returning here keeps the current state and a running transition as they are.
        if (state is null)
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Animator on '{Name}' has no state '{stateName}'");
            return;
        }

        _next = null;
        _current = state;
        // The argument is a fraction of the length, so 0.25 in a 4-second state starts at 1
        // second.
        _currentTime = normalizedTime * state.Length;
        // Only a start from the beginning includes events at the start point; jumping to the
        // middle skips an event lying exactly there.
        _currentJustEntered = normalizedTime <= 0f;
        ApplyCurves();
    }

    protected override void OnEnable() => ResetToEntry();

    internal void Advance(float deltaTime)
    {
        // Without a controller or a valid entry state there is nothing to play, and no time passes
        // until one is set or Play finds a state.
        if (_controller is null || _current is null)
        {
            return;
        }

        // Speed affects states and transitions alike, but a state's own speed affects only that
        // state's time. At Speed 0 the times stand still, yet transitions are still evaluated and
        // curves still written.
        var dt = deltaTime * Speed;

        var prev = _currentTime;
        _currentTime += dt * _current.Speed;
        FireEvents(_current, prev, _currentTime, ref _currentJustEntered);

        if (_next is not null)
        {
            var prevNext = _nextTime;
            _nextTime += dt * _next.Speed;
            FireEvents(_next, prevNext, _nextTime, ref _nextJustEntered);
            _transitionElapsed += dt;
            // The next state takes over with the time it reached during the blend. After a
            // 0.3-second transition at normal speed it continues from about 0.3 seconds, not from
            // 0.
            if (_transitionElapsed >= _transitionDuration)
            {
                _current = _next;
                _currentTime = _nextTime;
                _currentJustEntered = _nextJustEntered;
                _next = null;
            }
        }

        // Transitions are not examined during a blend, so a trigger set meanwhile stays pending
        // until the blend has ended.
        if (_next is null)
        {
            EvaluateTransitions();
        }

        ApplyCurves();
    }

    /// <summary>
    /// Progress may exceed 1: a looping 4-second state reports 1.5 after 6 seconds, so callers can
    /// count loops.
    /// </summary>
    private static AnimatorStateSnapshot Info(AnimatorStateDefinition? state, double time) =>
        state is null ? default : new AnimatorStateSnapshot(state.Name, (float)(time / state.Length), state.Length, state.Loop);

    private void Set(string name, float value, AnimatorParameterType type)
    {
        // Checks a declared parameter's type before its existence, so each mistake gets its own
        // message. Both returns leave the old value in place.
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
            // Assigning by index means that if a name is declared twice, the later declaration
            // decides type and default.
            _types[p.Name] = p.Type;
            _values[p.Name] = p.DefaultValue;
        }

        _current = _controller.EntryState is { } entry ? _controller.GetState(entry) : null;
        _currentJustEntered = true;
        // Writes the entry pose only when the component is running; otherwise the reset in
        // OnEnable does it later.
        if (IsActiveAndEnabled)
        {
            ApplyCurves();
        }
    }

    private void EvaluateTransitions()
    {
        // These come before the state's own transitions, so they take precedence when both could
        // be taken in the same step.
        foreach (var t in _controller!.AnyStateTransitions)
        {
            // Skips a transition back into the playing state unless it allows that; otherwise a
            // condition that remains true would keep restarting the state.
            if (!t.CanTransitionToSelf && t.Destination == _current!.Name)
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

    private bool TryTake(AnimatorTransition t)
    {
        // Exit time is a fraction of the length and loops are not wrapped: an ExitTime of 1 in a
        // 3-second state passes at 3 seconds, and a value of 2 waits for the second loop to
        // finish.
        if (t.HasExitTime && _currentTime / _current!.Length < t.ExitTime)
        {
            return false;
        }

        if (!t.HasExitTime && t.Conditions.Count == 0)
        {
            return false; // never taken: it would fire every frame
        }

        // All conditions must hold. An empty list passes here, which is how a transition with only
        // an exit time is taken.
        foreach (var c in t.Conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        // Looked up before the loop below resets triggers, so a missing destination does not
        // swallow them.
        var dest = _controller!.GetState(t.Destination);
        if (dest is null)
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            // Resets only triggers, and only those this transition tested, so others set at the
            // same time stay available.
            if (_types.TryGetValue(c.Parameter, out var type) && type == AnimatorParameterType.Trigger)
            {
                _values[c.Parameter] = 0f;
            }
        }

        // No duration means an immediate switch without _next, so no blended frame occurs.
        // Otherwise the current state stays in place and the transition clock starts at 0.
        if (t.Duration <= 0f)
        {
            _current = dest;
            _currentTime = 0;
            _currentJustEntered = true;
            FireEvents(dest, 0, 0, ref _currentJustEntered);
        }
        else
        {
            _next = dest;
            _nextTime = 0;
            _nextJustEntered = true;
            _transitionElapsed = 0;
            _transitionDuration = t.Duration;
            // Raises the events at time 0 on entry and clears the flag, so the first Advance after
            // it counts only later ones.
            FireEvents(dest, 0, 0, ref _nextJustEntered);
        }

        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // A missing parameter is treated as 0, which satisfies IfNot and also Less with a positive
        // threshold.
        var v = _values.TryGetValue(c.Parameter, out var x) ? x : 0f;
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void FireEvents(AnimatorStateDefinition state, double from, double to, ref bool includeStart)
    {
        var clip = state.Clip;
        var inclusive = includeStart;
        // Cleared even when the clip has no events, because the state's first range has then been
        // covered.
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
                // Tests each loop the step touches, so a long step can fire an event several
                // times: with length 1 and a step from 0.2 to 2.6, an event at 0.5 fires at 0.5,
                // 1.5 and 2.5. The extra loop at the start covers events whose time lies past the
                // length.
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
        // Subscribers of EventFired run before the handlers registered for the name.
        EventFired?.Invoke(name);
        if (_eventHandlers.TryGetValue(name, out var handlers))
        {
            // The copy keeps the loop valid when a handler registers another one for the same
            // event.
            foreach (var h in handlers.ToArray())
            {
                h();
            }
        }
    }

    private void ApplyCurves()
    {
        // When only the next state has a clip, it is applied unweighted from the first frame of
        // the transition. When neither has one, nothing is written.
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
            // Progress of the blend, clamped to 1. After 0.3 of 0.5 seconds it is 0.6, so the next
            // clip is now the heavier side and writes the shared properties.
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
    private void ApplyClip(AnimationClip clip, float time, AnimationClip? other, float weight)
    {
        foreach (var b in clip.Curves)
        {
            var setter = Resolve(b);
            if (setter is null)
            {
                // The binding has no usable target or property, so it is skipped while the clip's
                // other curves still play.
                continue;
            }

            var value = b.Curve.Evaluate(time);
            var partner = other is null ? null : FindPartner(other, b);
            if (partner is null)
            {
                setter(value);
                continue;
            }

            // Exactly one side may write, or the second write would replace the first. On a tie
            // the next clip steps back and the current one writes.
            if (weight < 0.5f || (weight == 0.5f && clip == _next?.Clip))
            {
                continue; // the heavier side writes the mix
            }

            // The partner curve has to be read at its own state's time, because the two states run
            // on separate clocks.
            var otherState = clip == _current?.Clip ? _next : _current;
            var otherTime = otherState == _next ? Sample(_next!, _nextTime) : Sample(_current!, _currentTime);
            var otherValue = partner.Curve.Evaluate(otherTime);
            // A value of 10 at weight 0.6 and a partner value of 5 give 6 + 2 = 8.
            setter((value * weight) + (otherValue * (1f - weight)));
        }
    }

    private static CurveBinding? FindPartner(AnimationClip other, CurveBinding b)
    {
        foreach (var o in other.Curves)
        {
            // Two curves are the same property only if both path and name match; the first match
            // in the list is used.
            if (o.Path == b.Path && o.Property == b.Property)
            {
                return o;
            }
        }

        return null;
    }

    private static float Sample(AnimatorStateDefinition state, double time)
    {
        var len = state.Length;
        if (state.Loop)
        {
            // The remainder keeps the sign of time, so running backwards needs the length added:
            // -1 in a 4-second state samples at 3.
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
        // An empty path addresses the animator's own object, any other a child found by that path.
        var target = b.Path.Length == 0 ? SceneObject : SceneObject.FindChild(b.Path);
        var setter = AnimatedProperties.Find(b.Property);
        if (target is null)
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Animation on '{Name}' drives '{b.Path}', which is not under it");
        }
        else if (setter is null)
        {
            Runtime.Log.Write(Logging.LogLevel.Warning, $"Animation on '{Name}' drives the unregistered property '{b.Property}'");
        }
        else
        {
            // The closure holds the object and setter found now, so later frames do no lookup by
            // path or property name.
            result = v => setter(target, v);
        }

        _resolved[b] = result;
        return result;
    }
}
