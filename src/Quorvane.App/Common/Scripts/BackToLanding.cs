using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Common.Scripts;

/// <summary>A button's way back to the landing screen, through the scene loader.</summary>
public sealed class BackToLanding : Component
{
    public void loadLandingScene()
    {
        Debug.Log("LandingScene");
        SceneLoader.Find()?.LoadSceneOfName(SceneNames.Landing);
    }
}
