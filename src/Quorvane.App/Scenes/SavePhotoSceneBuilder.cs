using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.SavePhoto.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Android;

namespace Quorvane.App.Scenes;

/// <summary>
/// The photo screen, loaded on top of an experience: the photo, the save and back buttons, the
/// overlay that says whether the photo was saved (and why not), and the popup for a refused
/// gallery permission. Its loader is named
/// "SavePhotoSceneLoader" so that "SceneLoader" keeps naming the loader of the scene underneath,
/// and its canvas carries the "SavePhotoActive" tag for as long as the screen is open. It has no
/// camera of its own: the experience beneath goes on drawing under the screen's opaque canvas.
/// </summary>
internal static class SavePhotoSceneBuilder
{
    public const string LoaderName = SavePhotoSceneLoader.ObjectName;

    public static void Build(Scene scene)
    {
        var loaderObject = scene.NewObject(LoaderName);
        var loader = loaderObject.Attach<SavePhotoSceneLoader>();
        loader.SceneLoaderCanvas = SceneKit.TransitionCanvas(loaderObject);

        var canvas = SceneKit.Canvas(scene, "SavePhotoCanvas", sortOrder: 500);
        canvas.Tag = AppStates.SavePhotoActiveTag;
        SceneKit.FullScreen(canvas, "Background", Palette.Night);
        SceneKit.Label(canvas, "Title", "Photo", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(960, 140), 64, Palette.Paper, bold: true).Localized("savephoto.title");

        // The photo, 1080 x 1920 shown at 0.8 in a thin frame.
        var frame = SceneKit.Panel(canvas, "PhotoFrame", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(888, 1560), Palette.Paper, 12);
        var photo = SceneKit.Panel(frame, "SaveImage", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(864, 1536), Palette.Ink);
        photo.Find<Image>()!.CatchesPointer = false;
        var sprite = canvas.Attach<SpriteImageCreate>();
        sprite.saveImage = photo;

        var save = canvas.Attach<SavePhoto.Scripts.SavePhoto>();
        save.Java = scene.Runtime.Services.Find<JavaBridge>();
        var saveButton = SceneKit.LocalizeText(SceneKit.Button(canvas, "SaveButton", "Save to gallery", new Vector2(0.5f, 0f), new Vector2(150, 150), new Vector2(720, 140), save.OnClick), "savephoto.save");
        // Room for the longest language's label ("Enregistrer dans la galerie") on one line.
        saveButton.SceneObject.FindChild("Text")!.Find<TextLabel>()!.FontSize = 46;
        var back = SceneKit.Button(canvas, "BackButton", "Back", new Vector2(0.5f, 0f), new Vector2(-370, 150), new Vector2(260, 140), () => { }, Palette.Lagoon, Palette.Paper);
        SceneKit.LocalizeText(back, "savephoto.back");
        var onBack = back.SceneObject.Attach<OnBack>();
        back.AddClickAction(onBack.UnloadSavePhotoScene);
        save.BackButton = back;

        // The confirmation, over everything but the transition.
        var overlay = SceneKit.FullScreen(canvas, "PhotoSaveOverlay", Palette.Scrim);
        var card = SceneKit.Panel(overlay, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 520), Palette.Paper, 48);
        PhotoSaveCards.Build(overlay, card, new PhotoSaveCards.Layout(Width: 780, TitleSize: 64, TitleFromTop: 140, TitleHeight: 140, BodySize: 44, BodyFromBottom: 170, BodyHeight: 200));
        overlay.Active = false;
        save.PhotoSaveOverlay = overlay;

        save.SavePhotoPopup = PermissionPopup(canvas, save);
    }

    /// <summary>The popup for a refused write permission: why, the settings button and the close button.</summary>
    private static SceneObject PermissionPopup(SceneObject parent, SavePhoto.Scripts.SavePhoto save)
    {
        var popup = SceneKit.FullScreen(parent, "SavePhotoPopup", Palette.Scrim);
        popup.Attach<OpacityGroup>();
        var card = SceneKit.Panel(popup, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 1040), Palette.Paper, 48);
        SceneKit.Label(card, "Title", "Gallery access needed", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(840, 180), 60, Palette.Ink, bold: true).Localized("savephoto.popup.title");
        var body = SceneKit.Label(card, "Body", "To save your photo, the app needs to write to the gallery. You can allow it on the app’s page in the settings.", new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(840, 360), 46, Palette.Ink);
        body.VerticalAlignment = Engine.Rendering.VerticalAlignment.Top;
        body.Localized("savephoto.popup.body");
        SceneKit.LocalizeText(SceneKit.Button(card, "SettingsButton", "Open settings", new Vector2(0.5f, 0f), new Vector2(0, 310), new Vector2(800, 140), save.GoToSettings), "savephoto.popup.settings");
        SceneKit.LocalizeText(SceneKit.Button(card, "CloseButton", "Close", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(800, 140), save.closePopup, Palette.Lagoon, Palette.Paper), "popup.close");
        popup.Attach<AnimationMachine>().Definition = PopupAnimations.Controller;
        popup.Active = false;
        return popup;
    }
}
