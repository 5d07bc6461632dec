using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Scenes;

/// <summary>Registers every scene of the app with its builder; the splash is the first scene.</summary>
public static class AppScenes
{
    public const string First = SceneNames.Splash;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SceneNames.Splash, SplashSceneBuilder.Build);
        scenes.Register(SceneNames.Landing, LandingSceneBuilder.Build);
        scenes.Register(SceneNames.Map, MapSceneBuilder.Build);
        scenes.Register(SceneNames.Offsite, PlaceholderSceneBuilder.For("Off-site", Palette.Night, "scene.offsite"));
        scenes.Register(SceneNames.Atrium, AtriumSceneBuilder.Build);
        scenes.Register(SceneNames.Video, PlaceholderSceneBuilder.For("360° video", Palette.Ink, "scene.video"));
        scenes.Register(SceneNames.SavePhoto, SavePhotoSceneBuilder.Build);
        scenes.Register(SceneNames.Debug, DebugSceneBuilder.Build);
    }
}
