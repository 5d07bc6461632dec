using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Common.Scripts;

/// <summary>A button's way back to the map, through the scene loader.</summary>
public sealed class BackToMap : Component
{
    public void loadMapScene()
    {
        Log.Info("loadMapScene");
        SceneLoader.Find(Scenes)?.LoadSceneOfName(SceneNames.Map);
    }
}
