using System.Numerics;
using Quorvane.App.Atrium;
using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Scenes;

/// <summary>
/// The atrium scene "VODovozo": the AR session, origin and camera over the phone's camera image;
/// the marker tracker with the three floors' pictures and the template of a tracked marker (a
/// pivot holding the floors' LED signs, each with its looping animation and loop counter); the
/// LED manager with the floors' texts in the selected language; the LED picture chain (a text
/// camera draws the scrolling text into the signs' texture, and an LED camera following the AR
/// camera renders the signs, which its LED panel effect lays over the camera image as round,
/// glowing LEDs); the floor screen with its pages and
/// the further-experiences popup, the atrium screen, and the back-to-map button.
/// </summary>
internal static class AtriumSceneBuilder
{
    /// <summary>Layers: the LED signs (seen by the LED camera) and the LED text (seen by the text camera).</summary>
    public const int LedLayer = 8;
    public const int LedTextLayer = 9;

    /// <summary>How far the upper floors' markers lean back; the pivots turn the signs upright against it.</summary>
    public const float MarkerInclination = -AtriumSurroundings.LecternTilt;

    /// <summary>One loop of a floor's LED animation, seconds (see <see cref="LedSign"/>).</summary>
    public const float LoopSeconds = LedSign.LoopSeconds;

    /// <summary>The page whose show and hide events drive the further-experiences popup.</summary>
    public const int PopupPage = 3;

    /// <summary>The text window of the signs, in the text's layout units (wide × high).</summary>
    public static readonly Vector2 TextWindow = LedSign.TextWindow;

    private static readonly Color[] SignColors = [new(1f, 0.62f, 0.16f), new(0.32f, 0.86f, 1f), new(0.50f, 1f, 0.36f)];

    public static void Build(Scene scene)
    {
        SceneKit.SceneLoader(scene);
        var content = scene.Runtime.App.AssetFolder;

        // The AR session and origin; the AR camera draws the camera image and what is not LED.
        var session = scene.NewObject("AR Session").Attach(new TrackingSession());
        var origin = TrackingOrigin.BuildOn(scene.NewObject("AR Origin"));
        var arCamera = origin.Camera!;
        arCamera.Background = CameraBackground.Color;
        arCamera.BackgroundColor = Color.Black;
        arCamera.DrawnLayers = ~((1 << LedLayer) | (1 << LedTextLayer));

        // The LED signs' text: drawn by its own camera into the texture the signs show.
        // The text is seen only through the LEDs (a hundred across the screen), so a texture of
        // several texels to an LED on the widest sign keeps every stroke.
        var textTexture = new RenderTexture(512, 128) { Name = "LED Text" };
        var rig = scene.NewObject("LED Text Rig");
        rig.Transform.LocalPosition = new Vector3(0, -1000, 0);
        var textCamera = rig.NewChild("LED Text Camera").Attach(new Camera
        {
            IsOrthographic = true,
            OrthographicHalfHeight = TextWindow.Y / 2f,
            NearPlane = 0.1f,
            FarPlane = 100f,
            Depth = -2,
            Background = CameraBackground.Color,
            BackgroundColor = Color.Black,
            DrawnLayers = 1 << LedTextLayer,
            RenderTarget = textTexture,
        });
        _ = textCamera;
        var textObject = rig.NewChild("LED Text");
        textObject.Transform.LocalPosition = new Vector3((-TextWindow.X / 2f) + LedSign.TextInset, 0, 10);
        var textMesh = textObject.Attach(new WorldText
        {
            FontSize = LedSign.FontSize,
            Alignment = TextAlignment.Left,
            VerticalAlignment = VerticalAlignment.Middle,
            Color = Color.White,
            Layer = LedTextLayer,
        });

        // The LED camera, after the AR camera, sees the signs from the AR camera's pose and lays
        // them over the camera image as round, glowing LEDs. Its own picture is only sampled a few
        // times per LED, so it is drawn at half the screen's size each way.
        var ledCameraObject = arCamera.SceneObject.NewChild("LED Camera");
        var ledCamera = ledCameraObject.Attach(new Camera
        {
            FieldOfView = ArSimulation.DefaultFieldOfView,
            NearPlane = 0.05f,
            FarPlane = 300f,
            Depth = 1,
            Background = CameraBackground.Color,
            BackgroundColor = new Color(0, 0, 0, 0),
            DrawnLayers = 1 << LedLayer,
            PictureScale = 0.5f,
        });
        origin.SameView.Add(ledCamera);
        ledCameraObject.Attach(new LedPanelEffect());
        arCamera.SceneObject.Attach(new InitTextures());

        // The tracker, its logger and the LED manager.
        var markers = Path.Combine(content, "atrium", "markers");
        var trackerObject = scene.NewObject("AR Tracked Image Manager");
        var tracker = trackerObject.Attach(new MarkerTracker
        {
            Origin = origin,
            Library = new MarkerLibrary(
            [
                new ReferenceMarker(LEDManager.GroundFloorName, Path.Combine(markers, "ground-floor.png"), AtriumSurroundings.MarkerSize),
                new ReferenceMarker(LEDManager.SecondFloorName, Path.Combine(markers, "second-floor.png"), AtriumSurroundings.MarkerSize),
                new ReferenceMarker(LEDManager.ThirdFloorName, Path.Combine(markers, "third-floor.png"), AtriumSurroundings.MarkerSize),
            ]),
            Template = (o, _) => BuildTrackedMarker(o, textTexture),
        });
        trackerObject.Attach(new TrackedImageLogger());

        var texts = LedTexts.ForSelectedLanguage(content, scene.Runtime);
        var ledManager = scene.NewObject("LED Manager").Attach(new LEDManager
        {
            markerInclination = MarkerInclination,
            textMesh = textMesh,
            trackedImageManager = tracker,
            groundFloorTexts = texts.GroundFloor,
            firstFloorTexts = texts.FirstFloor,
            secondFloorTexts = texts.SecondFloor,
        });

        // The screens.
        var screens = AtriumScreens.Build(scene);

        // The LED picture is made only while the atrium screen shows: the floor screen covers the view.
        screens.AtriumCanvas.Attach(new ShownWith { Objects = [ledCameraObject] });
        ledCameraObject.Active = false;
        var controller = scene.NewObject("Atrium UI").Attach(new AtriumUIController
        {
            floorCanvas = screens.FloorCanvas,
            atriumCanvas = screens.AtriumCanvas,
            ledManager = ledManager,
            arSession = session,
            scrollPager = screens.Pager,
        });
        _ = controller;

        // The photo: the camera image and the LED picture laid over it, as the visitor sees them.
        // Leaving the photo screen makes no call into the atrium: it simply goes on.
        var photoButton = screens.AtriumCanvas.FindChild(AtriumScreens.PhotoButtonName)!.Find<Engine.UI.Button>()!;
        var shot = TakeScreenshot.AttachTo(photoButton, arCamera);
        shot.overlayCameras = [ledCamera];
    }

