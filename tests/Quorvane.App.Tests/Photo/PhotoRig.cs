using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.SavePhoto.Scripts;
using Quorvane.App.Scenes;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Tests.Photo;

/// <summary>
/// The app headless with the pattern renderer, and small stand-in experiences: "VideoScene" and
/// "RUDororud" are replaced by scenes of a camera, a loader and a photo button, with fakes of the
/// controllers the photo screen returns to, registered as the real experiences register theirs.
/// </summary>
internal sealed class PhotoRig : IDisposable
{
    public PhotoRig(int screenWidth = 1080, int screenHeight = 2340, string language = "en", string? pictures = null)
    {
        Host = new HeadlessHost(video: new ScriptedVideo { Length = 30 }, start: false, systemLanguage: language, picturesPath: pictures);
        Host.Runtime.Renderer = Renderer;
        Host.Runtime.Screen.Width = screenWidth;
        Host.Runtime.Screen.Height = screenHeight;
        Host.Runtime.Scenes.Register(SceneNames.Video, scene => BuildExperience(scene, withVideo: true));
        Host.Runtime.Scenes.Register(SceneNames.Offsite, scene => BuildExperience(scene, withVideo: false));

        // The lifecycle object the splash makes, for the resume rules.
        new SceneObject(Host.Runtime, "AppStates").Attach<AppStates>();
    }

    public HeadlessHost Host { get; }

    public PatternRenderer Renderer { get; } = new();

    public string Album => Host.Host.Gallery.AlbumPath("Quorvane");

    public Scene? Experience { get; private set; }

    public bool PhotoScreenOpen => Host.Runtime.Scenes.FindLoaded(SceneNames.SavePhoto) is not null;

    public void GrantGallery() => Host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);

    /// <summary>Opens an experience at once and lets it start.</summary>
    public void Open(string scene)
    {
        Host.Runtime.Scenes.Load(scene);
        Host.Step(2);
        Assert.Equal(scene, Host.ActiveSceneName);
        Experience = Host.Runtime.Scenes.ActiveScene;
    }

    /// <summary>Puts a photo button on a placeholder experience, as its builder will.</summary>
    public void AddPhotoButton()
    {
        var canvas = Host.Find("Canvas")!;
        var camera = Host.Runtime.Scenes.FindComponent<Camera>()!;
        var button = SceneKit.Button(canvas, "PhotoButton", "Photo", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(300, 140), () => { });
        TakeScreenshot.AttachTo(button, camera);
        Host.Step();
    }

    /// <summary>Takes a photo and waits until the photo screen has opened and faded in.</summary>
    public void TakePhoto()
    {
        Host.Tap("PhotoButton");
        Assert.True(Host.RunUntil(() => PhotoScreenOpen, 5), "the photo screen should open");
        Host.Advance(0.5);
    }

    public void Dispose() => Host.Dispose();

    private static void BuildExperience(Scene scene, bool withVideo)
    {
        var camera = SceneKit.MainCamera(scene, "Main Camera", Palette.Night);
        SceneKit.SceneLoader(scene);
        var canvas = SceneKit.Canvas(scene, "Canvas");
        var button = SceneKit.Button(canvas, "PhotoButton", "Photo", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(300, 140), () => { });
        TakeScreenshot.AttachTo(button, camera);
        if (withVideo)
        {
            scene.NewObject("VideoController").Attach<FakeVideoController>();
            SavePhotoReturns.Register(scene.Runtime, SceneNames.Video, () => scene.Runtime.Scenes.FindComponent<FakeVideoController>()?.BackToVideo());
        }
        else
        {
            scene.NewObject("OffsiteManager").Attach<FakeOffsiteManager>();
            SavePhotoReturns.Register(scene.Runtime, SceneNames.Offsite, () => scene.Runtime.Scenes.FindObject("OffsiteManager")?.Find<FakeOffsiteManager>()?.StartCoroutineTapPopup());
        }
    }
}

/// <summary>Stands in for the video scene's controller: counts its returns.</summary>
internal sealed class FakeVideoController : Component
{
    public int Returns { get; private set; }

    /// <summary>Whether the photo screen's unload transition had started when the return came.</summary>
    public bool? TransitionStartedAtReturn { get; private set; }

    public void BackToVideo()
    {
        Log.Info("On BACK to video");
        Returns++;
        TransitionStartedAtReturn = Runtime.Log.Lines().Exists(l => l.StartsWith("SavePhotoSceneLoader SceneUnLoadAnimation", StringComparison.Ordinal))
            || SavePhotoSceneLoader.Find(Scenes)?.SceneLoaderCanvas?.Find<Engine.Animation.AnimationMachine>()?.GetFlag("Unload") == true;
    }
}

/// <summary>Stands in for the off-site scene's manager: its tap popup can be stopped and re-armed.</summary>
internal sealed class FakeOffsiteManager : Component
{
    public bool TapPopupStopped { get; set; }

    public int Rearmed { get; private set; }

    public void StartCoroutineTapPopup()
    {
        if (!TapPopupStopped)
        {
            return;
        }

        Log.Info("Start CoroutineTapPopup");
        TapPopupStopped = false;
        Rearmed++;
    }
}
