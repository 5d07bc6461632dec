using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Offsite;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Scenes;

/// <summary>
/// The off-site scene "RUDororud": the AR camera over the phone's camera image, the four text slots
/// and their reflections floating a few metres ahead above a mirror plane, the text animator and its
/// movements, the tap popup, and the map or back, re-centre and photo buttons.
///
/// Three cameras draw it. The mirror camera, at the mirror image of the AR camera about the water's
/// plane, renders the reflection slots; the text camera, riding on the AR camera, renders the text
/// slots and the masks that clip them; the AR camera draws the camera image and composites both
/// layers over it through the compositing material, whose "_RenderText" the session listener sets.
/// </summary>
internal static class OffsiteSceneBuilder
{
    public const int TextLayer = 8;
    public const int ReflectionLayer = 9;

    /// <summary>Height of a capital line of the 3D texts, metres; lines are <see cref="LineSpacing"/> of it apart.</summary>
    public const float FontSize = 0.22f;
    public const float LineSpacing = 1.2f;

    /// <summary>Where the content floats in tracked space at the start: straight ahead of the phone, over the pool.</summary>
    public static readonly Vector3 ContentPosition = new(0, 0, 7f);

    /// <summary>Height of the top of the text area above the paving.</summary>
    public const float TextTop = 4.2f;

