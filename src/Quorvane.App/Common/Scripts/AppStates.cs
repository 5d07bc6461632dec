using System.Globalization;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Lives for the whole process: keeps the screen awake and, when the visitor comes back from the
/// background, decides what happens to the current scene. The AR scenes restart; the map and the
/// video scene drop the map's stored framing and, after more than 60 s away, return to the map;
/// nothing changes while the save-photo scene is open.
/// </summary>
public sealed class AppStates : Component
{
    public const string SavePhotoActiveTag = "SavePhotoActive";

    public Scene? scene { get; private set; }

    public bool isPaused { get; private set; }

    public float pauseBeginTime { get; private set; }

    public void ResetScene()
    {
        if (CheckSavePhotoActive())
        {
            Log.Info("Don't Reload for any scene!!");
            return;
        }

        Log.Info("Go to next steps");
        scene = Runtime.Scenes.ActiveScene;
        var name = scene?.Name ?? "";
        Log.Info("Scene Name: " + name);
        if (name is SceneNames.Atrium or SceneNames.Offsite)
        {
            Runtime.Scenes.Load(name, SceneLoad.Replace);
            return;
        }

        if (name is not (SceneNames.Map or SceneNames.Video))
        {
            return;
        }

        if (Clocks.RealSecondsSinceStart > pauseBeginTime + 60f)
        {
            Log.Info("Reloading To Map always");
            Runtime.Scenes.Load(SceneNames.Map, SceneLoad.Replace);
        }

        MapState.MapRef.isCentered = false;
        MapState.MapRef.zoomLevel = -1f;
    }

    /// <summary>True when an active object tagged "SavePhotoActive" exists.</summary>
    public bool CheckSavePhotoActive()
    {
        var found = Scenes.FindTagged(SavePhotoActiveTag);
        Log.Info("SavePhotoActive object: " + (found?.Name ?? "Null"));
        return found is not null;
    }

    protected override void OnCreated()
    {
        Log.Info("AppStates OnCreated");
        Scenes.KeepAcrossSceneChanges(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        Log.Info("AppStates Start");
        Screen.IdleTimeout = ScreenState.StayAwake;
    }

    protected override void OnPauseChanged(bool paused)
    {
        Log.Info("OnPauseChanged: " + (paused ? "True" : "False"));
        if (!paused)
        {
            return;
        }

        isPaused = true;
        pauseBeginTime = Clocks.RealSecondsSinceStart;
        Log.Info("pauseBeginTime: " + pauseBeginTime.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnFocusChanged(bool focused)
    {
        Log.Info("OnFocusChanged: " + (focused ? "True" : "False"));
        if (!(isPaused && focused))
        {
            return;
        }

        isPaused = false;
        Log.Info("pauseBeginTime: " + pauseBeginTime.ToString(CultureInfo.InvariantCulture) + " RealSecondsSinceStart: " + Clocks.RealSecondsSinceStart.ToString(CultureInfo.InvariantCulture));
        Log.Info("ResetExperience");
        ResetScene();
    }
}
