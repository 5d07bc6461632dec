namespace Quorvane.Platform.Media;

/// <summary>
/// One decoded picture in planar YUV 4:2:0 (I420, 8 bit, BT.601/709 limited range as the source
/// has it): a full-size Y plane followed by the U and V planes at half width and half height
/// (rounded up), packed without padding. The buffer belongs to the decoder's pool and is reused:
/// read it, upload it, and give it back with <see cref="FfmpegVideoDecoder.Return"/> in the same
/// frame; it must not be kept or read after that.
/// </summary>
public sealed class VideoFrame
{
    private readonly byte[] _data;

    internal VideoFrame(object owner, int width, int height)
    {
        Owner = owner;
        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        _data = new byte[SizeOf(width, height)];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width of the U and V planes (and their row stride): half the width, rounded up.</summary>
    public int ChromaWidth { get; }

    /// <summary>Height of the U and V planes: half the height, rounded up.</summary>
    public int ChromaHeight { get; }

    /// <summary>Row stride of the Y plane in bytes (equal to <see cref="Width"/>: rows are packed).</summary>
    public int YStride => Width;

    /// <summary>Row stride of the U and V planes in bytes (equal to <see cref="ChromaWidth"/>).</summary>
    public int ChromaStride => ChromaWidth;

    /// <summary>The frame's number in the stream, from 0.</summary>
    public long Index { get; private set; }

    /// <summary>Presentation time in seconds from the start of the video: <see cref="Index"/> divided by the frame rate.</summary>
    public double Timestamp { get; private set; }

    /// <summary>The whole I420 picture: Y, then U, then V.</summary>
    public ReadOnlySpan<byte> Data => _data;

    public ReadOnlySpan<byte> Y => _data.AsSpan(0, Width * Height);

    public ReadOnlySpan<byte> U => _data.AsSpan(Width * Height, ChromaWidth * ChromaHeight);

    public ReadOnlySpan<byte> V => _data.AsSpan(Width * Height + ChromaWidth * ChromaHeight, ChromaWidth * ChromaHeight);

    internal object Owner { get; }

    /// <summary>True while the consumer holds the frame (between taking and returning it).</summary>
    internal bool IsLent { get; set; }

    internal byte[] Buffer => _data;

    /// <summary>Bytes of one I420 picture of the given size.</summary>
    public static int SizeOf(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var chroma = (long)((width + 1) / 2) * ((height + 1) / 2);
        var size = (long)width * height + 2 * chroma;
        if (size > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} picture is too large for one buffer.");
        }

        return (int)size;
    }

    internal void Stamp(long index, double timestamp)
    {
        Index = index;
        Timestamp = timestamp;
    }
}
