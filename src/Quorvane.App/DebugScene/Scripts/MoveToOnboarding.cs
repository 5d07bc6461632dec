/*
 * Logs a line and requests the scene registered as Map, which the log text calls
 * OnboardingMapScene, in Replace mode.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.DebugScene.Scripts;

public sealed class MoveToOnboarding : Component
{
    public void showOnboardingMap()
    {
        Log.Info("OnboardingMapScene loading");
        Runtime.Scenes.Load(SceneNames.Map, SceneLoad.Replace);
    }
}
