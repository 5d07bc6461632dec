using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Phone.Sensors;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Scenes;

/// <summary>
/// "VideoScene": the chosen POI's 360° video on an inside-out sphere around the camera, the camera
/// turned by the phone (GyroControl by default, or GyroManager with CameraMovement), the
/// instructions overlay with the loading image and the start button, and, while watching, the
/// screenshot and back buttons and the field-of-view slider.
/// </summary>
internal static class VideoSceneBuilder
{
    /// <summary>The sphere's radius, well inside the camera's far plane.</summary>
    public const float SphereRadius = 50f;

    public const float MinFov = 40f;
    public const float MaxFov = 100f;

    private static readonly MachineDefinition OverlayFade = BuildOverlayFade();

    public static void Build(Scene scene)
    {
        var options = VideoSceneOptions.For(scene.Runtime);
        var services = scene.Runtime.Services;
        SceneKit.SceneLoader(scene);

        // The camera sits at the sphere's centre; the sphere's centre column (its forward) lies on
        // the world's +x axis, where the camera looks when the phone faces the POI's look-at point.
        var camera = SceneKit.MainCamera(scene, "Main Camera", Palette.Ink);
        camera.NearPlane = 0.1f;
        camera.FarPlane = 200f;
        var playerObject = scene.NewObject("VideoPlayer");
        var player = playerObject.Attach<VideoPlayer>();
        var play = playerObject.Attach<RuntimeVideoPlay>();
        play.videoPlayer = player;

        var sphere = scene.NewObject(VideoView.SphereName);
        sphere.Transform.LocalScale = new Vector3(SphereRadius * 2f);
        sphere.Transform.LocalRotation = Rotation.FromAngles(0f, 90f, 0f);
        var mesh = sphere.Attach<ShapeRenderer>();
        mesh.Shape = PrimitiveShape.Sphere;
        mesh.InsideOut = true;
        mesh.Material = new Material(Shaders.Textured) { Name = "Video360" };
        mesh.Enabled = false;
        sphere.Attach<VideoSurface>().player = player;

        GyroManager? manager = null;
        var poiVideo = scene.NewObject("POIVideo");
        poiVideo.Attach<POIVideo>();
        if (options.Controller == GyroViewController.Manager)
        {
            camera.SceneObject.Attach<CameraMovement>();
            manager = scene.NewObject("GyroManager").Attach<GyroManager>();
            manager.mainCamera = camera.SceneObject;
            manager.poiVideoGO = poiVideo;
            manager.Gyroscope = services.Find<IGyroscope>();
            manager.Compass = services.Find<ICompass>();
        }
        else
        {
            var control = camera.SceneObject.Attach<GyroControl>();
            control.Gyroscope = services.Find<IGyroscope>();
            control.Compass = services.Find<ICompass>();
            control.Location = services.Find<ILocationService>();
        }

        var canvas = SceneKit.Canvas(scene, "VideoCanvas");
        var controls = BuildViewControls(canvas, out var slider);
        _ = controls;
        var fov = scene.NewObject("fowController").Attach<fowController>();
        fov.fovSlider = slider;

        // The buttons of the watching state.
        var back = SceneKit.Button(canvas, "BackButton", "Back to the map", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(560, 120), () => { }, Palette.Night, Palette.Paper);
        SceneKit.LocalizeText(back, "video.back");
        var backToMap = back.SceneObject.Attach<BackToMap>();
        back.AddClickAction(backToMap.loadMapScene);
        var screenshot = SceneKit.Button(canvas, "ScreenshotButton", "Photo", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(320, 130), () => { }, Palette.Amber, Palette.Ink);
        SceneKit.LocalizeText(screenshot, "video.screenshot");
        screenshot.AddClickAction(play.PauseVideo);

        // The photo: the video pauses first (above), then the camera's view is captured and the
        // photo screen opens on top; leaving it resumes the video through the controller.
        TakeScreenshot.AttachTo(screenshot, camera);
        SavePhoto.Scripts.SavePhotoReturns.Register(scene.Runtime, SceneNames.Video, () => VideoController.Instance?.BackToVideo());

        var show = BuildOverlay(scene, canvas, out var overlay, out var overlayImage, out var start);

        // The back button is drawn (and hit) over the full-screen overlay: when the video cannot
        // be played the overlay stays with its message, and the button is the visitor's way out.
        back.Transform.MoveToEnd();
        show.ScreenshotButton = screenshot.SceneObject;
        show.BackButton = back.SceneObject;
        var controller = scene.NewObject("SceneController").Attach<SceneController>();
        controller.videoPlayer = player;
        controller.showInstructionGO = show.SceneObject;
        start.AddClickAction(show.OnStartButton);

        // A press within the first half second resumes once the pause at start is past.
        start.AddClickAction(() => controller.AfterPauseAtStart(play.ResumeVideo));
        if (manager is not null)
        {
            start.AddClickAction(manager.activateGyroUse);
        }

        var overlayPicture = show.SceneObject.Attach<OverlayImage>();
        overlayPicture.overlayImage = overlayImage;
        _ = overlay;

        var videoController = scene.NewObject("VideoController").Attach<VideoController>();
        videoController.onBackToVideo.Subscribe(play.ResumeVideo);
    }

