namespace Quorvane.Engine.Rendering;

/// <summary>
/// A video frame as three 8-bit planes, yuv420p (BT.709, limited range): a full-size luma plane
/// and two chroma planes of half the width and height, rounded up. Rows run from the top of the
/// picture, as a decoder writes them. The planes are allocated once; each new frame is copied in
/// with <see cref="SetFrame(ReadOnlySpan{byte})"/> (or written in place and published with
/// <see cref="Texture.MarkChanged"/>), and the renderer uploads and converts it to RGB on the GPU
/// when <see cref="Texture.Version"/> has moved. Call it on the main thread.
/// </summary>
public sealed class YuvTexture : Texture
{
    public YuvTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a video frame of {width} x {height} has no pixels");
        }

        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        Y = new byte[width * height];
        U = new byte[ChromaWidth * ChromaHeight];
        V = new byte[ChromaWidth * ChromaHeight];
        // Mid-grey chroma, black luma: a frame that has not arrived yet shows black, not green.
        Array.Fill(U, (byte)128);
        Array.Fill(V, (byte)128);
        Array.Fill(Y, (byte)16);
    }

    public override int Width { get; }

    public override int Height { get; }

    public int ChromaWidth { get; }

    public int ChromaHeight { get; }

    /// <summary>Luma, <see cref="Width"/> × <see cref="Height"/> bytes, rows from the top.</summary>
    public byte[] Y { get; }

    /// <summary>Cb, <see cref="ChromaWidth"/> × <see cref="ChromaHeight"/> bytes.</summary>
    public byte[] U { get; }

    /// <summary>Cr, <see cref="ChromaWidth"/> × <see cref="ChromaHeight"/> bytes.</summary>
    public byte[] V { get; }

    /// <summary>Bytes of one tightly packed yuv420p frame of this size.</summary>
    public int FrameSize => Y.Length + U.Length + V.Length;

    /// <summary>Copies one tightly packed yuv420p frame (Y, then U, then V) in and publishes it.</summary>
    public void SetFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < FrameSize)
        {
            throw new ArgumentException($"a {Width} x {Height} yuv420p frame needs {FrameSize} bytes, got {frame.Length}", nameof(frame));
        }

        frame[..Y.Length].CopyTo(Y);
        frame.Slice(Y.Length, U.Length).CopyTo(U);
        frame.Slice(Y.Length + U.Length, V.Length).CopyTo(V);
        MarkChanged();
    }

    /// <summary>Copies three planes with their row strides (bytes per row, at least the plane's width) and publishes them.</summary>
    public void SetFrame(ReadOnlySpan<byte> y, int yStride, ReadOnlySpan<byte> u, int uStride, ReadOnlySpan<byte> v, int vStride)
    {
        CopyPlane(y, yStride, Y, Width, Height, "Y");
        CopyPlane(u, uStride, U, ChromaWidth, ChromaHeight, "U");
        CopyPlane(v, vStride, V, ChromaWidth, ChromaHeight, "V");
        MarkChanged();
    }

    private static void CopyPlane(ReadOnlySpan<byte> source, int stride, byte[] into, int width, int height, string plane)
    {
        if (stride < width || source.Length < (stride * (height - 1)) + width)
        {
            throw new ArgumentException($"the {plane} plane of {width} x {height} needs a stride of at least {width} and {(stride * (height - 1)) + width} bytes; got stride {stride} and {source.Length} bytes");
        }

        if (stride == width)
        {
            source[..(width * height)].CopyTo(into);
            return;
        }

        for (var row = 0; row < height; row++)
        {
            source.Slice(row * stride, width).CopyTo(into.AsSpan(row * width, width));
        }
    }
}