    /// <summary>
    /// The object of a recognised marker: its first child the pivot, holding the three floors' LED
    /// signs (inactive), each a framed board with the sign that shows the LED text, brightened by
    /// its looping animation, whose every loop end reaches the floor's loop counter.
    /// </summary>
    public static void BuildTrackedMarker(SceneObject tracked, Texture textTexture)
    {
        var pivot = tracked.NewChild("Pivot");
        FloorSign(pivot, LEDManager.GroundFloorName, new GroundFloorAnimEvents(), SignColors[0], textTexture);
        FloorSign(pivot, LEDManager.SecondFloorName, new SecondFloorAnimEvents(), SignColors[1], textTexture);
        FloorSign(pivot, LEDManager.ThirdFloorName, new ThirdFloorAnimEvents(), SignColors[2], textTexture);
    }

    private static void FloorSign(SceneObject pivot, string name, FloorAnimEvents counter, Color color, Texture textTexture)
    {
        var floor = pivot.NewChild(name);
        var width = 1.04f;
        var height = width * TextWindow.Y / TextWindow.X;
        var centre = new Vector3(0, 0.2f + 0.08f + (height / 2f), 0);

        var frame = floor.NewChild("Frame");
        frame.Transform.LocalPosition = centre + new Vector3(0, 0, 0.03f);
        frame.Transform.LocalScale = new Vector3(width + 0.08f, height + 0.08f, 0.04f);
        frame.Attach(new ShapeRenderer { Shape = PrimitiveShape.Box, Material = new Material(Shaders.FlatColor) { Tint = new Color(0.18f, 0.18f, 0.2f) } });

        var board = floor.NewChild("Board");
        board.Transform.LocalPosition = centre + new Vector3(0, 0, 0.005f);
        board.Transform.LocalScale = new Vector3(width + 0.02f, height + 0.02f, 1);
        board.Attach(new ShapeRenderer { Shape = PrimitiveShape.Quad, Layer = LedLayer, Material = new Material(Shaders.FlatColor) { Tint = new Color(0.02f, 0.02f, 0.02f) } });

        var sign = floor.NewChild("LED Sign");
        sign.Transform.LocalPosition = centre;
        sign.Transform.LocalScale = new Vector3(width, height, 1);
        var renderer = sign.Attach(new ShapeRenderer { Shape = PrimitiveShape.Quad, Layer = LedLayer, DrawOrder = 1, Material = new Material(Shaders.Textured) { Picture = textTexture, Tint = color } });
        floor.Attach(new LedSignGlow { Sign = renderer, BaseColor = color });

        floor.Attach(counter);
        var animator = floor.Attach(new AnimationMachine { Definition = LedLoop });
        animator.AddEventHandler(LoopEndEvent, counter.onAnimationLoopEnd);
        floor.Active = false;
    }

    private const string LoopEndEvent = "onAnimationLoopEnd";

    /// <summary>
    /// The signs' looping animation: the sign powers up over its first half second, then holds,
    /// flickers once mid-loop like an old panel, and calls the loop counter at each loop's end.
    /// </summary>
    private static readonly MachineDefinition LedLoop = BuildLedLoop();

    private static MachineDefinition BuildLedLoop()
    {
        var c = new MachineDefinition("LED Loop");
        var brightness = new ValueCurve(
            false,
            new CurveKey(0f, 0.35f),
            new CurveKey(0.5f, 1f),
            new CurveKey(LoopSeconds * 0.5f, 1f),
            new CurveKey((LoopSeconds * 0.5f) + 0.08f, 0.55f),
            new CurveKey((LoopSeconds * 0.5f) + 0.16f, 1f),
            new CurveKey(LoopSeconds - 0.5f, 1f),
            new CurveKey(LoopSeconds, 0.35f));
        c.State("Loop", new Clip("LED Loop", LoopSeconds, loop: true)
            .Curve("", LedSignGlow.BrightnessProperty, brightness)
            .Event(LoopSeconds, LoopEndEvent));
        c.EntryState = "Loop";
        return c;
    }
}
