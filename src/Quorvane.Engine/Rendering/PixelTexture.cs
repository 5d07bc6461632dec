using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A texture whose pixels live in memory, rows from the bottom (as read back from the screen).
/// An image file named by <see cref="SourcePath"/> is decoded by the backend on first use.
/// </summary>
public sealed class PixelTexture : Texture
{
    private readonly int _width;
    private readonly int _height;

    public PixelTexture(int width, int height, PixelLayout format = PixelLayout.Rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width} x {height} has no pixels");
        }

        _width = width;
        _height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    private PixelTexture(string sourcePath)
    {
        SourcePath = sourcePath;
        Name = Path.GetFileNameWithoutExtension(sourcePath);
        Pixels = [];
    }

    public override int Width => SourcePath is not null && _width == 0 ? LoadedWidth : _width;

    public override int Height => SourcePath is not null && _height == 0 ? LoadedHeight : _height;

    /// <summary>Size of an image file once the backend has decoded it.</summary>
    public int LoadedWidth { get; set; }

    public int LoadedHeight { get; set; }

    public PixelLayout Format { get; }

    public int BytesPerPixel => Format == PixelLayout.Rgb ? 3 : 4;

    /// <summary>Pixel bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>An image file this texture shows (for authored images).</summary>
    public string? SourcePath { get; }

    /// <summary>A texture that shows an image file; decoding is left to the renderer.</summary>
    public static PixelTexture FromFile(string path) => new(path);

    /// <summary>Copies pixels of the last frame <paramref name="renderer"/> drew (or of a render texture) into this texture at (x, y).</summary>
    public void CopyFromScreen(IRenderBackend renderer, Rect source, int destX, int destY, RenderTexture? from = null) =>
        renderer.CopyPixels(from, source, this, destX, destY);

    /// <summary>Publishes pixel changes to the renderer.</summary>
    public void PublishPixels() => MarkChanged();

    public Color GetPixel(int x, int y)
    {
        var i = ((y * _width) + x) * BytesPerPixel;
        return Color.FromRgb(Pixels[i], Pixels[i + 1], Pixels[i + 2], BytesPerPixel == 4 ? Pixels[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * _width) + x) * BytesPerPixel;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        if (BytesPerPixel == 4)
        {
            Pixels[i + 3] = ToByte(c.A);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
