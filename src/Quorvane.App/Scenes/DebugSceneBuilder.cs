using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.DebugScene.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;

namespace Quorvane.App.Scenes;

/// <summary>Three shortcuts into the experiences.</summary>
internal static class DebugSceneBuilder
{
    public static void Build(Scene scene)
    {
        var camera = SceneKit.MainCamera(scene, "Main Camera", Palette.Night);
        SceneKit.SceneLoader(scene);
        var canvas = SceneKit.Canvas(scene, "DebugCanvas");
        SceneKit.FullScreen(canvas, "Background", Palette.Night);
        SceneKit.Label(canvas, "Title", "Debug", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(900, 160), 80, Palette.Paper, bold: true).Localized("debug.title");

        var controls = scene.NewObject("DebugButtons");
        var interior = controls.Attach<MoveToInterior>();
        var offsite = controls.Attach<MoveToOffsite>();
        var onboarding = controls.Attach<MoveToOnboarding>();
        var size = new Vector2(920, 150);
        SceneKit.LocalizeText(SceneKit.Button(canvas, "InteriorButton", "Atrium (AR LED)", new Vector2(0.5f, 0.6f), Vector2.Zero, size, interior.showInteriorScene), "debug.atrium");
        SceneKit.LocalizeText(SceneKit.Button(canvas, "OffsiteButton", "Off-site (AR texts)", new Vector2(0.5f, 0.5f), Vector2.Zero, size, offsite.showOffsiteScene), "debug.offsite");
        SceneKit.LocalizeText(SceneKit.Button(canvas, "OnboardingButton", "Site map", new Vector2(0.5f, 0.4f), Vector2.Zero, size, onboarding.showOnboardingMap), "debug.map");
        // Room for the longest language's label on one line ("Atrium (AR LED)" is the shortest of them).
        foreach (var name in new[] { "InteriorButton", "OffsiteButton", "OnboardingButton" })
        {
            canvas.FindChild(name)!.FindChild("Text")!.Find<TextLabel>()!.FontSize = 50;
        }

        SaveStraightToGallery(scene, canvas, camera, size);
        canvas.FindChild("SavePhotoButton")!.FindChild("Text")!.Find<TextLabel>()!.FontSize = 44;
    }

    /// <summary>A photo of the debug scene's camera saved straight to the gallery, with the overlay that says whether it was saved.</summary>
    private static void SaveStraightToGallery(Scene scene, SceneObject canvas, Camera camera, Vector2 size)
    {
        var shots = scene.NewObject("ScreenshotManager");
        var manager = shots.Attach<ScreenshotManager>();
        manager.captureCamera = camera;
        manager.captureTexture = PhotoCapture.NewCaptureTexture();
        SceneKit.LocalizeText(SceneKit.Button(canvas, "SavePhotoButton", "Save a photo to the gallery", new Vector2(0.5f, 0.3f), Vector2.Zero, size, manager.OnClick, Palette.Lagoon, Palette.Paper), "debug.savephoto");
        // Below the button, and tall enough for a reason in four lines when the photo was not saved.
        var overlay = SceneKit.Panel(canvas, "PhotoSaveOverlay", new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(920, 300), Palette.Paper, 40);
        PhotoSaveCards.Build(overlay, overlay, new PhotoSaveCards.Layout(Width: 840, TitleSize: 52, TitleFromTop: 60, TitleHeight: 76, BodySize: 38, BodyFromBottom: 110, BodyHeight: 150, BodyAlignment: VerticalAlignment.Top));
        overlay.Active = false;
        manager.PhotoSaveOverlay = overlay;
    }
}