    private static SceneObject BuildViewControls(SceneObject canvas, out ValueSlider slider)
    {
        var controls = canvas.NewChild("ViewControls");
        controls.Attach<LayoutRect>().Stretch();
        var bar = SceneKit.Panel(controls, "FovSlider", new Vector2(0.5f, 0f), new Vector2(-40, 120), new Vector2(760, 90), new Color(0f, 0f, 0f, 0.45f), cornerRadius: 45);
        slider = bar.Attach<ValueSlider>();
        slider.minValue = MinFov;
        slider.maxValue = MaxFov;
        slider.SetValue(60f);
        // The track is the scale (40 at its left end, 100 at its right); the bar's 40 px either
        // side hold the handle's half width at the ends.
        var track = SceneKit.Panel(bar, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 8), new Color(1f, 1f, 1f, 0.6f));
        track.Find<Image>()!.CatchesPointer = false;
        var handle = SceneKit.Panel(bar, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), Palette.Amber, cornerRadius: 28);
        handle.Find<Image>()!.CatchesPointer = false;
        // The value sits clear of the bar's right end, so the handle at 100 never touches it.
        var label = SceneKit.Label(controls, "SliderText", "60", new Vector2(0.5f, 0f), new Vector2(425, 120), new Vector2(130, 90), 48, Palette.Paper, bold: true);
        label.CatchesPointer = false;
        var text = label.SceneObject.Attach<SliderText>();
        slider.Subscribe(text.textUpdate);
        var scenes = slider.Runtime.Scenes;
        slider.Subscribe(v =>
        {
            if (scenes.MainCamera is { } camera)
            {
                camera.FieldOfView = v;
            }
        });
        return controls;
    }

    private static ShowInstruction BuildOverlay(Scene scene, SceneObject canvas, out SceneObject overlay, out SceneObject overlayImage, out Button start)
    {
        overlay = canvas.NewChild("InstructionsOverlay");
        overlay.Attach<LayoutRect>().Stretch();
        overlay.Attach<Image>().Color = new Color(0.06f, 0.09f, 0.1f, 0.88f);
        overlay.Attach<OpacityGroup>();
        overlay.Attach<AnimationMachine>().Definition = OverlayFade;

        overlayImage = SceneKit.Panel(overlay, "OverlayImage", new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(820, 820), Color.White, cornerRadius: 24);
        var picture = overlayImage.Find<Image>()!;
        picture.KeepAspect = true;
        picture.CatchesPointer = false;
        SceneKit.Label(overlay, "Instructions", "Turn your phone to look around you.", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900, 260), 50, Palette.Paper).Localized("video.instructions");

        var loading = overlay.NewChild("LoadingImage");
        SceneKit.Rect(loading, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(700, 200));
        SceneKit.Label(loading, "LoadingLabel", "Loading the video…", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(700, 90), 46, Palette.Amber, bold: true).Localized("video.loading");
        var percent = SceneKit.Label(loading, "LoadingText", "", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(400, 80), 44, Palette.Paper);

        start = SceneKit.Button(overlay, "StartButton", "Start", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(520, 150), () => { });
        SceneKit.LocalizeText(start, "video.start");
        start.SceneObject.Active = false;

        var failed = SceneKit.Label(overlay, "VideoFailedMessage", "This video can’t be played.", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(900, 220), 48, Palette.Amber, bold: true);
        failed.Localized(ShowInstruction.VideoFailedKey);

        var showObject = scene.NewObject("ShowInstruction");
        var show = showObject.Attach<ShowInstruction>();
        show.InstructionsOverlay = overlay;
        show.StartButton = start.SceneObject;
        show.LoadingImage = loading;
        show.LoadingText = percent;
        show.VideoFailedMessage = failed.SceneObject;
        return show;
    }

    /// <summary>The overlay stays until the trigger "Fade", then fades out over half a second.</summary>
    private static MachineDefinition BuildOverlayFade()
    {
        const float fade = 0.5f;
        var c = new MachineDefinition("InstructionsOverlay").Trigger("Fade");
        c.State("Shown", new Clip("Shown", 0.1f).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.Constant(1)));
        c.State("Fade", new Clip("Fade", fade).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.EaseInOut(0, 1, fade, 0)));
        c.EntryState = "Shown";
        c.AddFromAnyState("Fade").When("Fade");
        return c;
    }
}
