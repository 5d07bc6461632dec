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
            Debug.Log("Don't Reload for any scene!!");
            return;
        }

        Debug.Log("Go to next steps");
        scene = Runtime.SceneManager.ActiveScene;
        var name = scene?.Name ?? "";
        Debug.Log("Scene Name: " + name);
        if (name is SceneNames.Atrium or SceneNames.Offsite)
        {
            Runtime.SceneManager.LoadScene(name, LoadSceneMode.Single);
            return;
        }

        if (name is not (SceneNames.Map or SceneNames.Video))
        {
            return;
        }

        if (Time.RealSecondsSinceStart > pauseBeginTime + 60f)
        {
            Debug.Log("Reloading To Map always");
            Runtime.SceneManager.LoadScene(SceneNames.Map, LoadSceneMode.Single);
        }

        MapState.MapRef.isCentered = false;
        MapState.MapRef.zoomLevel = -1f;
    }

    /// <summary>True when an active object tagged "SavePhotoActive" exists.</summary>
    public bool CheckSavePhotoActive()
    {
        var found = Objects.FindWithTag(SavePhotoActiveTag);
        Debug.Log("SavePhotoActive object: " + (found?.Name ?? "Null"));
        return found is not null;
    }

    protected override void OnCreated()
    {
        Debug.Log("AppStates OnCreated");
        Objects.KeepAcrossSceneChanges(SceneObject);
    }

    protected override void Start()
    {
        Debug.Log("AppStates Start");
        Screen.IdleTimeout = ScreenState.NeverSleep;
    }

    protected override void OnPauseChanged(bool paused)
    {
        Debug.Log("OnPauseChanged: " + (paused ? "True" : "False"));
        if (!paused)
        {
            return;
        }

        isPaused = true;
        pauseBeginTime = Time.RealSecondsSinceStart;
        Debug.Log("pauseBeginTime: " + pauseBeginTime.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnFocusChanged(bool focused)
    {
        Debug.Log("OnFocusChanged: " + (focused ? "True" : "False"));
        if (!(isPaused && focused))
        {
            return;
        }

        isPaused = false;
        Debug.Log("pauseBeginTime: " + pauseBeginTime.ToString(CultureInfo.InvariantCulture) + " RealSecondsSinceStart: " + Time.RealSecondsSinceStart.ToString(CultureInfo.InvariantCulture));
        Debug.Log("ResetExperience");
        ResetScene();
    }
}
