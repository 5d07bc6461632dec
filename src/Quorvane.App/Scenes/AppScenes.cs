using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Scenes;

/// <summary>Registers every scene of the app with its builder; the splash is the first scene.</summary>
public static class AppScenes
{
    public const string First = SceneNames.Splash;

    /// <summary>The name of every scene <see cref="RegisterAll"/> registers.</summary>
    public static IReadOnlyList<string> Names { get; } = [SceneNames.Splash, SceneNames.Landing, SceneNames.Map, SceneNames.Offsite, SceneNames.Atrium, SceneNames.Video, SceneNames.SavePhoto, SceneNames.Debug];

    public static void RegisterAll(SceneDirector scenes)
    {
        scenes.Register(SceneNames.Splash, SplashSceneBuilder.Build);
        scenes.Register(SceneNames.Landing, LandingSceneBuilder.Build);
        scenes.Register(SceneNames.Map, MapSceneBuilder.Build);
        scenes.Register(SceneNames.Offsite, OffsiteSceneBuilder.Build);
        scenes.Register(SceneNames.Atrium, AtriumSceneBuilder.Build);
        scenes.Register(SceneNames.Video, VideoSceneBuilder.Build);
        scenes.Register(SceneNames.SavePhoto, SavePhotoSceneBuilder.Build);
        scenes.Register(SceneNames.Debug, DebugSceneBuilder.Build);
    }
}
