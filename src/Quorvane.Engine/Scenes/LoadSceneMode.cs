namespace Quorvane.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The scene replaces every loaded scene (objects marked to survive stay).</summary>
    Single,

    /// <summary>The scene is loaded on top of the loaded scenes.</summary>
    Additive,
}
