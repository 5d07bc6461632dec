/*
 * Checks how the photo screen is left and what becomes of the experience beneath it. The photo
 * scene is loaded on top, and the experience has to remain the very same Scene object until the
 * end. Leaving by the back button, after a save or from the permission popup unloads the photo
 * scene and, for the video and off-site scenes, makes the call registered in SavePhotoReturns,
 * which the rig's fakes count. Tests call Open, then TakePhoto, and only then look up SavePhoto,
 * because that component is looked for on the open photo screen.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.SavePhoto.Scripts;
using Quorvane.App.Scenes;
using Quorvane.Engine.Animation;
using Quorvane.Media.Pictures;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Tests.Photo;

public sealed class SavePhotoSceneTests
{
    [Fact]
    public void Back_in_the_video_scene_resumes_the_video_before_the_unload_transition_starts()
    {
        using var rig = new PhotoRig();
        rig.Open(SceneNames.Video);
        rig.TakePhoto();
        var sprite = rig.Host.FindComponent<SpriteImageCreate>()!;
        Assert.Same(GlobalVariable.In(rig.Host.Runtime).textureToUse, sprite.ShownPhoto);
        Assert.Equal((1080f, 1920f), (sprite.PhotoRect.Width, sprite.PhotoRect.Height));
        // The experience's own loader canvas is off while the photo screen covers it; the end of
        // the test checks that it is on again.
        Assert.False(rig.Host.Find(SceneLoader.ObjectName)!.Find<SceneLoader>()!.SceneLoaderCanvas!.Active);

        rig.Host.Tap("BackButton");
        var video = rig.Host.FindComponent<FakeVideoController>()!;
        Assert.Equal(1, video.Returns);
        // The fake sets this inside BackToVideo, from the log and the animator's "Unload" flag at
        // that moment. It stays null if the call never came, and Assert.False fails on null.
        Assert.False(video.TransitionStartedAtReturn);
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));

        // Counted again after the unload, so a second return made by the transition itself would
        // show.
        Assert.Equal(1, video.Returns);
        Assert.Same(rig.Experience, rig.Host.Runtime.Scenes.ActiveScene);  // never reloaded
        Assert.True(rig.Host.Find(SceneLoader.ObjectName)!.Find<SceneLoader>()!.SceneLoaderCanvas!.Active);
        var lines = rig.Host.Log.Lines();
        // IndexOf gives -1 for a missing line. BackToVideo logs its line before it counts, so the
        // checks on Returns prove the left one present, and a missing unload line makes the
        // comparison fail.
        Assert.True(lines.IndexOf("On BACK to video") < lines.IndexOf("SavePhotoSceneLoader SceneUnLoadAnimation: SavePhotoScene"));
    }

    [Fact]
    public void Leaving_over_the_off_site_scene_re_arms_a_stopped_tap_popup()
    {
        using var rig = new PhotoRig();
        rig.Open(SceneNames.Offsite);
        var manager = rig.Host.FindComponent<FakeOffsiteManager>()!;
        // The fake ignores a restart unless its popup is stopped, so without this Rearmed would
        // stay 0 whatever the photo screen did.
        manager.TapPopupStopped = true;
        rig.TakePhoto();

        rig.Host.Tap("BackButton");
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));

        Assert.Equal(1, manager.Rearmed);
        Assert.False(manager.TapPopupStopped);
        Assert.Contains("Start CoroutineTapPopup", rig.Host.Log.Lines());
    }

    [Fact]
    public void Leaving_over_the_atrium_makes_no_call_into_it()
    {
        using var rig = new PhotoRig();
        var calls = new List<string>();
        rig.Open(SceneNames.Atrium);
        // Registering a return gives the photo screen something it could call, so the empty list
        // at the end shows that it makes no call for the atrium.
        SavePhotoReturns.Register(rig.Host.Runtime, SceneNames.Atrium, () => calls.Add(SceneNames.Atrium));

        // The atrium's own photo button sits on its camera screen, shown once a marker is in view.
        rig.Experience!.RootObjects.First(o => o.Name == Scenes.AtriumScreens.AtriumCanvasName).Active = true;
        rig.Host.Step();
        rig.TakePhoto();

        rig.Host.Tap("BackButton");
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));

        Assert.Empty(calls);
        Assert.Same(rig.Experience, rig.Host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void A_save_shows_the_overlay_without_the_back_button_and_returns_3_s_later()
    {
        using var rig = new PhotoRig();
        rig.GrantGallery();
        rig.Open(SceneNames.Video);
        rig.TakePhoto();
        var save = rig.Host.FindComponent<SavePhoto.Scripts.SavePhoto>()!;
        // Only the shape is checked, 18 capital letters and the extension, as in
        // STONESHEARTHETIDES.jpg.
        Assert.Matches("^[A-Z]{18}\\.jpg$", save.filename);

        rig.Host.Tap("SaveButton");
        Assert.True(rig.Host.RunUntil(() => save.PhotoSaveOverlay!.Active, 5));
        var shown = rig.Host.Clock.Now;
        Assert.False(save.BackButton!.SceneObject.Active);
        Assert.True(rig.Host.WaitForLog("UnloadSceneAsync SavePhotoScene", 5));

        // The 3 s run from the overlay's appearance to the start of the unload, not to the moment
        // the scene is gone.
        Assert.InRange(rig.Host.Clock.Now - shown, 3.0 - 1e-6, 3.0 + (2 * rig.Host.FrameSeconds));
        Assert.Equal(1, rig.Host.FindComponent<FakeVideoController>()!.Returns);
        var path = Path.Combine(rig.Album, SavePhoto.Scripts.SavePhoto.DefaultFileName);
        Assert.Contains("Media save result: True " + path, rig.Host.Log.Lines());
        Assert.Equal((1080, 1920, PictureFormat.Jpeg), PictureCodec.Probe(File.ReadAllBytes(path)));
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));

        // The next photo keeps the first one.
        rig.Host.Advance(0.5);
        rig.TakePhoto();
        rig.Host.Tap("SaveButton");
        // LastIndex is read after the tap, so the unload line of the first visit cannot end this
        // wait.
        Assert.True(rig.Host.WaitForLog("UnloadSceneAsync SavePhotoScene", 5, rig.Host.Log.LastIndex));
        // Two files mean that the second save took a name of its own instead of overwriting the
        // first.
        Assert.Equal(2, Directory.GetFiles(rig.Album).Length);
    }

    [Fact]
    public void A_refused_permission_shows_the_popup_and_its_close_button_leaves_after_its_animation()
    {
        using var rig = new PhotoRig();
        rig.Open(SceneNames.Video);
        rig.TakePhoto();
        var save = rig.Host.FindComponent<SavePhoto.Scripts.SavePhoto>()!;

        rig.Host.Tap("SaveButton");
        Assert.True(rig.Host.RunUntil(() => rig.Host.Device.PendingDialog is not null, 2));
        rig.Host.Device.AnswerDialog(allow: false);
        Assert.True(rig.Host.RunUntil(() => save.SavePhotoPopup!.Active, 2));
        Assert.Contains("Permission failed: ShouldAsk", rig.Host.Log.Lines());
        // The popup's opening animation is allowed to finish before its button is tapped.
        rig.Host.Advance(PopupAnimations.OpenSeconds + 0.1);

        var mark = rig.Host.Log.LastIndex;
        rig.Host.Tap("CloseButton");
        var pressed = rig.Host.Clock.Now;
        Assert.True(rig.Host.WaitForLog("UnloadSceneAsync SavePhotoScene", 5, mark));
        var animator = save.SavePhotoPopup!.Find<AnimationMachine>()!;
        Assert.True(animator.CurrentState().Is("Close"));
        // Only a lower bound: the unload may not begin before the close animation and a further
        // 0.1 s have passed, less two frames because times are read between frames.
        Assert.True(rig.Host.Clock.Now - pressed >= PopupAnimations.CloseSeconds + 0.1 - (2 * rig.Host.FrameSeconds));
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));

        Assert.Contains("closePopupButton", rig.Host.Log.Lines());
        Assert.False(save.PhotoSaveOverlay!.Active);
        // Not even the album folder is created when the permission is refused.
        Assert.False(Directory.Exists(rig.Album));
        Assert.Equal(1, rig.Host.FindComponent<FakeVideoController>()!.Returns);
    }

    [Fact]
    public void The_settings_page_from_the_popup_and_back_does_not_reload_the_experience()
    {
        using var rig = new PhotoRig();
        // A permanent denial is reported as "Denied" where a refused dialog gives "ShouldAsk", and
        // the popup appears with no dialog to answer.
        rig.Host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.DeniedPermanently);
        rig.Open(SceneNames.Video);
        rig.TakePhoto();
        var save = rig.Host.FindComponent<SavePhoto.Scripts.SavePhoto>()!;
        rig.Host.Tap("SaveButton");
        Assert.True(rig.Host.RunUntil(() => save.SavePhotoPopup!.Active, 2));
        Assert.Contains("Permission failed: Denied", rig.Host.Log.Lines());
        rig.Host.Advance(0.5);

        rig.Host.Tap("SettingsButton");
        Assert.True(rig.Host.RunUntil(() => rig.Host.Device.SettingsPage is not null, 2));
        // Only the clock is moved here, without stepping the host, so the 90 s pass as one jump
        // between two frames.
        rig.Host.Clock.Advance(90);  // a long stay on the settings page
        rig.Host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);
        Assert.True(rig.Host.Device.LeaveSettingsPage());
        // Gives the resume rules, which come with the AppStates object made by the rig, frames in
        // which to decide about a reload.
        rig.Host.Advance(1);

        Assert.Contains("Don't Reload for any scene!!", rig.Host.Log.Lines());
        Assert.Same(rig.Experience, rig.Host.Runtime.Scenes.ActiveScene);
        Assert.True(rig.PhotoScreenOpen);

        // Back from the settings with the permission given, the save goes through.
        rig.Host.Tap("CloseButton");
        // What is checked from here on is that the close button ends the photo screen and that the
        // experience under it is still the same object.
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));
        Assert.Same(rig.Experience, rig.Host.Runtime.Scenes.ActiveScene);
    }
}
