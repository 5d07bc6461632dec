using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorvane.Media.Pictures;

/// <summary>
/// Every PNG and JPEG the app reads or writes goes through here, on SkiaSharp (libpng and
/// libjpeg-turbo inside), except that JPEGs are written by the system's libjpeg-turbo when it is
/// installed. Pixels in and out are 8 bits per channel; a picture that cannot be
/// read is refused with an <see cref="InvalidDataException"/> that says what was found.
/// </summary>
public static class PictureCodec
{
    /// <summary>
    /// The quality photos are stored at: the best JPEG has, with full colour resolution (4:4:4), so
    /// a photo's sharp colour edges are kept.
    /// </summary>
    public const int PhotoJpegQuality = 100;

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG file.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(PngSignature);

    /// <summary>True when the bytes start like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Encodes RGBA pixels given with their rows from the top as a PNG.</summary>
    public static byte[] EncodePng(byte[] rgbaTopDown, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgbaTopDown);
        CheckSize(rgbaTopDown.Length, width, height, 4);
        return Encode(rgbaTopDown, width, height, SKAlphaType.Unpremul, PictureFormat.Png, 0, zlibLevel: 3);
    }

    /// <summary>Which encoder writes JPEGs: the system's libjpeg-turbo, or SkiaSharp when it is missing (and why).</summary>
    public static string JpegEncoderName => JpegEncoding.Shared.Description;

    /// <summary>
    /// Encodes pixels of 3 (RGB) or 4 (RGBA) bytes, rows from the bottom as the engine keeps them, in
    /// <paramref name="format"/>. JPEG drops alpha; PNG keeps it for 4-byte pixels. JPEGs are
    /// written by the system's libjpeg-turbo when it is there (see <see cref="JpegEncoding"/>).
    /// </summary>
    public static byte[] EncodeBottomUp(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, PictureFormat format, int jpegQuality = PhotoJpegQuality) =>
        format == PictureFormat.Jpeg
            ? JpegEncoding.Shared.EncodeBottomUp(pixels, width, height, bytesPerPixel, jpegQuality)
            : EncodeBottomUpWithSkia(pixels, width, height, bytesPerPixel, format, jpegQuality);

    /// <summary>The same on SkiaSharp: PNGs always, JPEGs when the system has no libjpeg-turbo.</summary>
    internal static byte[] EncodeBottomUpWithSkia(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, PictureFormat format, int jpegQuality)
    {
        if (bytesPerPixel is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), $"{bytesPerPixel} bytes per pixel: only RGB (3) and RGBA (4) pictures are encoded");
        }

        CheckSize(pixels.Length, width, height, bytesPerPixel);
        var rgba = new byte[width * height * 4];
        var stride = width * bytesPerPixel;
        for (var y = 0; y < height; y++)
        {
            var src = pixels.Slice((height - 1 - y) * stride, stride);
            var dst = rgba.AsSpan(y * width * 4, width * 4);
            if (bytesPerPixel == 4)
            {
                src.CopyTo(dst);
                continue;
            }

            for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4)
            {
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = 255;
            }
        }

        var alpha = bytesPerPixel == 4 && format == PictureFormat.Png ? SKAlphaType.Unpremul : SKAlphaType.Opaque;
        return Encode(rgba, width, height, alpha, format, jpegQuality);
    }

    /// <summary>Decodes a PNG or JPEG to RGBA pixels, rows from the top.</summary>
    public static byte[] DecodeRgba(byte[] data, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsPng(data) && !IsJpeg(data))
        {
            throw new InvalidDataException($"not a PNG or JPEG picture (no PNG or JPEG signature in its first bytes; {data.Length} bytes)");
        }

        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream, out var result)
            ?? throw new InvalidDataException($"the picture is damaged or of an unknown kind: {result}");
        width = codec.Info.Width;
        height = codec.Info.Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var decoded = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (decoded is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                throw new InvalidDataException($"the picture is damaged: {decoded}");
            }

            if (decoded == SKCodecResult.IncompleteInput)
            {
                throw new InvalidDataException("the picture is damaged: its data ends early");
            }
        }
        finally
        {
            handle.Free();
        }

        return pixels;
    }

    /// <summary>Decodes a PNG or JPEG file; the error names the file.</summary>
    public static byte[] DecodeFile(string path, out int width, out int height)
    {
        try
        {
            return DecodeRgba(File.ReadAllBytes(path), out width, out height);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>A small copy of a picture file, its longer side at most <paramref name="maxSide"/>: RGBA pixels, rows from the top.</summary>
    public static byte[] DecodeThumbnail(string path, int maxSide, out int width, out int height)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path}: not a picture that can be read");
        var scale = Math.Min(1f, maxSide / (float)Math.Max(bitmap.Width, bitmap.Height));
        width = Math.Max(1, (int)MathF.Round(bitmap.Width * scale));
        height = Math.Max(1, (int)MathF.Round(bitmap.Height * scale));
        using var small = bitmap.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
            ?? throw new InvalidDataException($"{path}: the picture could not be scaled");
        return small.Bytes;
    }

    /// <summary>The size of a PNG or JPEG without decoding its pixels; null when it is neither.</summary>
    public static (int Width, int Height, PictureFormat Format)? Probe(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = IsPng(data) ? PictureFormat.Png : IsJpeg(data) ? PictureFormat.Jpeg : (PictureFormat?)null;
        if (format is null)
        {
            return null;
        }

        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        return codec is null ? null : (codec.Info.Width, codec.Info.Height, format.Value);
    }

    private static byte[] Encode(byte[] rgbaTopDown, int width, int height, SKAlphaType alpha, PictureFormat format, int jpegQuality, int zlibLevel = 6)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        var handle = GCHandle.Alloc(rgbaTopDown, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var data = format == PictureFormat.Jpeg
                ? pixmap.Encode(new SKJpegEncoderOptions(Math.Clamp(jpegQuality, 0, 100), SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
                : pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, zlibLevel));
            return data?.ToArray() ?? throw new InvalidOperationException($"SkiaSharp could not encode a {width} x {height} picture as {format}");
        }
        finally
        {
            handle.Free();
        }
    }

    private static void CheckSize(int length, int width, int height, int bytesPerPixel)
    {
        if (width <= 0 || height <= 0 || (long)width * height * bytesPerPixel != length)
        {
            throw new ArgumentException($"{length} bytes are not a {width} x {height} picture of {bytesPerPixel} bytes per pixel");
        }
    }
}
