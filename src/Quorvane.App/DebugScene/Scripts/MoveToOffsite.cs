/*
 * Logs a line, then asks the runtime for the Offsite scene in Replace mode whenever
 * showOffsiteScene is called.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.DebugScene.Scripts;

public sealed class MoveToOffsite : Component
{
    public void showOffsiteScene()
    {
        Log.Info("OffsiteScene loading");
        Runtime.Scenes.Load(SceneNames.Offsite, SceneLoad.Replace);
    }
}
