using Quorvane.Engine;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The capture both photo components share: at the end of the frame, once everything else has
/// drawn, the capture camera renders once into the off-screen capture texture, and the texture's
/// pixels are read back into the destination image. Nothing on screen is hidden or shown for it:
/// the photo holds exactly what the capture camera draws, so screen buttons are not in it.
/// </summary>
public static class PhotoCapture
{
    /// <summary>The size of a photo: a portrait full-HD frame.</summary>
    public const int PhotoWidth = 1080;

    public const int PhotoHeight = 1920;

    /// <summary>A capture texture of the photo's size.</summary>
    public static RenderTexture NewCaptureTexture() => new(PhotoWidth, PhotoHeight) { Name = "Photo capture" };

    /// <summary>The destination image: the capture texture's size, 24-bit RGB.</summary>
    public static PixelTexture NewImage(RenderTexture captureTexture) =>
        new(captureTexture.Width, captureTexture.Height, PixelLayout.Rgb) { Name = "Photo" };

    /// <summary>
    /// Waits for the end of the frame, renders the camera into the texture and reads it into
    /// <paramref name="into"/>. A view drawn by a stack of cameras (the atrium lays its LED picture
    /// over the camera image with a second camera) names the later ones as
    /// <paramref name="overlays"/>: they render into the same texture afterwards, in order.
    /// </summary>
    public static IEnumerable<object?> Capture(Camera captureCamera, RenderTexture captureTexture, PixelTexture into, IReadOnlyList<Camera>? overlays = null)
    {
        yield return Wait.EndOfFrame;
        RenderInto(captureCamera, captureTexture);
        for (var i = 0; overlays is not null && i < overlays.Count; i++)
        {
            RenderInto(overlays[i], captureTexture);
        }

        // The capture texture is the read's source for this one read only.
        var source = captureTexture;
        into.CopyFromScreen(captureCamera.Runtime.Renderer, new Rect(0, 0, source.Width, source.Height), 0, 0, source);
        into.PublishPixels();
    }

    private static void RenderInto(Camera camera, RenderTexture target)
    {
        var previous = camera.RenderTarget;
        camera.RenderTarget = target;
        camera.Render();
        camera.RenderTarget = previous;
    }

    /// <summary>Why a component cannot capture, or null when it can.</summary>
    internal static string? Missing(Camera? captureCamera, RenderTexture? captureTexture, PixelTexture? image, string component)
    {
        if (captureCamera is null)
        {
            return component + ": no capture camera is set; no photo is taken";
        }

        if (captureTexture is null || image is null)
        {
            return component + ": no capture texture is set; no photo is taken";
        }

        return null;
    }
}
