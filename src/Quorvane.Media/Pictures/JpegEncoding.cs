using System.Runtime.InteropServices;

namespace Quorvane.Media.Pictures;

/// <summary>
/// Chooses how JPEGs are written, once: the system's libjpeg-turbo when it can be opened (several
/// times faster, with SIMD), else SkiaSharp's own encoder. Both write baseline JPEGs of the same
/// quality with full colour resolution (4:4:4) from the same rows, so a photo looks the same
/// whichever wrote it; only the file's size differs a little (Skia optimises its Huffman tables).
/// </summary>
public sealed class JpegEncoding
{
    private readonly TurboJpegEncoder? _native;

    /// <param name="open">Opens a native library by name; tests pass one that finds nothing.</param>
    internal JpegEncoding(NativeLibraryOpener open)
    {
        _native = TurboJpegEncoder.TryLoad(open, out var why);
        Description = _native is not null
            ? $"libjpeg-turbo of the system ({_native.LibraryName})"
            : $"SkiaSharp (the system's libjpeg-turbo is not used: {why})";
    }

    /// <summary>The encoder the app uses, found on the system the first time a JPEG is written.</summary>
    public static JpegEncoding Shared => SharedInstance.Value;

    /// <summary>True when the system's libjpeg-turbo writes the JPEGs.</summary>
    public bool UsesSystemLibrary => _native is not null;

    /// <summary>Which encoder writes the JPEGs, and why the fallback when it is SkiaSharp.</summary>
    public string Description { get; }

    /// <summary>What the log says when SkiaSharp has to write the JPEGs; null when the system's library does.</summary>
    public string? Warning => _native is not null
        ? null
        : $"Gallery: JPEG photos are written by {Description}, several times slower; install libturbojpeg0 (scripts/setup.sh does)";

    private static Lazy<JpegEncoding> SharedInstance { get; } = new(() => new JpegEncoding(NativeLibrary.TryLoad));

    /// <summary>Encodes pixels of 3 (RGB) or 4 (RGBA, alpha dropped) bytes, rows from the bottom, as a JPEG.</summary>
    public byte[] EncodeBottomUp(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, int quality) =>
        _native is not null
            ? _native.EncodeBottomUp(pixels, width, height, bytesPerPixel, quality)
            : PictureCodec.EncodeBottomUpWithSkia(pixels, width, height, bytesPerPixel, PictureFormat.Jpeg, quality);
}
