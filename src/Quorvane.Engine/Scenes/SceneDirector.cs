using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Scenes;

/// <summary>
/// Loads scenes by name from registered builders. Requests are applied at the start of the next
/// frame, before any of its updates: a single load replaces every loaded scene, an additive load
/// adds one, and an asynchronous unload completes then and raises <see cref="Unloaded"/>.
/// Objects marked to survive live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneDirector
{
    public const string SurvivorSceneName = "SurvivesSceneChanges";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<PendingRequest> _pending = [];
    private readonly Scene _survivors;
    private readonly List<Camera> _cameras = [];
    private Scene? _building;
    private int _nextHandle = 1;

    private bool _unloadedSinceReclaim;

    internal SceneDirector(Runtime runtime)
    {
        _runtime = runtime;
        _survivors = new Scene(runtime, SurvivorSceneName, 0) { IsLoaded = true };
    }

    public event Action<Scene, SceneLoad>? Loaded;

    public event Action<Scene>? Unloaded;

    public event Action<Scene?, Scene>? ActiveChanged;

    public Scene? ActiveScene { get; private set; }

    /// <summary>The loaded scenes in load order (without the survivors' scene).</summary>
    public ReadOnlyListView<Scene> LoadedScenes => new(_loaded);

    public int LoadedCount => _loaded.Count;

    public Scene SurvivorScene => _survivors;

    public IEnumerable<string> RegisteredScenes => _builders.Keys;

    /// <summary>Where new objects go: the scene being built, else the active scene, else a default scene.</summary>
    internal Scene CreationTarget
    {
        get
        {
            if (_building is not null)
            {
                return _building;
            }

            if (ActiveScene is null)
            {
                var s = NewScene("Untitled");
                _loaded.Add(s);
                SwitchActive(s);
            }

            return ActiveScene!;
        }
    }

    internal bool IsBuilding => _building is not null;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? FindLoaded(string name) => _loaded.Find(s => s.Name == name);

    public Scene LoadedAt(int index) => _loaded[index];

    /// <summary>Loads a scene, applied at the start of the next frame.</summary>
    public SceneOperation Load(string name, SceneLoad mode = SceneLoad.Replace)
    {
        var op = new SceneOperation(name);
        _pending.Add(new PendingRequest(mode == SceneLoad.Replace ? RequestKind.LoadSingle : RequestKind.LoadAdditive, name, null, op));
        return op;
    }

    /// <summary>Unloads a loaded scene; completes at the start of the next frame.</summary>
    public SceneOperation Unload(string name)
    {
        var op = new SceneOperation(name);
        _pending.Add(new PendingRequest(RequestKind.Unload, name, null, op));
        return op;
    }

    public SceneOperation Unload(Scene scene)
    {
        var op = new SceneOperation(scene.Name);
        _pending.Add(new PendingRequest(RequestKind.Unload, scene.Name, scene, op));
        return op;
    }

    public bool MakeActive(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            return false;
        }

        SwitchActive(scene);
        return true;
    }

    /// <summary>Marks a root object (and so its subtree) to survive scene changes.</summary>
    public void KeepAcrossSceneChanges(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj)
        {
            _runtime.Log.Write(LogLevel.Warning, $"KeepAcrossSceneChanges only works for root objects; '{obj.Name}' is kept with its root '{root.Name}'");
        }

        root.MoveToScene(_survivors);
    }

    /// <summary>The first object with this name that is active in the hierarchy, across the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        for (var i = 0; i < SearchCount; i++)
        {
            var scene = SearchScene(i);
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public SceneObject? FindTagged(string tag)
    {
        for (var i = 0; i < SearchCount; i++)
        {
            var scene = SearchScene(i);
            foreach (var root in scene.RootObjects)
            {
                var found = FindTagIn(root, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<SceneObject> FindAllTagged(string tag)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < SearchCount; i++)
        {
            var scene = SearchScene(i);
            foreach (var root in scene.RootObjects)
            {
                CollectTag(root, tag, list);
            }
        }

        return list;
    }

    /// <summary>Every component of a type on active objects of the loaded scenes, in scene order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every component of a type on active
    /// objects of the loaded scenes, in scene order: the form for per-frame code, which keeps
    /// one list and so allocates nothing.
    /// </summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        into.Clear();
        for (var i = 0; i < SearchCount; i++)
        {
            foreach (var root in SearchScene(i).RootObjects)
            {
                root.FindAllBelow(into, includeInactive);
            }
        }
    }

    /// <summary>The first component of a type on an active object of the loaded scenes, in scene order.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        for (var i = 0; i < SearchCount; i++)
        {
            foreach (var root in SearchScene(i).RootObjects)
            {
                if (root.FindBelow<T>(includeInactive) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The first enabled camera tagged <see cref="Camera.MainCameraTag"/> on an active object of the
    /// loaded scenes, in scene order; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            // The cameras are gathered into a list kept for it: the map asks on every tap and the
            // 360° view every frame.
            FindComponents(_cameras);
            Camera? main = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].Enabled && _cameras[i].SceneObject.Tag == Camera.MainCameraTag)
                {
                    main = _cameras[i];
                    break;
                }
            }

            _cameras.Clear();
            return main;
        }
    }

    /// <summary>How many scenes a search walks: the loaded ones, then the survivors' scene.</summary>
    internal int SearchCount => _loaded.Count + 1;

    /// <summary>The scenes a search walks, by index (an index instead of an iterator: searches run every frame).</summary>
    internal Scene SearchScene(int index) => index < _loaded.Count ? _loaded[index] : _survivors;

    internal bool HasPending => _pending.Count > 0;

    /// <summary>Applies the requests made since the last frame, in the order they were made.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var r in requests)
        {
            switch (r.Kind)
            {
                case RequestKind.LoadSingle:
                case RequestKind.LoadAdditive:
                    ApplyLoad(r);
                    break;
                case RequestKind.Unload:
                    ApplyUnload(r);
                    break;
            }
        }
    }

    private void ApplyLoad(PendingRequest r)
    {
        if (!_builders.TryGetValue(r.Name, out var builder))
        {
            var error = $"Scene '{r.Name}' couldn't be loaded because it is not a scene of this app";
            _runtime.Log.Write(LogLevel.Error, error);
            r.Operation.Complete(error);
            return;
        }

        if (r.Kind == RequestKind.LoadSingle)
        {
            foreach (var old in _loaded.ToArray())
            {
                UnloadNow(old);
            }
        }

        var scene = NewScene(r.Name);
        _loaded.Add(scene);
        _building = scene;
        var created = _runtime.BeginDeferredCreation();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Write(LogLevel.Error, $"Scene '{r.Name}' failed to build: {e}");
        }
        finally
        {
            _building = null;
        }

        if (r.Kind == RequestKind.LoadSingle || ActiveScene is null)
        {
            SwitchActive(scene);
        }

        _runtime.EndDeferredCreation(created);
        r.Operation.Complete();
        Loaded?.Invoke(scene, r.Kind == RequestKind.LoadSingle ? SceneLoad.Replace : SceneLoad.OnTop);
    }

    private void ApplyUnload(PendingRequest r)
    {
        var scene = r.Scene is not null && _loaded.Contains(r.Scene) ? r.Scene : (r.Scene is null ? FindLoaded(r.Name) : null);
        if (scene is null)
        {
            var error = $"Scene '{r.Name}' is not loaded and cannot be unloaded";
            _runtime.Log.Write(LogLevel.Warning, error);
            r.Operation.Complete(error);
            return;
        }

        UnloadNow(scene);
        r.Operation.Complete();
    }

    /// <summary>True once a scene has been unloaded since the last <see cref="TakeUnloaded"/>.</summary>
    internal bool TakeUnloaded()
    {
        var unloaded = _unloadedSinceReclaim;
        _unloadedSinceReclaim = false;
        return unloaded;
    }

    private void UnloadNow(Scene scene)
    {
        _unloadedSinceReclaim = true;
        foreach (var root in scene.RootObjects.ToArray())
        {
            _runtime.DestroyNow(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = null;
            if (_loaded.Count > 0)
            {
                SwitchActive(_loaded[0]);
            }
        }

        Unloaded?.Invoke(scene);
    }

    private Scene NewScene(string name) => new(_runtime, name, _nextHandle++) { IsLoaded = true };

    private void SwitchActive(Scene scene)
    {
        var old = ActiveScene;
        ActiveScene = scene;
        if (old != scene)
        {
            ActiveChanged?.Invoke(old, scene);
        }
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.IsLive)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    private static SceneObject? FindTagIn(SceneObject o, string tag)
    {
        if (!o.IsLive)
        {
            return null;
        }

        if (o.Tag == tag)
        {
            return o;
        }

        foreach (var c in o.Transform.Children)
        {
            var f = FindTagIn(c.SceneObject, tag);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.IsLive)
        {
            return;
        }

        if (o.Tag == tag)
        {
            into.Add(o);
        }

        foreach (var c in o.Transform.Children)
        {
            CollectTag(c.SceneObject, tag, into);
        }
    }

    private enum RequestKind
    {
        LoadSingle,
        LoadAdditive,
        Unload,
    }

    private readonly record struct PendingRequest(RequestKind Kind, string Name, Scene? Scene, SceneOperation Operation);
}
