using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.SavePhoto.Scripts;

/// <summary>
/// Leaves the photo screen: the experience beneath is told first (the video scene resumes, the
/// off-site scene re-arms its tap popup; other scenes are not called), then the screen's unload
/// transition starts. The back button, the end of the confirmation and the popup's close all come
/// here; once leaving has begun, further calls are ignored, so the experience is told once.
/// </summary>
public sealed class OnBack : Component
{
    private bool _leaving;

    public bool IsLeaving => _leaving;

    /// <summary>The back button; also the end of the confirmation and of the popup's closing.</summary>
    public void UnloadSavePhotoScene()
    {
        if (_leaving)
        {
            Log.Info("OnBack: the photo screen is already closing; this tap is ignored");
            return;
        }

        _leaving = true;
        Log.Info("UnloadSceneAsync SavePhotoScene");
        var active = Runtime.Scenes.ActiveScene?.Name ?? "";
        Log.Info("Active scene: " + active);
        if (active is SceneNames.Video or SceneNames.Offsite)
        {
            SavePhotoReturns.Run(Runtime, active);
        }

        if (SavePhotoSceneLoader.Find(Scenes) is not { } loader)
        {
            Log.Error("OnBack: no \"SavePhotoSceneLoader\" object; SavePhotoScene is unloaded without its transition");
            Runtime.Scenes.Unload(SceneNames.SavePhoto);
            return;
        }

        loader.UnloadSceneAsyncOfName(SceneNames.SavePhoto);
    }

    protected override void OnFirstFrame() => Runtime.Scenes.Unloaded += TraceUnloaded;

    protected override void OnDestroyed() => Runtime.Scenes.Unloaded -= TraceUnloaded;

    private void TraceUnloaded(Scene scene) => Log.Info("Scene unloaded: " + scene.Name);
}
