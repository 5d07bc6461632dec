/*
 * Converts between raw pixel bytes and SkiaSharp bitmaps, so that rendered RGB frames can be drawn
 * on and finished bitmaps encoded as PNG.
 */
using SkiaSharp;

namespace Quorvane.ContentTools.Images;

/// <summary>PNG files of SkiaSharp bitmaps, through the app's own codec: straight alpha, no time stamps.</summary>
internal static class PictureFiles
{
    public static byte[] Png(SKBitmap bitmap)
    {
        var rgba = new byte[bitmap.Width * bitmap.Height * 4];
        // Asking for Unpremul makes ReadPixels divide colour by alpha: a premultiplied red of 128
        // at alpha 128 comes out as 255.
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Pinned because ReadPixels writes through a raw address, which the garbage collector must
        // not move meanwhile.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            if (!bitmap.PeekPixels().ReadPixels(info, handle.AddrOfPinnedObject(), bitmap.Width * 4))
            {
                throw new InvalidOperationException("SkiaSharp could not read a picture back");
            }
        }
        finally
        {
            handle.Free();
        }

        return Quorvane.Media.Pictures.PictureCodec.EncodePng(rgba, bitmap.Width, bitmap.Height);
    }

    /// <summary>
    /// Expects at least width * height * 3 bytes, rows top down without padding; the caller
    /// disposes the bitmap.
    /// </summary>
    public static SKBitmap FromRgb(byte[] rgb, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var pixels = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            pixels[(p * 4) + 0] = rgb[(p * 3) + 0];
            pixels[(p * 4) + 1] = rgb[(p * 3) + 1];
            pixels[(p * 4) + 2] = rgb[(p * 3) + 2];
            // Full opacity keeps the colours valid as premultiplied values without scaling.
            pixels[(p * 4) + 3] = 255;
        }

        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }
}
