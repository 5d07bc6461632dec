using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Common.Scripts;

/// <summary>A button's way back to the landing screen, through the scene loader.</summary>
public sealed class BackToLanding : Component
{
    public void loadLandingScene()
    {
        Log.Info("LandingScene");
        SceneLoader.Find(Scenes)?.LoadSceneOfName(SceneNames.Landing);
    }
}
