namespace Quorvane.Engine.Scenes;

public enum SceneLoad
{
    /// <summary>The scene replaces every loaded scene (objects marked to survive stay).</summary>
    Replace,

    /// <summary>The scene is loaded on top of the loaded scenes.</summary>
    OnTop,
}
