using Quorvane.Engine.Animation;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Inputs;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;
using Quorvane.Engine.Timing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Core;

/// <summary>
/// One running app: its clocks, scenes, objects, sequences, input, log and platform services, and
/// the frame loop. <see cref="Step"/> runs a frame's stages in order: scene changes requested
/// earlier are applied; the platform is polled (input snapshot, pause and focus notifications,
/// pollers, pointer routing); components that have not started have their first frame; OnFrame;
/// sequences resume; animation state machines advance; OnFrameSettled; rendering and after-render
/// calls; end-of-frame sequences resume; what unloaded scenes held is reclaimed.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<AnimationMachine> _animators = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _removeQueue = [];
    private readonly List<IFramePoller> _pollers = [];
    private readonly Queue<(bool IsPause, bool Value)> _notifications = new();
    private List<Component>? _deferredCreation;
    private int _removedComponents;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clocks = new Clocks(options.Clock ?? new ManualClock());
        Log = new DebugLog(realTime: () => Clocks.RealSecondsSinceStartPrecise) { WriteToConsole = options.LogToConsole };
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        App = new ApplicationState { Version = options.Version, Log = Log };
        if (options.AppName is not null)
        {
            App.AppName = options.AppName;
        }

        if (options.PackageId is not null)
        {
            App.PackageId = options.PackageId;
        }

        if (options.DataFolder is not null)
        {
            App.DataFolder = options.DataFolder;
        }

        if (options.AssetFolder is not null)
        {
            App.AssetFolder = options.AssetFolder;
        }

        if (options.LogToFile)
        {
            Log.OpenFile(Path.Combine(App.DataFolder, "quorvane.log"));
        }

        Scenes = new SceneDirector(this);
        Sequences = new SequenceScheduler(this);
        Input = new InputState(this);
        UI = new UISystem(this);
        Rays = new RayCaster(this);
        Globals = new ProcessGlobals();
        Random = new Randomness.RandomSource(options.RandomSeed);
        ReclaimsAfterSceneChanges = options.ReclaimAfterSceneChanges;
    }

    public Clocks Clocks { get; }

    public DebugLog Log { get; }

    public ScreenState Screen { get; }

    public ApplicationState App { get; }

    public SceneDirector Scenes { get; }

    public SequenceScheduler Sequences { get; }

    public InputState Input { get; }

    public UISystem UI { get; }

    public RayCaster Rays { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Process-wide records of the app (created on first use, gone with the runtime).</summary>
    public ProcessGlobals Globals { get; }

    /// <summary>The app's global pseudo-random generator.</summary>
    public Randomness.RandomSource Random { get; }

    public IRenderBackend Renderer { get; set; } = NullRenderBackend.Instance;

    /// <summary>Called after each frame's rendering, before end-of-frame sequences.</summary>
    public event Action? AfterRender;

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    public ReadOnlyListView<Component> AllComponents => new(_components);

    public void AddPoller(IFramePoller poller) => _pollers.Add(poller);

    /// <summary>Real-time work in progress that a simulated-time host lets catch up before each frame.</summary>
    public List<IRealTimeWork> RealTimeWork { get; } = [];

    /// <summary>
    /// Lets each piece of <see cref="RealTimeWork"/> (but those <paramref name="skip"/> names) catch
    /// up, waiting up to <paramref name="timeout"/> for each; one that does not is logged as a
    /// warning. A host whose clock runs faster than real time calls it before each frame.
    /// </summary>
    public void CatchUpRealTimeWork(TimeSpan timeout, Predicate<IRealTimeWork>? skip = null)
    {
        var work = RealTimeWork;
        for (var i = 0; i < work.Count; i++)
        {
            if (skip is not null && skip(work[i]))
            {
                continue;
            }

            if (!work[i].WaitUntilCaughtUp(timeout))
            {
                Log.Write(LogLevel.Warning, $"{work[i].GetType().Name} did not catch up within {timeout.TotalSeconds} s of real time");
            }
        }
    }

    public void RemovePoller(IFramePoller poller) => _pollers.Remove(poller);

    /// <summary>Queues a pause notification; delivered in the next frame's polling step, or at once by <see cref="FlushNotifications"/>.</summary>
    public void NotifyPause(bool paused) => _notifications.Enqueue((true, paused));

    public void NotifyFocus(bool focused) => _notifications.Enqueue((false, focused));

    /// <summary>
    /// Delivers queued notifications now. The platform calls it when the app goes to the background,
    /// since no frame runs there and the app must hear of the pause at the moment it happens.
    /// </summary>
    public void FlushNotifications()
    {
        while (_notifications.Count > 0)
        {
            var (isPause, value) = _notifications.Dequeue();
            if (isPause)
            {
                App.IsPaused = value;
            }
            else
            {
                App.IsFocused = value;
            }

            var snapshot = _components.ToArray();
            foreach (var c in snapshot)
            {
                if (!c.IsLive || c.RemoveRequested)
                {
                    continue;
                }

                try
                {
                    if (isPause)
                    {
                        c.RunPauseChanged(value);
                    }
                    else
                    {
                        c.RunFocusChanged(value);
                    }
                }
                catch (Exception e)
                {
                    LogException(e, c, isPause ? "OnPauseChanged" : "OnFocusChanged");
                }
            }
        }
    }

    /// <summary>Runs one frame: its stages, in order.</summary>
    public void Step()
    {
        InFrame = true;
        try
        {
            Clocks.BeginFrame();
            ApplySceneChanges();
            Poll();
            RunFirstFrames();
            RunFrames();
            ResumeSequences();
            AdvanceAnimations();
            RunFrameSettled();
            Render();
            ResumeEndOfFrame();
            ReclaimUnloadedScenes();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Scene changes, destruction and removals requested during the previous frame.</summary>
    private void ApplySceneChanges()
    {
        ApplyDestroyQueue();
        Scenes.ApplyPending();

        // What the scene changes destroyed goes too, before anything of the new frame runs.
        ApplyDestroyQueue();
        CompactComponents();
    }

    /// <summary>The platform: the input snapshot, queued notifications, the pollers, then the UI's pointer routing.</summary>
    private void Poll()
    {
        Input.BeginFrame();
        FlushNotifications();
        for (var i = 0; i < _pollers.Count; i++)
        {
            try
            {
                _pollers[i].Poll(this);
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, $"{e.GetType().Name} while polling {_pollers[i].GetType().Name}: {e.Message}");
            }
        }

        UI.ProcessPointer();
    }

    /// <summary>OnFirstFrame of components that have not started.</summary>
    private void RunFirstFrames()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Components activated by an OnFirstFrame have their own first frame in this same stage.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.HadFirstFrame || c.IsRemoved || c.RemoveRequested || !c.IsLive)
            {
                continue;
            }

            c.HadFirstFrame = true;
            try
            {
                c.RunFirstFrame();
            }
            catch (Exception e)
            {
                LogException(e, c, "OnFirstFrame");
            }
        }

        _pendingStart.RemoveAll(c => c.HadFirstFrame || c.IsRemoved);
    }

    /// <summary>OnFrame of every live component that has had its first frame.</summary>
    private void RunFrames()
    {
        // Components added by an OnFrame wait for the next frame's first-frame stage.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.TypeInfo.HasFrame || !c.HadFirstFrame || c.RemoveRequested || !c.IsLive)
            {
                continue;
            }

            try
            {
                c.RunFrame();
            }
            catch (Exception e)
            {
                LogException(e, c, "OnFrame");
            }
        }
    }

    /// <summary>Sequences whose wait has ended resume.</summary>
    private void ResumeSequences() => Sequences.ResumeFrame();

    /// <summary>Animation state machines advance by the frame's scaled step.</summary>
    private void AdvanceAnimations()
    {
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsRemoved || !a.IsLive)
            {
                continue;
            }

            try
            {
                a.Advance(Clocks.FrameStep);
            }
            catch (Exception e)
            {
                LogException(e, a, "animation");
            }
        }
    }

    /// <summary>OnFrameSettled, after the frame's sequences and animations have moved things.</summary>
    private void RunFrameSettled()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.TypeInfo.HasFrameSettled || !c.HadFirstFrame || c.RemoveRequested || !c.IsLive)
            {
                continue;
            }

            try
            {
                c.RunFrameSettled();
            }
            catch (Exception e)
            {
                LogException(e, c, "OnFrameSettled");
            }
        }
    }

    /// <summary>The renderer draws the frame; then the after-render callbacks.</summary>
    private void Render()
    {
        try
        {
            Renderer.RenderFrame(this);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"{e.GetType().Name} while rendering: {e.Message}");
        }

        try
        {
            AfterRender?.Invoke();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"{e.GetType().Name} after rendering: {e.Message}");
        }
    }

    /// <summary>Sequences waiting for the end of the frame resume.</summary>
    private void ResumeEndOfFrame() => Sequences.ResumeEndOfFrame();

    /// <summary>
    /// What the scenes unloaded in this frame held goes now (by then nothing of the frame refers to
    /// them any more: the renderer has drawn the scenes that replaced them).
    /// </summary>
    private void ReclaimUnloadedScenes()
    {
        if (Scenes.TakeUnloaded() && ReclaimsAfterSceneChanges)
        {
            Reclaim();
        }
    }

    /// <summary>
    /// Whether the end of a frame in which a scene was unloaded reclaims what that scene held: a
    /// full garbage collection, then the renderer frees its copies of the textures no longer held.
    /// Much of a scene's weight lies outside the managed heap (textures on the GPU, which a
    /// software renderer keeps in the process's own memory), where the collector cannot see it;
    /// left to the collector's own pace, each visit of a scene would add its textures until some
    /// later collection. A scene change is the moment to pay for it: the screen is behind the
    /// loader's fade, and the scene that came is built.
    /// </summary>
    public bool ReclaimsAfterSceneChanges { get; set; }

    /// <summary>Collects everything no longer referenced and lets the renderer free what it kept for it.</summary>
    public void Reclaim()
    {
        // The lists the engine reuses from frame to frame hold the objects they last held.
        UI.ForgetLastFrame();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

        // What finalizers let go of (a decoder dropped without disposal) goes in a second pass,
        // which also gives the heap's emptied regions back to the system: a forced collection
        // keeps them committed (the map's tiles left about 70 MB of them under a video).
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Renderer.ReleaseUnused();
    }

    /// <summary>Requests destruction of an object and its subtree at the start of the next frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyRequested || obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Requests removal of one component from its object at the start of the next frame.</summary>
    public void Destroy(Component component)
    {
        if (component.RemoveRequested || component.IsRemoved)
        {
            return;
        }

        component.RemoveRequested = true;
        _removeQueue.Add(component);
    }

    public void Dispose()
    {
        foreach (var c in _components.ToArray())
        {
            if (c is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    LogException(e, c, "Dispose");
                }
            }
        }

        foreach (var s in Services.AllDisposables())
        {
            s.Dispose();
        }

        Log.Dispose();
    }

    internal void LogException(Exception e, Component c, string where) =>
        Log.Write(LogLevel.Error, $"{e.GetType().Name} in {c.GetType().Name}.{where} on '{c.SceneObject.Name}': {e.Message}");

    internal List<Component> BeginDeferredCreation()
    {
        var list = new List<Component>();
        _deferredCreation = list;
        return list;
    }

    internal void EndDeferredCreation(List<Component> created)
    {
        _deferredCreation = null;
        foreach (var c in created)
        {
            if (!c.IsRemoved && c.SceneObject.IsLive)
            {
                OnComponentActivated(c);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (c is AnimationMachine a)
        {
            _animators.Add(a);
        }

        if (_deferredCreation is not null && Scenes.IsBuilding)
        {
            _deferredCreation.Add(c);
            return;
        }

        if (c.SceneObject.IsLive)
        {
            OnComponentActivated(c);
        }
    }

    internal void OnComponentActivated(Component c)
    {
        if (c.IsRemoved || (_deferredCreation is not null && _deferredCreation.Contains(c)))
        {
            return;
        }

        if (!c.CreatedCalled)
        {
            c.CreatedCalled = true;
            try
            {
                c.RunCreated();
            }
            catch (Exception e)
            {
                LogException(e, c, "OnCreated");
            }
        }

        if (c.Enabled && !c.ActivatedCalled && c.SceneObject.IsLive && !c.IsRemoved)
        {
            c.ActivatedCalled = true;
            try
            {
                c.RunActivated();
            }
            catch (Exception e)
            {
                LogException(e, c, "OnActivated");
            }
        }

        if (!c.HadFirstFrame && !_pendingStart.Contains(c))
        {
            _pendingStart.Add(c);
        }
    }

    internal void OnComponentDeactivated(Component c)
    {
        Sequences.StopAll(c);
        CallOnDisable(c);
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (!c.SceneObject.IsLive || c.IsRemoved)
        {
            return;
        }

        if (enabled)
        {
            OnComponentActivated(c);
        }
        else
        {
            CallOnDisable(c);
        }
    }

    /// <summary>
    /// Destroys an object and its subtree at once rather than at the start of the next frame:
    /// OnDeactivated and OnDestroyed run now and the object's sequences end. For owners that tear down
    /// what they built within the same call (an overlay closing, a scene unloading).
    /// </summary>
    public void DestroyAtOnce(SceneObject obj) => DestroyNow(obj);

    /// <summary>Destroys an object and its subtree now: OnDeactivated and OnDestroyed, sequences ended.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyNow(child.SceneObject);
        }

        foreach (var c in obj.Components.ToArray())
        {
            RemoveNow(c, detach: false);
        }

        obj.IsDestroyed = true;
        if (obj.Parent is { } parent)
        {
            parent.Transform.DetachChildForDestroy(obj.Transform);
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }
    }

    private void RemoveNow(Component c, bool detach)
    {
        if (c.IsRemoved)
        {
            return;
        }

        Sequences.StopAll(c);
        CallOnDisable(c);

        if (c.CreatedCalled)
        {
            try
            {
                c.RunDestroyed();
            }
            catch (Exception e)
            {
                LogException(e, c, "OnDestroyed");
            }
        }

        if (c is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                LogException(e, c, "Dispose");
            }
        }

        c.IsRemoved = true;
        _removedComponents++;
        if (detach)
        {
            c.SceneObject.RemoveComponentEntry(c);
        }
    }

    private void CallOnDisable(Component c)
    {
        if (!c.ActivatedCalled)
        {
            return;
        }

        c.ActivatedCalled = false;
        try
        {
            c.RunDeactivated();
        }
        catch (Exception e)
        {
            LogException(e, c, "OnDeactivated");
        }
    }

    private void ApplyDestroyQueue()
    {
        while (_removeQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            var removes = _removeQueue.ToArray();
            _removeQueue.Clear();
            foreach (var c in removes)
            {
                RemoveNow(c, detach: true);
            }

            var destroys = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in destroys)
            {
                DestroyNow(o);
            }
        }
    }

    private void CompactComponents()
    {
        if (_removedComponents == 0)
        {
            return;
        }

        _components.RemoveAll(c => c.IsRemoved);
        _pendingStart.RemoveAll(c => c.IsRemoved);
        _animators.RemoveAll(a => a.IsRemoved);
        _removedComponents = 0;
    }
}
