using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Gallery;
using Quorvane.Phone.Simulation.Gallery;

namespace Quorvane.App.Common.Scripts;

/// <summary>The phone's gallery as the photo components reach it.</summary>
public static class PhotoGallery
{
    /// <summary>
    /// Asks the gallery of <paramref name="runtime"/>'s phone to save a photo; null (with the reason
    /// written to that runtime's log) when there is no gallery or the album or file name is refused.
    /// </summary>
    public static GallerySaveRequest? Save(Runtime runtime, PixelTexture image, string album, string fileName, Action<bool, string> onComplete)
    {
        var saver = runtime.Services.Find<GallerySaver>();
        if (saver is null)
        {
            runtime.Log.Error("The phone has no gallery; the photo is not saved");
            return null;
        }

        try
        {
            return saver.Save(image, album, fileName, onComplete);
        }
        catch (ArgumentException e)
        {
            runtime.Log.Error("The photo is not saved: " + e.Message);
            return null;
        }
    }
}
