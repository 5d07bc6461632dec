using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Sequences;
using Quorvane.Platform.Gallery;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// A photo button that saves straight to the gallery: captures the capture camera's view, stores
/// it in the album under <see cref="filename"/> (its extension picks JPEG or PNG) and, when the save
/// reports back, shows the confirmation overlay for three seconds. A refused permission only logs.
/// </summary>
public sealed class ScreenshotManager : Component
{
    private Texture2D? _image;

    public RenderTexture? captureTexture { get; set; }

    public Camera? captureCamera { get; set; }

    public string gallery { get; set; } = "Quorvane";

    public string filename { get; set; } = "quorvane-offsite-experience.jpg";

    /// <summary>The confirmation overlay.</summary>
    public SceneObject? PhotoSaveOverlay { get; set; }

    /// <summary>The destination image (for tests and the panel); null before the first frame and after destruction.</summary>
    public Texture2D? Image => _image;

    /// <summary>The photo button.</summary>
    public void OnClick()
    {
        Debug.Log("Saving screenshot");
        if (PhotoCapture.Missing(captureCamera, captureTexture, _image, nameof(ScreenshotManager)) is { } missing)
        {
            PhotoCapture.LogMissing(missing);
            return;
        }

        StartSequence(CaptureAndSave());
    }

    /// <summary>Shows the overlay, counts down whole seconds from <paramref name="countdownValue"/>, then hides it.</summary>
    public IEnumerator<object?> ActivePhotoSaveOverlay(float countdownValue)
    {
        var v = countdownValue;
        Debug.Log("countdownValue: " + v.ToString(CultureInfo.InvariantCulture));
        PhotoSaveOverlay?.SetActive(true);
        Debug.Log("setting true PhotoSaveOverlay");
        while (v > 0)
        {
            yield return Wait.Seconds(1);
            v--;
            Debug.Log("countdownValue: " + v.ToString(CultureInfo.InvariantCulture));
        }

        PhotoSaveOverlay?.SetActive(false);
        Debug.Log("setting false PhotoSaveOverlay");
    }

    /// <summary>The gallery's completion handler.</summary>
    public void OnSuccessSaveImage(bool success, string path)
    {
        Debug.Log("Media save result: " + (success ? "True" : "False") + " " + path);
        StartSequence(ActivePhotoSaveOverlay(3));
    }

    protected override void Start()
    {
        if (captureTexture is not null)
        {
            _image = PhotoCapture.NewImage(captureTexture);
        }
    }

    protected override void OnDestroy() => _image = null;

    private IEnumerator<object?> CaptureAndSave()
    {
        foreach (var step in PhotoCapture.Capture(captureCamera!, captureTexture!, _image!))
        {
            yield return step;
        }

        if (PhotoGallery.Save(_image!, gallery, filename, OnSuccessSaveImage) is not { } request)
        {
            yield break;
        }

        // The phone may first ask the visitor; the app is paused behind the dialog until the answer.
        if (!request.IsPermissionKnown)
        {
            yield return Wait.Until(() => request.IsPermissionKnown);
        }

        Debug.Log("Permission result: " + request.Permission);
    }
}
