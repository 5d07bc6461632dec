using Quorvane.Engine.Sequences;

namespace Quorvane.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: <see cref="OnCreated"/> when the object is first
/// active, <see cref="OnActivated"/>, <see cref="OnFirstFrame"/> once before the first update,
/// <see cref="OnFrame"/> and <see cref="OnFrameSettled"/> every frame while enabled on an active object,
/// <see cref="OnDeactivated"/>, <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    public string Name => SceneObject.Name;

    // The runtime's parts, reached through the component's own object. A component in the system
    // screens' runtime logs, reads time and input there, never in the app's.

    /// <summary>The debug log of the component's runtime.</summary>
    public Logging.DebugLog Log => Runtime.Log;

    /// <summary>The clocks of the component's runtime.</summary>
    public Timing.Clocks Clocks => Runtime.Clocks;

    /// <summary>This frame's input snapshot of the component's runtime.</summary>
    public Inputs.InputState Input => Runtime.Input;

    /// <summary>The phone screen as the component's runtime sees it.</summary>
    public ScreenState Screen => Runtime.Screen;

    /// <summary>What the app knows of itself: paths, version, focus; opening a web address.</summary>
    public ApplicationState App => Runtime.App;

    /// <summary>Ray casts against the hit boxes of the runtime's loaded scenes.</summary>
    public Collisions.RayCaster Rays => Runtime.Rays;

    /// <summary>The app's pseudo-random generator.</summary>
    public Randomness.RandomSource Random => Runtime.Random;

    /// <summary>The scenes of the component's runtime: finding objects, keeping them across scene changes, the main camera.</summary>
    public Scenes.SceneDirector Scenes => Runtime.Scenes;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject is not null)
            {
                Runtime.OnComponentEnabledChanged(this, value);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsLive => _enabled && _sceneObject is { IsLive: true } && !IsRemoved;

    internal bool CreatedCalled { get; set; }

    internal bool HadFirstFrame { get; set; }

    /// <summary>True while OnActivated has run without a matching OnDeactivated.</summary>
    internal bool ActivatedCalled { get; set; }

    /// <summary>Set when the component is destroyed or removed from its object.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool RemoveRequested { get; set; }

    /// <summary>
    /// Neither the component, nor its object, nor any object above it has been destroyed or asked
    /// to be: what a holder of a reference checks before it keeps using a component found earlier.
    /// </summary>
    public bool Exists
    {
        get
        {
            if (IsRemoved || RemoveRequested || _sceneObject is null)
            {
                return false;
            }

            for (var o = _sceneObject; o is not null; o = o.Parent)
            {
                if (o.IsDestroyed || o.IsDestroyRequested)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnActivated()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnFrameSettled()
    {
    }

    protected virtual void OnDeactivated()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The app was sent to the background (true) or came back (false).</summary>
    protected virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>The app gained (true) or lost (false) the focus.</summary>
    protected virtual void OnFocusChanged(bool focused)
    {
    }

    // The runtime drives the lifecycle through these, so the hooks themselves can stay protected:
    // a component's own code overrides them, nothing else calls them.
    internal void RunCreated() => OnCreated();

    // The per-frame hooks by name, for the check of which ones a type overrides.
    internal const string FrameHookName = nameof(OnFrame);

    internal const string FrameSettledHookName = nameof(OnFrameSettled);

    internal void RunActivated() => OnActivated();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunFrameSettled() => OnFrameSettled();

    internal void RunDeactivated() => OnDeactivated();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunPauseChanged(bool paused) => OnPauseChanged(paused);

    internal void RunFocusChanged(bool focused) => OnFocusChanged(focused);

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<object?> routine) => Runtime.Sequences.Start(this, routine, null);

    /// <summary>Starts a timed sequence with a name, so it can be stopped by that name.</summary>
    public Sequence StartSequence(string name, IEnumerator<object?> routine) => Runtime.Sequences.Start(this, routine, name);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null)
        {
            Runtime.Sequences.Stop(sequence);
        }
    }

    /// <summary>Stops every running sequence of this component started with this name.</summary>
    public void StopSequence(string name) => Runtime.Sequences.StopByName(this, name);

    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    public T? Find<T>()
        where T : class => SceneObject.Find<T>();

    internal void AttachTo(SceneObject owner)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'");
        }

        _sceneObject = owner;
        TypeInfo = ComponentTypeInfo.For(GetType());
    }
}
