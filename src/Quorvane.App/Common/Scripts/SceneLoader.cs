using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Changes scenes behind the full-screen transition canvas: the canvas's unload animation plays to
/// its end, and 0.05 s later the next scene is loaded. Every scene that requests loaded changes
/// holds one on an object named "SceneLoader".
/// </summary>
public sealed class SceneLoader : Component
{
    public const string ObjectName = "SceneLoader";

    /// <summary>The full-screen transition canvas, with a bool "Unload" on its state machine.</summary>
    public SceneObject? SceneLoaderCanvas { get; set; }

    /// <summary>The loader of the loaded scenes of <paramref name="scenes"/>, found by its object's name.</summary>
    public static SceneLoader? Find(SceneDirector scenes) => scenes.FindObject(ObjectName)?.Find<SceneLoader>();

    public void SetSceneCanvasActive(bool active) => SceneLoaderCanvas?.Active = active;

    public void LoadSceneOfName(string name) =>
        StartSequence(SceneUnLoadAnimation(name, () => Runtime.Scenes.Load(name, SceneLoad.Replace)));

    public void LoadSceneAdditiveOfName(string name) =>
        StartSequence(SceneUnLoadAnimation(name, () => Runtime.Scenes.Load(name, SceneLoad.OnTop)));

    /// <summary>The transition: "Unload" set, the animation played to its end, then the callback.</summary>
    public IEnumerator<object?> SceneUnLoadAnimation(string name, Action? onComplete)
    {
        Log.Info("SceneUnLoadAnimation: " + name);
        var animator = SceneLoaderCanvas?.Find<AnimationMachine>();
        if (animator is null)
        {
            Log.Error($"SceneLoader on '{SceneObject.Name}': the transition canvas has no animation state machine; '{name}' is not loaded");
            yield break;
        }

        foreach (var step in AnimatedWait.Run(animator, "Unload"))
        {
            yield return step;
        }

        if (onComplete is not null)
        {
            Log.Info("SceneLoaderCanvas animation finished");
            onComplete();
        }
    }

    protected override void OnFirstFrame() => SceneLoaderCanvas?.Active = true;
}
