using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.DebugScene.Scripts;

/// <summary>The landing screen's debug button: opens the debug scene at once.</summary>
public sealed class ShowDebugScene : Component
{
    public void showDebug()
    {
        Debug.Log("shows 3 buttons to enter");
        Runtime.SceneManager.LoadScene(SceneNames.Debug, LoadSceneMode.Single);
    }
}
