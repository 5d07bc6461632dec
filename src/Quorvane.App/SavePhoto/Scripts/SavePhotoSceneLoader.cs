using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.SavePhoto.Scripts;

/// <summary>
/// The photo screen's own transition. The screen opens over an experience whose loader canvas has
/// just faded to black, so that canvas is hidden while this one fades in; leaving, this canvas
/// fades to black, the experience's canvas is shown again (it fades in from black as it appears)
/// and only "SavePhotoScene" is unloaded: the experience beneath stays loaded and running.
/// </summary>
public sealed class SavePhotoSceneLoader : Component
{
    public const string ObjectName = "SavePhotoSceneLoader";

    /// <summary>This scene's transition canvas, with a bool "Unload" on its state machine.</summary>
    public SceneObject? SceneLoaderCanvas { get; set; }

    /// <summary>The photo screen's transition among the loaded scenes of <paramref name="scenes"/>, found by name.</summary>
    public static SavePhotoSceneLoader? Find(SceneDirector scenes) => scenes.FindObject(ObjectName)?.Find<SavePhotoSceneLoader>();

    /// <summary>Plays this scene's unload transition, then unloads the scene <paramref name="name"/>.</summary>
    public void UnloadSceneAsyncOfName(string name) => StartSequence(SceneUnLoadAnimation(name, () =>
    {
        MakePreviousSceneCanvas(true);
        Runtime.Scenes.Unload(name);
    }));

    /// <summary>Shows or hides the transition canvas of the "SceneLoader" object beneath.</summary>
    public void MakePreviousSceneCanvas(bool active) => SceneLoader.Find(Scenes)?.SetSceneCanvasActive(active);

    public IEnumerator<object?> SceneUnLoadAnimation(string name, Action? onComplete)
    {
        Log.Info("SavePhotoSceneLoader SceneUnLoadAnimation: " + name);
        var animator = SceneLoaderCanvas?.Find<AnimationMachine>();
        if (animator is null)
        {
            // Without a transition there is nothing to wait for; the visitor must still get back.
            Log.Warning("SavePhotoSceneLoader: the transition canvas has no animation state machine; leaving without it");
        }
        else
        {
            foreach (var step in AnimatedWait.Run(animator, "Unload"))
            {
                yield return step;
            }
        }

        Log.Info("SceneLoaderCanvas animation finished");
        onComplete?.Invoke();
    }

    protected override void OnFirstFrame()
    {
        SceneLoaderCanvas?.Active = true;
        MakePreviousSceneCanvas(false);
    }
}
