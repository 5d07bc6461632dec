using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Scenes;

/// <summary>A scene with its loader, camera and canvas, and a title until its own content is built.</summary>
internal static class PlaceholderSceneBuilder
{
    public static Action<Scene> For(string title, Color background, string? titleKey = null) => scene =>
    {
        SceneKit.MainCamera(scene, "Main Camera", background);
        SceneKit.SceneLoader(scene);
        var canvas = SceneKit.Canvas(scene, "Canvas");
        SceneKit.FullScreen(canvas, "Background", background);
        SceneKit.Label(canvas, "Title", title, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000, 200), 72, Palette.Paper, bold: true).LocalizationKey = titleKey;
    };
}
