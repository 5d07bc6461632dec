using System.Runtime.InteropServices;

namespace Quorvane.Media.Pictures;

/// <summary>Opens a native library by name, as <see cref="NativeLibrary.TryLoad(string, out IntPtr)"/> does.</summary>
internal delegate bool NativeLibraryOpener(string name, out nint handle);

/// <summary>
/// JPEG encoding through the system's libjpeg-turbo (its TurboJPEG interface, libturbojpeg.so.0 on
/// Debian, package libturbojpeg0). The system's build carries libjpeg-turbo's SIMD kernels for the
/// colour conversion, the DCT and the Huffman coding, which the copy inside SkiaSharp's Linux
/// library lacks; a photo encodes several times faster through it.
/// <para>
/// Only the long-standing functions are used (tjInitCompress, tjCompress2, tjFree, tjDestroy,
/// tjGetErrorStr2): libjpeg-turbo 2.x has nothing newer, and 3.x keeps them. A handle is made
/// for each picture, so photos saved on several threads at once never share one.
/// </para>
/// </summary>
internal sealed unsafe class TurboJpegEncoder
{
    /// <summary>The names tried in order: the Linux soname first, then the plain names of other systems.</summary>
    public static readonly string[] LibraryNames = ["libturbojpeg.so.0", "libturbojpeg.so", "libturbojpeg.0.dylib", "turbojpeg"];

    private static readonly string[] Functions = ["tjInitCompress", "tjCompress2", "tjFree", "tjDestroy", "tjGetErrorStr2"];

    // From turbojpeg.h; these values have not changed since the interface was introduced.
    private const int PixelFormatRgb = 0;   // TJPF_RGB
    private const int PixelFormatRgbx = 2;  // TJPF_RGBX: the fourth byte is ignored
    private const int Subsampling444 = 0;   // TJSAMP_444
    private const int FlagBottomUp = 2;     // TJFLAG_BOTTOMUP: the buffer's first row is the picture's last

    private readonly delegate* unmanaged<nint> _initCompress;
    private readonly delegate* unmanaged<nint, byte*, int, int, int, int, byte**, CULong*, int, int, int, int> _compress2;
    private readonly delegate* unmanaged<byte*, void> _free;
    private readonly delegate* unmanaged<nint, int> _destroy;
    private readonly delegate* unmanaged<nint, byte*> _errorText;

    private TurboJpegEncoder(string libraryName, nint init, nint compress, nint free, nint destroy, nint errorText)
    {
        LibraryName = libraryName;
        _initCompress = (delegate* unmanaged<nint>)init;
        _compress2 = (delegate* unmanaged<nint, byte*, int, int, int, int, byte**, CULong*, int, int, int, int>)compress;
        _free = (delegate* unmanaged<byte*, void>)free;
        _destroy = (delegate* unmanaged<nint, int>)destroy;
        _errorText = (delegate* unmanaged<nint, byte*>)errorText;
    }

    /// <summary>The library's file name as it was opened.</summary>
    public string LibraryName { get; }

    /// <summary>
    /// Opens the first of <see cref="LibraryNames"/> that loads and has every function needed; null
    /// when none does, with <paramref name="why"/> saying what was missing. A library that was
    /// opened but lacks a function is left loaded (unloading native code is never safe to assume).
    /// </summary>
    public static TurboJpegEncoder? TryLoad(NativeLibraryOpener open, out string why)
    {
        ArgumentNullException.ThrowIfNull(open);
        var missing = new List<string>();
        foreach (var name in LibraryNames)
        {
            if (!open(name, out var handle) || handle == 0)
            {
                continue;
            }

            var absent = Functions
                .Where(f => !NativeLibrary.TryGetExport(handle, f, out _))
                .ToList();
            if (absent.Count > 0)
            {
                missing.Add($"{name} lacks {string.Join(", ", absent)}");
                continue;
            }

            why = "";
            return new TurboJpegEncoder(
                name,
                NativeLibrary.GetExport(handle, "tjInitCompress"),
                NativeLibrary.GetExport(handle, "tjCompress2"),
                NativeLibrary.GetExport(handle, "tjFree"),
                NativeLibrary.GetExport(handle, "tjDestroy"),
                NativeLibrary.GetExport(handle, "tjGetErrorStr2"));
        }

        why = missing.Count > 0
            ? string.Join("; ", missing)
            : $"none of {string.Join(", ", LibraryNames)} could be loaded";
        return null;
    }

    /// <summary>
    /// Encodes RGB (3 bytes) or RGBX (4 bytes, the fourth ignored) pixels, rows from the bottom as
    /// the engine keeps them, as a baseline JPEG with full colour resolution (4:4:4). The library
    /// reads the rows bottom-up itself, so the pixels are never copied or reordered first.
    /// </summary>
    public byte[] EncodeBottomUp(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, int quality)
    {
        if (bytesPerPixel is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), $"{bytesPerPixel} bytes per pixel: only RGB (3) and RGBA (4) pictures are encoded");
        }

        if (width <= 0 || height <= 0 || (long)width * height * bytesPerPixel != pixels.Length)
        {
            throw new ArgumentException($"{pixels.Length} bytes are not a {width} x {height} picture of {bytesPerPixel} bytes per pixel");
        }

        var handle = _initCompress();
        if (handle == 0)
        {
            throw new InvalidOperationException($"{LibraryName}: the JPEG encoder could not be started ({ErrorText(0)})");
        }

        byte* output = null;
        try
        {
            var size = new CULong(0);
            int result;
            fixed (byte* source = pixels)
            {
                result = _compress2(
                    handle,
                    source,
                    width,
                    width * bytesPerPixel,
                    height,
                    bytesPerPixel == 3 ? PixelFormatRgb : PixelFormatRgbx,
                    &output,
                    &size,
                    Subsampling444,
                    Math.Clamp(quality, 1, 100),
                    FlagBottomUp);
            }

            if (result != 0 || output == null)
            {
                throw new InvalidOperationException($"{LibraryName} could not encode a {width} x {height} picture as JPEG: {ErrorText(handle)}");
            }

            var length = checked((int)size.Value);
            return new ReadOnlySpan<byte>(output, length).ToArray();
        }
        finally
        {
            if (output != null)
            {
                _free(output);
            }

            _ = _destroy(handle);
        }
    }

    private string ErrorText(nint handle)
    {
        var text = _errorText(handle);
        return text == null ? "no reason given" : Marshal.PtrToStringUTF8((nint)text) ?? "no reason given";
    }
}
