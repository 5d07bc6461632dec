using System.Numerics;
using Quorvane.App.DebugScene.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Scenes;

/// <summary>The landing screen.</summary>
internal static class LandingSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.MainCamera("Main Camera", Palette.Lagoon);
        SceneKit.SceneLoader();
        var canvas = SceneKit.Canvas("LandingCanvas");
        SceneKit.FullScreen(canvas, "Background", Palette.Lagoon);
        SceneKit.Label(canvas, "Title", "Quorvane Art Walk", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(1000, 200), 96, Palette.Paper, bold: true);

        var debug = new SceneObject("DebugControls");
        var show = debug.AddComponent<ShowDebugScene>();
        SceneKit.Button(canvas, "DebugButton", "Debug", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(360, 110), show.showDebug, Palette.Paper);
    }
}
