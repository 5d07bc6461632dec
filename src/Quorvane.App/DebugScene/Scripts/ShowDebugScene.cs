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
        Log.Info("shows 3 buttons to enter");
        Runtime.Scenes.Load(SceneNames.Debug, SceneLoad.Replace);
    }
}
