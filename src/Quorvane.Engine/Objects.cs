using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.Engine;

/// <summary>Finding, destroying and keeping scene objects in the current runtime.</summary>
public static class Objects
{
    /// <summary>The first object with this name that is active in the hierarchy, in any loaded scene.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Scenes.FindObject(name);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindTagged(tag);

    public static T? FindComponent<T>()
        where T : class => Runtime.Current.Scenes.FindComponent<T>();

    public static void Destroy(SceneObject obj) => obj.Runtime.Destroy(obj);

    public static void Destroy(Component component) => component.Runtime.Destroy(component);

    public static void KeepAcrossSceneChanges(SceneObject obj) => obj.Runtime.Scenes.KeepAcrossSceneChanges(obj);

    public static SceneDirector Scenes => Runtime.Current.Scenes;
}
