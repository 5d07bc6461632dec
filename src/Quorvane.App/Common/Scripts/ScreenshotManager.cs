using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Sequences;
using Quorvane.Phone.Gallery;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// A photo button that saves straight to the gallery: captures the capture camera's view, stores
/// it in the album under <see cref="filename"/> (its extension picks JPEG or PNG) and, when the save
/// reports back, shows the overlay for three seconds: "photo saved", or, when nothing was stored,
/// that the photo was not saved and why (the button is there again for another try). A refused
/// permission only logs.
/// </summary>
public sealed class ScreenshotManager : Component
{
    private PixelTexture? _image;
    private GallerySaveFailure? _failure;

    public RenderTexture? captureTexture { get; set; }

    public Camera? captureCamera { get; set; }

    public string gallery { get; set; } = "Quorvane";

    public string filename { get; set; } = "quorvane-offsite-experience.jpg";

    /// <summary>The overlay that says the photo was saved, or not and why (its <see cref="PhotoSaveOutcome"/>).</summary>
    public SceneObject? PhotoSaveOverlay { get; set; }

    /// <summary>The destination image (for tests and the panel); null before the first frame and after destruction.</summary>
    public PixelTexture? Image => _image;

    /// <summary>The photo button.</summary>
    public void OnClick()
    {
        Log.Info("Saving screenshot");
        if (PhotoCapture.Missing(captureCamera, captureTexture, _image, nameof(ScreenshotManager)) is { } missing)
        {
            Log.Error(missing);
            return;
        }

        StartSequence(CaptureAndSave());
    }

    /// <summary>Shows the overlay, counts down whole seconds from <paramref name="countdownValue"/>, then hides it.</summary>
    public IEnumerator<object?> ActivePhotoSaveOverlay(float countdownValue)
    {
        var v = countdownValue;
        Log.Info("countdownValue: " + v.ToString(CultureInfo.InvariantCulture));
        PhotoSaveOverlay?.Active = true;
        Log.Info("setting true PhotoSaveOverlay");
        while (v > 0)
        {
            yield return Wait.Seconds(1);
            v--;
            Log.Info("countdownValue: " + v.ToString(CultureInfo.InvariantCulture));
        }

        PhotoSaveOverlay?.Active = false;
        Log.Info("setting false PhotoSaveOverlay");
    }

    /// <summary>The gallery's completion handler.</summary>
    public void OnSuccessSaveImage(bool success, string path)
    {
        Log.Info("Media save result: " + (success ? "True" : "False") + " " + path);
        PhotoSaveOverlay?.Find<PhotoSaveOutcome>()?.Show(success, _failure);
        _failure = null;
        StartSequence(ActivePhotoSaveOverlay(3));
    }

    protected override void OnFirstFrame()
    {
        if (captureTexture is not null)
        {
            _image = PhotoCapture.NewImage(captureTexture);
        }
    }

    protected override void OnDestroyed() => _image = null;

    private IEnumerator<object?> CaptureAndSave()
    {
        foreach (var step in PhotoCapture.Capture(captureCamera!, captureTexture!, _image!))
        {
            yield return step;
        }

        // The handler learns from its own request why nothing was stored, when that is the outcome.
        GallerySaveRequest? request = null;
        request = PhotoGallery.Save(Runtime, _image!, gallery, filename, (success, path) =>
        {
            _failure = request?.Failure;
            OnSuccessSaveImage(success, path);
        });
        if (request is null)
        {
            yield break;
        }

        // The phone may first ask the visitor; the app is paused behind the dialog until the answer.
        if (!request.IsPermissionKnown)
        {
            yield return Wait.Until(() => request.IsPermissionKnown);
        }

        Log.Info("Permission result: " + request.Permission);
    }
}
