/*
 * Logs a line and requests the scene registered as Atrium, which the log text calls InteriorScene,
 * in Replace mode.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.DebugScene.Scripts;

public sealed class MoveToInterior : Component
{
    public void showInteriorScene()
    {
        Log.Info("InteriorScene loading");
        Runtime.Scenes.Load(SceneNames.Atrium, SceneLoad.Replace);
    }
}
