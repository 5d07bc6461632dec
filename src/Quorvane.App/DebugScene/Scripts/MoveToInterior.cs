using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.DebugScene.Scripts;

public sealed class MoveToInterior : Component
{
    public void showInteriorScene()
    {
        Debug.Log("InteriorScene loading");
        Runtime.SceneManager.LoadScene(SceneNames.Atrium, LoadSceneMode.Single);
    }
}
