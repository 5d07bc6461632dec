using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Scenes;

/// <summary>
/// The photo preview, loaded on top of an experience. Its loader is named "SavePhotoSceneLoader" so
/// that "SceneLoader" keeps naming the loader of the scene underneath.
/// </summary>
internal static class SavePhotoSceneBuilder
{
    public const string LoaderName = "SavePhotoSceneLoader";

    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.SceneLoader(LoaderName);
        var canvas = SceneKit.Canvas("SavePhotoCanvas", sortOrder: 500);
        canvas.Tag = AppStates.SavePhotoActiveTag;
        SceneKit.FullScreen(canvas, "Scrim", Palette.Scrim);
        SceneKit.Label(canvas, "Title", "Photo", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(900, 160), 72, Palette.Paper, bold: true).Localized("savephoto.title");
    }
}