    public static void Build(Scene scene)
    {
        SceneKit.SceneLoader(scene);

        // The AR rig: session, origin with its camera offset and the AR camera.
        scene.NewObject("AR Session").Attach<TrackingSession>();
        var origin = TrackingOrigin.BuildOn(scene.NewObject("AR Origin"));
        var arCamera = origin.Camera!;
        arCamera.DrawnLayers = ~((1 << TextLayer) | (1 << ReflectionLayer));
        arCamera.BackgroundColor = Color.Black;

        // The camera image covers the whole view, so only depth needs clearing.
        arCamera.Background = CameraBackground.KeepColor;

        // The content: the text animator's object at the top of the text area, the mirror plane below.
        var content = scene.NewObject("Content");
        content.Transform.LocalPosition = ContentPosition;
        var mirrorPlane = content.NewChild("MirrorPlane");
        mirrorPlane.Transform.LocalPosition = new Vector3(0, OpenSquare.WaterLevel, 0);
        var textManager = BuildTexts(scene, content);

        // The layers' cameras and the compositing.
        var screen = scene.Runtime.Screen;
        var w = Math.Max(1, screen.Width / 2);
        var h = Math.Max(1, screen.Height / 2);
        var textCamera = LayerCamera(arCamera.SceneObject.NewChild("Text Camera"), TextLayer, new RenderTexture(w, h) { Name = "Text layer" }, -1);
        var mirrorObject = scene.NewObject("Mirror Camera");
        var mirrorCamera = LayerCamera(mirrorObject, ReflectionLayer, new RenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2)) { Name = "Mirror reflection" }, -2);
        var reflection = mirrorObject.Attach<PlanarReflection>();
        reflection.source = arCamera;
        reflection.plane = mirrorPlane.Transform;

        var compositing = new Material(OffsiteShaders.Composite) { Name = "Text compositing" };
        compositing.Set(OffsiteShaders.ReflectionStrength, 0.6f);
        compositing.Set(OffsiteShaders.WaterTint, new Color(0.78f, 0.9f, 1f));
        var listener = arCamera.SceneObject.Attach<ARSessionListener>();
        listener.compositingMaterial = compositing;
        listener.minFramesTracked = 1;
        var compositor = arCamera.SceneObject.Attach<TextCompositor>();
        compositor.compositingMaterial = compositing;
        compositor.textCamera = textCamera;
        compositor.mirrorCamera = mirrorCamera;

        // The flow.
        var managerObject = scene.NewObject(OffsiteManager.ObjectName);
        var manager = managerObject.Attach<OffsiteManager>();
        manager.TextManager = textManager;
        listener.onTrackingStarted.Subscribe(manager.SetARTrackingReady);

        BuildButtons(scene, manager, origin, content, arCamera);
        manager.tapPopup = BuildTapPopup(scene, manager);
    }

    private static TextManager BuildTexts(Scene scene, SceneObject content)
    {
        var o = content.NewChild("TextManager");
        o.Transform.LocalPosition = new Vector3(0, TextTop, 0);
        var manager = o.Attach<TextManager>();
        var order = OffsiteSceneOptions.For(scene.Runtime);
        manager.sequential = order.Order == OffsiteOrder.Sequential;
        manager.initialMovement = order.InitialMovement;
        manager.seed = order.Order == OffsiteOrder.Seeded ? order.Seed : null;
        manager.lineHeight = FontSize * LineSpacing;
        manager.linesBetweenTruisms = 1;
        manager.textMesh = Slots(o, "TextSlot", TextLayer);
        manager.reflectionTextMesh = Slots(o, "ReflectionSlot", ReflectionLayer);

        // The window the rising text passes through: depth-only slabs just in front of the texts,
        // above the area's top and below its bottom, one set per layer.
        var masks = o.NewChild("Masks");
        var maskMaterial = new Material(OffsiteShaders.DepthMask) { Name = "Text mask" };
        foreach (var (layer, name) in new[] { (TextLayer, "Text"), (ReflectionLayer, "Reflection") })
        {
            Mask(masks, name + " mask above", new Vector3(0, 3f, -0.1f), layer, maskMaterial);
            Mask(masks, name + " mask below", new Vector3(0, -OffsiteAnimations.AreaHeight - 3f, -0.1f), layer, maskMaterial);
        }

        masks.Active = false;
        manager.masks = masks;

        var animator = o.Attach<AnimationMachine>();
        animator.Definition = OffsiteAnimations.Controller;
        animator.AddEventHandler(OffsiteAnimations.NextTextEvent, manager.NextText);
        animator.AddEventHandler(OffsiteAnimations.TextPassEndEvent, manager.OnAnimationEnd);
        return manager;
    }

    private static WorldText[] Slots(SceneObject parent, string name, int layer)
    {
        var slots = new WorldText[TextManager.TRUISMS_PER_GROUP];
        for (var i = 0; i < slots.Length; i++)
        {
            var o = parent.NewChild(name + i);
            slots[i] = o.Attach(new WorldText
            {
                FontSize = FontSize,
                LineSpacing = LineSpacing,
                Alignment = TextAlignment.Center,
                VerticalAlignment = VerticalAlignment.Top,
                Color = new Color(1, 1, 1, 0),
                Layer = layer,
            });
        }

        return slots;
    }

    private static void Mask(SceneObject parent, string name, Vector3 centre, int layer, Material material)
    {
        var o = parent.NewChild(name);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = new Vector3(12f, 6f, 0.02f);
        o.Attach(new ShapeRenderer { Shape = PrimitiveShape.Box, Material = material, Layer = layer });
    }

    private static Camera LayerCamera(SceneObject o, int layer, RenderTexture target, float depth) =>
        o.Attach(new Camera
        {
            DrawnLayers = 1 << layer,
            Background = CameraBackground.Color,
            BackgroundColor = Color.Transparent,
            RenderTarget = target,
            Depth = depth,
            NearPlane = 0.05f,
            FarPlane = 300f,
        });

    private static void BuildButtons(Scene scene, OffsiteManager manager, TrackingOrigin origin, SceneObject content, Camera arCamera)
    {
        var canvas = SceneKit.Canvas(scene, "OffsiteCanvas", sortOrder: 10);
        var size = new Vector2(300, 120);
        var top = new Vector2(0.16f, 0.955f);

        var toMap = canvas.Attach<BackToMap>();
        var map = SceneKit.Button(canvas, "MapButton", "Map", top, Vector2.Zero, size, () =>
        {
            manager.CheckPopupCoroutineOnButtonClicks();
            toMap.loadMapScene();
        });
        SceneKit.LocalizeText(map, "offsite.map");

        var toLanding = canvas.Attach<BackToLanding>();
        var back = SceneKit.Button(canvas, "BackButton", "Back", top, Vector2.Zero, size, () =>
        {
            manager.CheckPopupCoroutineOnButtonClicks();
            toLanding.loadLandingScene();
        });
        SceneKit.LocalizeText(back, "offsite.back");

        var shown = canvas.Attach<ShowOffsiteButton>();
        shown.mapButton = map.SceneObject;
        shown.backButton = back.SceneObject;

        var recenterButton = SceneKit.Button(canvas, "RecenterButton", "Re-centre", new Vector2(0.2f, 0.06f), Vector2.Zero, new Vector2(340, 130), () => { }, Palette.Paper);
        var recenter = recenterButton.SceneObject.Attach<RecenterListener>();
        recenter.arSessionOrigin = origin;
        recenter.content = content;
        recenter.arCamera = arCamera;
        recenterButton.AddClickAction(() =>
        {
            manager.CheckPopupCoroutineOnButtonClicks();
            recenter.OnClick();
        });
        SceneKit.LocalizeText(recenterButton, "offsite.recenter");

        // The photo button: like every button of the scene it first stops a tap popup that has not
        // shown yet, then the AR camera's view (camera image, texts and reflections) is captured and
        // the photo screen opens on top; leaving it re-arms the tap popup.
        var photo = SceneKit.Button(canvas, PhotoButtonName, "Photo", new Vector2(0.5f, 0.06f), Vector2.Zero, new Vector2(300, 150), manager.CheckPopupCoroutineOnButtonClicks);
        SceneKit.LocalizeText(photo, "offsite.photo");
        photo.SceneObject.FindChild("Text")!.Find<TextLabel>()!.FontSize = 46; // "Argazkia" with room at its ends
        TakeScreenshot.AttachTo(photo, arCamera);
        SavePhoto.Scripts.SavePhotoReturns.Register(scene.Runtime, SceneNames.Offsite, () => OffsiteManager.Find(photo.Runtime.Scenes)?.StartCoroutineTapPopup());
    }

    /// <summary>The object name of the scene's photo button.</summary>
    public const string PhotoButtonName = "PhotoButton";

    private static SceneObject BuildTapPopup(Scene scene, OffsiteManager manager)
    {
        var layer = SceneKit.Canvas(scene, "TapPopupLayer", sortOrder: 100);
        var root = layer.NewChild("TapPopup");
        root.Attach<LayoutRect>().Stretch();

        var panel = SceneKit.FullScreen(root, "TapPopupCanvas", Palette.Scrim);
        panel.Attach<OpacityGroup>();
        var card = SceneKit.Panel(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 980), Palette.Paper, 48);
        SceneKit.Label(card, "Title", "Look around", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(800, 160), 64, Palette.Ink, bold: true).Localized("tap.title");
        var body = SceneKit.Label(card, "Body", "", new Vector2(0.5f, 1f), new Vector2(0, -430), new Vector2(800, 420), 46, Palette.Ink);
        body.VerticalAlignment = VerticalAlignment.Top;
        body.Localized("tap.body");
        panel.Attach<AnimationMachine>().Definition = PopupAnimations.Controller;

        var popup = root.Attach<ShowTapPopup>();
        popup.TapPopup = root;
        popup.TapPopupCanvas = panel;
        popup.offsiteManager = manager;
        var gotIt = SceneKit.Button(card, "GotItButton", "Got it", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(700, 140), popup.onGotItButton);
        SceneKit.LocalizeText(gotIt, "tap.gotit");
        panel.Active = false;
        return root;
    }
}
