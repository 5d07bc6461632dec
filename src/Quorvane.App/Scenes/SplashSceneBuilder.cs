/*
 * Sets up the opening scene: one VideoPlayer is created here and handed both to the full-screen
 * image that shows it and to the SplashVideoPlayer component that works with it.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Splash.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Scenes;

/// <summary>The first scene: the lifecycle object and the splash video over the app's colours.</summary>
internal static class SplashSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.NewObject("AppStates").Attach<AppStates>();
        SceneKit.MainCamera(scene, "Main Camera", Palette.Night);
        SceneKit.SceneLoader(scene);

        var canvas = SceneKit.Canvas(scene, "SplashCanvas");
        SceneKit.FullScreen(canvas, "Background", Palette.Night);
        SceneKit.Label(canvas, "Title", "Quorvane Art Walk", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 200), 84, Palette.Paper, bold: true).Localized("app.title");

        var playerObject = scene.NewObject("VideoPlayer");
        var player = playerObject.Attach<VideoPlayer>();

        // Added after the background and title because later children of a canvas are drawn over
        // earlier ones, so the video covers both.
        var surface = canvas.NewChild("SplashVideo");
        surface.Attach<LayoutRect>().Stretch();
        var image = surface.Attach<Image>();
        image.KeepAspect = true;
        image.CatchesPointer = false;
        surface.Attach<VideoImage>().player = player;

        // Must receive the same player as the VideoImage above, or the picture shown would not be
        // the video this component handles.
        scene.NewObject("Splash").Attach<SplashVideoPlayer>().videoPlayer = player;
    }
}
