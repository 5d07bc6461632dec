using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Splash.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Platform.Video;

namespace Quorvane.App.Scenes;

/// <summary>The first scene: the lifecycle object and the splash video over the app's colours.</summary>
internal static class SplashSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        new SceneObject("AppStates").Attach<AppStates>();
        SceneKit.MainCamera("Main Camera", Palette.Night);
        SceneKit.SceneLoader();

        var canvas = SceneKit.Canvas("SplashCanvas");
        SceneKit.FullScreen(canvas, "Background", Palette.Night);
        SceneKit.Label(canvas, "Title", "Quorvane Art Walk", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 200), 84, Palette.Paper, bold: true).Localized("app.title");

        var playerObject = new SceneObject("VideoPlayer");
        var player = playerObject.Attach<VideoPlayer>();

        var surface = new SceneObject("SplashVideo", canvas);
        surface.Attach<LayoutRect>().Stretch();
        var image = surface.Attach<Image>();
        image.KeepAspect = true;
        image.CatchesPointer = false;
        surface.Attach<VideoImage>().player = player;

        new SceneObject("Splash").Attach<SplashVideoPlayer>().videoPlayer = player;
    }
}
