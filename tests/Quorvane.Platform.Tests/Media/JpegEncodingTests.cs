/*
 * Compares the two ways a photo is written as JPEG: through the system's libturbojpeg when it
 * loads, and through SkiaSharp when it does not. The function that loads the library is passed to
 * the constructor, so a test can play a machine without it, or with a wrong one, and leave the
 * real machine alone. Picture makes repeatable pixels with rows from the bottom up, the encoders
 * write them, and the decoded result runs from the top down. Error and Difference then turn the
 * loss into a mean and a largest deviation in colour levels.
 */
using System.Runtime.InteropServices;
using Quorvane.Media.Pictures;

namespace Quorvane.Platform.Tests.Media;

public sealed class JpegEncodingTests
{
    /// <summary>
    /// Uses the real loader, so the tests built on this field need libturbojpeg on the machine.
    /// </summary>
    private static readonly JpegEncoding Installed = new(NativeLibrary.TryLoad);

    /// <summary>
    /// Its loader fails for each name it is asked for, which forces the fallback.
    /// </summary>
    private static readonly JpegEncoding SkiaOnly = new(FindNothing);

    [Theory]
    [InlineData(1080, 1920, 3)]  // the photo
    [InlineData(37, 23, 3)]      // neither side a multiple of the 8-pixel block
    [InlineData(40, 24, 4)]      // RGBA: alpha is dropped
    public void Both_encoders_write_the_same_upright_photo(int width, int height, int bytesPerPixel)
    {
        Assert.True(Installed.UsesSystemLibrary, Installed.Description);  // setup.sh installs libturbojpeg0
        var pixels = Picture(width, height, bytesPerPixel);

        var fast = Installed.EncodeBottomUp(pixels, width, height, bytesPerPixel, PictureCodec.PhotoJpegQuality);
        var skia = SkiaOnly.EncodeBottomUp(pixels, width, height, bytesPerPixel, PictureCodec.PhotoJpegQuality);

        Assert.True(PictureCodec.IsJpeg(fast));
        Assert.Equal((width, height, PictureFormat.Jpeg), PictureCodec.Probe(fast));
        Assert.Equal((width, height, PictureFormat.Jpeg), PictureCodec.Probe(skia));
        var a = PictureCodec.DecodeRgba(fast, out _, out _);
        var b = PictureCodec.DecodeRgba(skia, out _, out _);

        // Each against the pixels it was given (rows flipped: the file's run from the top), which
        // catches a picture upside down or with its channels swapped; then the two against each other.
        var (meanFast, maxFast) = Error(a, pixels, width, height, bytesPerPixel);
        var (meanSkia, maxSkia) = Error(b, pixels, width, height, bytesPerPixel);
        // The mean limit leaves room for JPEG loss but not for a mistake in layout: the small
        // pictures written upside down would be off by more than 40 levels on average, from the
        // green ramp alone.
        Assert.True(meanFast < 1.5 && maxFast < 24, $"libjpeg-turbo: mean error {meanFast:0.00}, largest {maxFast}");
        Assert.True(meanSkia < 1.5 && maxSkia < 24, $"SkiaSharp: mean error {meanSkia:0.00}, largest {maxSkia}");
        // Same DCT, same quantisation, same colour conversion: today they decode identically; a
        // level of rounding either way is left for a library whose SIMD kernels round differently.
        var (meanBetween, maxBetween) = Difference(a, b);
        Assert.True(meanBetween < 0.05 && maxBetween <= 2, $"between the encoders: mean {meanBetween:0.000}, largest {maxBetween}");
    }

    [Fact]
    public void Without_the_system_library_skia_writes_the_jpegs()
    {
        var asked = new List<string>();
        var encoding = new JpegEncoding((string name, out nint handle) =>
        {
            // Records the names in the order they are tried, so that the first choice can be
            // checked below.
            asked.Add(name);
            return FindNothing(name, out handle);
        });

        Assert.False(encoding.UsesSystemLibrary);
        Assert.Equal("libturbojpeg.so.0", asked[0]);
        Assert.Contains("SkiaSharp", encoding.Description, StringComparison.Ordinal);
        Assert.Contains("libturbojpeg.so.0", encoding.Description, StringComparison.Ordinal);
        Assert.Contains("install libturbojpeg0", encoding.Warning, StringComparison.Ordinal);
        // The warning exists only for the fallback; with the system library in use it is null.
        Assert.Null(Installed.Warning);
        var jpeg = encoding.EncodeBottomUp(Picture(40, 24, 3), 40, 24, 3, PictureCodec.PhotoJpegQuality);
        Assert.Equal((40, 24, PictureFormat.Jpeg), PictureCodec.Probe(jpeg));
    }

