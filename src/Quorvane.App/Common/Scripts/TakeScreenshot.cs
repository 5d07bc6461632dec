using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The photo button of the experiences: captures what the capture camera sees and opens
/// "SavePhotoScene" on top of the experience, which keeps running underneath. The photo image is
/// made once, before the first frame, and every capture overwrites it; it is handed over through
/// <see cref="GlobalVariable.textureToUse"/>, so it outlives this scene.
/// <para>An experience attaches it to its photo button with <see cref="AttachTo"/>.</para>
/// </summary>
public sealed class TakeScreenshot : Component
{
    private bool _handingOff;

    /// <summary>The off-screen target; its size is the photo's size.</summary>
    public RenderTexture? captureTexture { get; set; }

    /// <summary>The camera whose view is the photo (the experience's view, not the screen's buttons).</summary>
    public Camera? captureCamera { get; set; }

    /// <summary>Cameras drawn over the capture camera's picture, in order, when the view is a stack of cameras.</summary>
    public IReadOnlyList<Camera> overlayCameras { get; set; } = [];

    /// <summary>The photo image, made before the first frame (a value set before is replaced).</summary>
    public PixelTexture? textureToUse { get; set; }

    /// <summary>
    /// Puts the capture on a photo button: the component on the button's object, a 1080 x 1920
    /// capture texture unless one is given, and the button's click bound to <see cref="OnClick"/>.
    /// </summary>
    public static TakeScreenshot AttachTo(Button photoButton, Camera captureCamera, RenderTexture? captureTexture = null)
    {
        ArgumentNullException.ThrowIfNull(photoButton);
        var shot = photoButton.SceneObject.Attach<TakeScreenshot>();
        shot.captureCamera = captureCamera;
        shot.captureTexture = captureTexture ?? PhotoCapture.NewCaptureTexture();
        photoButton.AddClickAction(shot.OnClick);
        return shot;
    }

    /// <summary>The photo button.</summary>
    public void OnClick()
    {
        Log.Info("Saving screenshot");
        if (PhotoCapture.Missing(captureCamera, captureTexture, textureToUse, nameof(TakeScreenshot)) is { } missing)
        {
            Log.Error(missing);
            return;
        }

        // A second tap while the photo screen is on its way would open it twice.
        if (_handingOff || Runtime.Scenes.FindLoaded(SceneNames.SavePhoto) is not null)
        {
            Log.Info("TakeScreenshot: the photo screen is already opening; this tap is ignored");
            return;
        }

        StartSequence(CaptureAndHandOff());
    }

    protected override void OnFirstFrame()
    {
        if (captureTexture is null)
        {
            Log.Error($"TakeScreenshot on '{SceneObject.Name}': no capture texture is set");
            return;
        }

        Log.Info("Take Screenshot - captureTexture.width, captureTexture.height : " + captureTexture.Width.ToString(CultureInfo.InvariantCulture) + " " + captureTexture.Height.ToString(CultureInfo.InvariantCulture));
        textureToUse = PhotoCapture.NewImage(captureTexture);
    }

    private IEnumerator<object?> CaptureAndHandOff()
    {
        _handingOff = true;
        try
        {
            foreach (var step in PhotoCapture.Capture(captureCamera!, captureTexture!, textureToUse!, overlayCameras))
            {
                yield return step;
            }

            GlobalVariable.Instance.textureToUse = textureToUse;
            if (SceneLoader.Find(Scenes) is not { } loader)
            {
                Log.Error("TakeScreenshot: no \"SceneLoader\" object in the loaded scenes; the photo screen cannot open");
                yield break;
            }

            loader.LoadSceneAdditiveOfName(SceneNames.SavePhoto);
        }
        finally
        {
            _handingOff = false;
        }
    }
}
