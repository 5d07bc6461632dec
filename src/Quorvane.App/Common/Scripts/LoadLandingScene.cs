using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Common.Scripts;

/// <summary>Opens the landing screen at once, without the transition.</summary>
public sealed class LoadLandingScene : Component
{
    public void ShowLandingScene() => Runtime.Scenes.Load(SceneNames.Landing, SceneLoad.Replace);
}
