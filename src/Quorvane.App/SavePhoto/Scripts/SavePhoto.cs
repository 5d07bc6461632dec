using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Landing.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Sequences;
using Quorvane.Engine.UI;
using Quorvane.Phone.Gallery;
using Quorvane.Sdk.Android;

namespace Quorvane.App.SavePhoto.Scripts;

/// <summary>
/// The photo screen's save button and what follows: the photo goes to the gallery; a refused
/// write permission shows the popup that explains it (whose settings button opens the app's page
/// in the phone's settings, and whose close button leaves the screen); a finished save shows the
/// overlay for 3 s. When the photo is on disk the overlay says "photo saved" and the screen is
/// left at its end; when it is not (a full disk, a folder that cannot be written), the overlay
/// says so and why, and at its end the screen stays, with the photo, so the visitor can try again
/// or go back. Nothing is shown as saved that is not stored.
/// </summary>
public sealed class SavePhoto : Component
{
    /// <summary>The file name photos are saved under: a phrase of the walk, as one word.</summary>
    public const string DefaultFileName = "STONESHEARTHETIDES.jpg";

    public const string ClosePopupSequence = "ClosePopup";

    private PixelTexture? _photo;
    private bool _saving;
    private GallerySaveRequest? _request;
    private bool _notSaved;

    public string gallery { get; set; } = "Quorvane";

    public string filename { get; set; } = DefaultFileName;

    /// <summary>The overlay that says the photo was saved, or not and why (its <see cref="PhotoSaveOutcome"/>).</summary>
    public SceneObject? PhotoSaveOverlay { get; set; }

    /// <summary>The back button; its object carries the <see cref="OnBack"/> component.</summary>
    public Button? BackButton { get; set; }

    /// <summary>The popup for a refused permission, with a bool "ClosePopup" on its state machine.</summary>
    public SceneObject? SavePhotoPopup { get; set; }

    /// <summary>The photo this screen shows and saves (read, never freed).</summary>
    public PixelTexture? Photo => _photo;

    /// <summary>The save button.</summary>
    public void OnClick()
    {
        Log.Info("Saving screenshot");

        // One save per screen: a second tap while saving would store the photo twice.
        if (_saving)
        {
            Log.Info("SavePhoto: a save is already under way; this tap is ignored");
            return;
        }

        StartSequence(SaveSequence());
    }

    /// <summary>
    /// The confirmation: the overlay for <paramref name="countdownValue"/> seconds with the back
    /// button hidden, then leaving — or, after a save that stored nothing, back to the photo screen
    /// for another try.
    /// </summary>
    public IEnumerator<object?> ActivePhotoSaveOverlay(float countdownValue)
    {
        Log.Info("countdownValue: " + countdownValue.ToString(CultureInfo.InvariantCulture));
        BackButton?.SceneObject.Active = false;
        PhotoSaveOverlay?.Active = true;
        Log.Info("setting true PhotoSaveOverlay");
        yield return Wait.Seconds(countdownValue);
        Log.Info("Active scene: " + (Runtime.Scenes.ActiveScene?.Name ?? ""));
        if (_notSaved)
        {
            _notSaved = false;
            PhotoSaveOverlay?.Active = false;
            BackButton?.SceneObject.Active = true;
            _saving = false;
            Log.Info("SavePhoto: the photo was not saved; the photo screen stays for another try");
            yield break;
        }

        Leave();
    }

    /// <summary>The popup's close button: its closing animation, then the screen is left.</summary>
    public void closePopup()
    {
        Log.Info("closePopupButton");
        StopSequence(ClosePopupSequence);
        StartSequence(ClosePopupSequence, ClosePopupThenLeave());
    }

    /// <summary>The phone's Java side, for the settings page (given by the scene's builder).</summary>
    public JavaBridge? Java { get; set; }

    /// <summary>The popup's settings button: the app's page in the phone's settings.</summary>
    public void GoToSettings() => AppSettingsHandOff.GoToSettings(Java, Log);

    protected override void OnFirstFrame() => _photo = GlobalVariable.Instance.textureToUse;

    protected override void OnDestroyed() => _photo = null;

    private IEnumerator<object?> SaveSequence()
    {
        _saving = true;
        yield return Wait.EndOfFrame;
        if (_photo is null)
        {
            Log.Error("SavePhoto: there is no photo to save");
            _saving = false;
            yield break;
        }

        if (PhotoGallery.Save(Runtime, _photo, gallery, filename, OnSaved) is not { } request)
        {
            _saving = false;
            yield break;
        }

        _request = request;

        // The phone may ask the visitor first; the app waits behind its dialog for the answer.
        if (!request.IsPermissionKnown)
        {
            yield return Wait.Until(() => request.IsPermissionKnown);
        }

        if (request.Permission == GalleryPermission.Granted)
        {
            Log.Info("Permission result: " + request.Permission);
            yield break;
        }

        Log.Info("Permission failed: " + request.Permission);
        PopupDisplay.Show(SavePhotoPopup);

        // Nothing was saved: after the settings page the visitor may try again.
        _saving = false;
    }

    private void OnSaved(bool success, string path)
    {
        Log.Info("Media save result: " + (success ? "True" : "False") + " " + path);
        _notSaved = !success;
        PhotoSaveOverlay?.Find<PhotoSaveOutcome>()?.Show(success, _request?.Failure);
        StartSequence(ActivePhotoSaveOverlay(3));
    }

    private IEnumerator<object?> ClosePopupThenLeave()
    {
        if (SavePhotoPopup?.Find<AnimationMachine>() is { } animator)
        {
            foreach (var step in AnimatedWait.Run(animator, "ClosePopup"))
            {
                yield return step;
            }
        }

        Log.Info("Active scene: " + (Runtime.Scenes.ActiveScene?.Name ?? ""));
        Leave();
    }

    private void Leave()
    {
        var onBack = BackButton?.Find<OnBack>();
        if (onBack is null)
        {
            Log.Error("SavePhoto: the back button carries no OnBack; the screen cannot be left");
            return;
        }

        onBack.UnloadSavePhotoScene();
    }
}
