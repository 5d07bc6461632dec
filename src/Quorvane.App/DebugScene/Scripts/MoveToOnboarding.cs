using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.DebugScene.Scripts;

public sealed class MoveToOnboarding : Component
{
    public void showOnboardingMap()
    {
        Debug.Log("OnboardingMapScene loading");
        Runtime.SceneManager.LoadScene(SceneNames.Map, LoadSceneMode.Single);
    }
}