    [Fact]
    public void A_library_without_the_turbojpeg_functions_is_not_used()
    {
        // A library that loads but is something else (here the C library under the expected name).
        var encoding = new JpegEncoding((string name, out nint handle) => NativeLibrary.TryLoad("libc.so.6", out handle));

        Assert.False(encoding.UsesSystemLibrary);
        // Loading is not enough: the functions are looked up too, and the missing ones are named
        // before Skia takes over.
        Assert.Contains("lacks tjInitCompress, tjCompress2", encoding.Description, StringComparison.Ordinal);
        var jpeg = encoding.EncodeBottomUp(Picture(16, 16, 3), 16, 16, 3, PictureCodec.PhotoJpegQuality);
        Assert.True(PictureCodec.IsJpeg(jpeg));
    }

    [Fact]
    public void Pixels_of_the_wrong_size_are_refused_by_the_system_encoder()
    {
        // 4 x 4 pixels of 3 bytes need 48 bytes, so 10 are too few.
        var error = Assert.Throws<ArgumentException>(() => Installed.EncodeBottomUp(new byte[10], 4, 4, 3, 100));
        Assert.Contains("4 x 4", error.Message, StringComparison.Ordinal);
        // Here the buffer does fit, 4 * 4 * 2 = 32, so it is the 2 bytes per pixel that is
        // refused, with a different exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => Installed.EncodeBottomUp(new byte[32], 4, 4, 2, 100));
    }

    /// <summary>
    /// Mimics NativeLibrary.TryLoad for a missing library: a zero handle and false, with no
    /// exception.
    /// </summary>
    private static bool FindNothing(string name, out nint handle)
    {
        handle = 0;
        return false;
    }

    /// <summary>Red ramps across, green up the picture (rows from the bottom), blue along the diagonal, a few flat blocks; alpha varies.</summary>
    private static byte[] Picture(int width, int height, int bytesPerPixel)
    {
        var p = new byte[width * height * bytesPerPixel];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * bytesPerPixel;
                // Flat squares of 64 pixels with hard edges, on every fifth diagonal. Pictures no
                // wider than 64 get none and are pure ramps.
                var block = (x / 64 + y / 64) % 5 == 0 && width > 64;
                // Divides by the last column so that the ramp ends at exactly 255; the Max keeps a
                // picture one pixel wide from dividing by zero.
                p[i] = block ? (byte)200 : (byte)(x * 255 / Math.Max(1, width - 1));
                p[i + 1] = block ? (byte)40 : (byte)(y * 255 / Math.Max(1, height - 1));
                // Stays between 60 and 187, since the halved ramp reaches 127 at most, so the cast
                // never wraps.
                p[i + 2] = (byte)((((x + y) * 255 / (width + height)) / 2) + 60);
                if (bytesPerPixel == 4)
                {
                    // This one may wrap, for example 39 * 7 = 273 becomes 17. It only has to vary,
                    // so that alpha leaking into a colour would show.
                    p[i + 3] = (byte)(x * 7);
                }
            }
        }

        return p;
    }

    private static (double Mean, int Max) Error(byte[] rgbaTopDown, byte[] bottomUp, int width, int height, int bytesPerPixel)
    {
        long sum = 0;
        var max = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Row y from the top is row height - 1 - y from the bottom: with 24 rows, decoded
                // row 0 is compared with source row 23.
                var src = ((((height - 1 - y) * width) + x) * bytesPerPixel);
                var dst = ((y * width) + x) * 4;
                // Three channels only: JPEG stores no alpha, so there is nothing to compare it
                // with.
                for (var c = 0; c < 3; c++)
                {
                    var d = Math.Abs(rgbaTopDown[dst + c] - bottomUp[src + c]);
                    sum += d;
                    max = Math.Max(max, d);
                }
            }
        }

        // The cast comes before the division, which would otherwise drop the fraction that the
        // limit of 1.5 depends on.
        return (sum / (double)(width * height * 3), max);
    }

    /// <summary>
    /// Both arrays are decoded RGBA in the same row order, so the bytes line up without flipping.
    /// Alpha is counted here, so the mean is over four channels and not on the same scale as the
    /// one from Error.
    /// </summary>
    private static (double Mean, int Max) Difference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        var max = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var d = Math.Abs(a[i] - b[i]);
            sum += d;
            max = Math.Max(max, d);
        }

        return (sum / (double)a.Length, max);
    }
}
