namespace Quorvane.Engine.Rendering;

/// <summary>
/// Where a decoded yuv420p picture's three planes are in memory: the address of each plane's
/// first row and the bytes from one row to the next (at least the plane's width; decoders pad
/// rows for their vector code). The memory belongs to whoever decoded the picture.
/// </summary>
public readonly record struct YuvPlanes(nint Y, int YStride, nint U, int UStride, nint V, int VStride)
{
    public bool IsEmpty => Y == 0;
}

/// <summary>
/// A video picture as decoded: full-size luma and quarter-size chroma planes (yuv420p). The
/// renderer uploads the three planes and turns them into RGB on the GPU (BT.709, limited range);
/// <see cref="Texture.Version"/> tells it a new picture came.
///
/// A decoder shows its pictures in place with <see cref="Show"/>: the renderer reads the planes
/// where the decoder left them, so a picture is copied only by the upload itself, and the decoder
/// keeps the picture until it shows the next one (or calls <see cref="Release"/>). Pictures can
/// also be copied in with <see cref="Load"/>, into a buffer of the texture's own that is made on
/// first use.
/// </summary>
public sealed class YuvTexture : Texture
{
    private byte[]? _data;

    public YuvTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a video picture of {width} x {height} has no pixels");
        }

        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
    }

    public override int Width { get; }

    public override int Height { get; }

    public int ChromaWidth { get; }

    public int ChromaHeight { get; }

    /// <summary>The texture's own buffer (made on first use): Y plane, then U, then V, each row after row from the top.</summary>
    public byte[] Data => _data ??= new byte[(Width * Height) + (2 * ChromaWidth * ChromaHeight)];

    /// <summary>True once the texture has a buffer of its own (<see cref="Data"/> or <see cref="Load"/> was used).</summary>
    public bool HasData => _data is not null;

    /// <summary>The decoder's picture that <see cref="Show"/> points at; empty when the picture is in <see cref="Data"/> or there is none.</summary>
    public YuvPlanes Planes { get; private set; }

    public Memory<byte> Y => Data.AsMemory(0, Width * Height);

    public Memory<byte> U => Data.AsMemory(Width * Height, ChromaWidth * ChromaHeight);

    public Memory<byte> V => Data.AsMemory((Width * Height) + (ChromaWidth * ChromaHeight), ChromaWidth * ChromaHeight);

    /// <summary>Copies a decoded picture in (same layout as <see cref="Data"/>) and marks it changed.</summary>
    public void Load(ReadOnlySpan<byte> yuv420p)
    {
        Planes = default;
        yuv420p[..Math.Min(yuv420p.Length, Data.Length)].CopyTo(Data);
        MarkChanged();
    }

    /// <summary>
    /// Shows a picture where it lies (the texture's size, planes as given) and marks it changed.
    /// The memory must stay as it is until the next <see cref="Show"/>, <see cref="Load"/> or
    /// <see cref="Release"/>.
    /// </summary>
    public void Show(YuvPlanes planes)
    {
        if (planes.IsEmpty || planes.U == 0 || planes.V == 0)
        {
            throw new ArgumentException("a picture to show needs all three planes", nameof(planes));
        }

        if (planes.YStride < Width || planes.UStride < ChromaWidth || planes.VStride < ChromaWidth)
        {
            throw new ArgumentException($"rows of {planes.YStride}/{planes.UStride}/{planes.VStride} bytes are shorter than a {Width} x {Height} picture's", nameof(planes));
        }

        Planes = planes;
        MarkChanged();
    }

    /// <summary>
    /// Lets go of the picture <see cref="Show"/> pointed at, before its memory goes back to the
    /// decoder: the renderer keeps what it uploaded last, and uploads nothing more until the next picture.
    /// </summary>
    public void Release() => Planes = default;
}
