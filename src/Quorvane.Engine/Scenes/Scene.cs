using Quorvane.Engine.Core;

namespace Quorvane.Engine.Scenes;

/// <summary>A loaded scene of one runtime: a name and its root objects, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Runtime runtime, string name, int handle)
    {
        Runtime = runtime;
        Name = name;
        LoadId = handle;
    }

    /// <summary>The runtime that loaded the scene; its objects belong to it.</summary>
    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Unique per load: loading the same scene again gives a new handle.</summary>
    public int LoadId { get; }

    public bool IsLoaded { get; internal set; }

    public ReadOnlyListView<SceneObject> RootObjects => new(_roots);

    public override string ToString() => Name;

    /// <summary>Creates an object at the root of this scene (whatever scene is being built or active).</summary>
    public SceneObject NewObject(string name) => new(Runtime, name, this);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
}
