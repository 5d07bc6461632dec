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

    /// <summary>Creates an object in the runtime's current target scene (the scene being built, else the active scene).</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(Runtime.Current, name, parent)
    {
    }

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
            Scene = runtime.SceneManager.CreationTarget;
            Scene?.AddRoot(this);
        }

        ActiveInHierarchy = ComputeActiveInHierarchy();
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed (at the start of the frame after the request).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was requested.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public ReadOnlyListView<Component> Components => new(_components);

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component created by the caller (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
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

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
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
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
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
            transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A direct or deeper child by a '/'-separated path of names.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.SceneObject;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == ActiveInHierarchy)
        {
            // Children may still differ if they were created under an inactive parent; nothing changes for them.
            return;
        }

        ActiveInHierarchy = now;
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
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void OnHierarchyChanged() => RefreshActiveInHierarchy();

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

    private bool ComputeActiveInHierarchy() => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    private void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        c.Attach(this);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
    }
}
