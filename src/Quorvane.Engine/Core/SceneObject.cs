using Quorvane.Engine.Scenes;

namespace Quorvane.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform in a parent chain and a list
/// of components. Whether it is active in the hierarchy is cached and updated when it or an
/// ancestor is switched, so the per-frame loop can test it cheaply.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>
    /// Creates an object outside a scene's own calls (hosts, tests): a child of the parent, else a
    /// root of the runtime's creation target (the scene being built, else the active scene).
    /// Scenes and objects make theirs with <see cref="Scene.NewObject"/> and <see cref="NewChild"/>.
    /// </summary>
    public SceneObject(Runtime runtime, string name, SceneObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Scene = parent.Scene;
            Transform.SetParent(parent.Transform, false);
        }
        else
        {
            Scene = runtime.Scenes.CreationTarget;
            Scene?.AddRoot(this);
        }

        IsLive = ComputeActiveInHierarchy();
    }

    internal SceneObject(Runtime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
        IsLive = ComputeActiveInHierarchy();
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    /// <summary>The object's own switch; it is live when it and every parent are switched on.</summary>
    public bool Active
    {
        get => _activeSelf;
        set
        {
            if (_activeSelf == value || IsDestroyed)
            {
                return;
            }

            _activeSelf = value;
            RefreshLive();
        }
    }

    public bool IsLive { get; private set; }

    /// <summary>True once the object has been destroyed (at the start of the frame after the request).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was requested.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public ReadOnlyListView<Component> Components => new(_components);

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>Creates a child of this object, in its runtime and scene.</summary>
    public SceneObject NewChild(string name) => new(Runtime, name, this);

    public T Attach<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component created by the caller (for components that take constructor arguments).</summary>
    public T Attach<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? Find<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryFind<T>(out T component)
        where T : class
    {
        component = Find<T>()!;
        return component is not null;
    }

    public List<T> FindAll<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of this type on this object or a descendant (depth first).</summary>
    public T? FindBelow<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsLive)
        {
            return null;
        }

        var own = Find<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.FindBelow<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void FindAllBelow<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsLive)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                into.Add(t);
            }
        }

        // By index: a steady frame's search allocates no enumerator.
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.ChildAt(i).SceneObject.FindAllBelow(into, includeInactive);
        }
    }

    public T? FindAbove<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Find<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A direct or deeper child by a '/'-separated path of names.</summary>
    public SceneObject? FindChild(string path) => Transform.FindByPath(path)?.SceneObject;

    public bool HasTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    internal void RefreshLive()
    {
        var now = ComputeActiveInHierarchy();
        if (now == IsLive)
        {
            // Children may still differ if they were created under an inactive parent; nothing changes for them.
            return;
        }

        IsLive = now;
        if (now)
        {
            foreach (var c in _components.ToArray())
            {
                Runtime.OnComponentActivated(c);
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                Runtime.OnComponentDeactivated(c);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshLive();
        }
    }

    internal void OnHierarchyChanged() => RefreshLive();

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        if (Parent is null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }

        SetSceneRecursive(scene);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    private bool ComputeActiveInHierarchy() => _activeSelf && !IsDestroyed && (Parent is null || Parent.IsLive);

    private void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        c.AttachTo(this);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
    }
}
