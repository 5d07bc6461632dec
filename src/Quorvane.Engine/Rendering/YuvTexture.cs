namespace Quorvane.Engine.Rendering;

/// <summary>
/// A video picture as decoded: full-size luma and quarter-size chroma planes (yuv420p) in one
/// buffer, reused for every frame. The renderer uploads the three planes and turns them into RGB
/// on the GPU (BT.709, limited range); <see cref="Texture.Version"/> tells it a new picture came.
/// </summary>
public sealed class YuvTexture : Texture
{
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
        Data = new byte[(width * height) + (2 * ChromaWidth * ChromaHeight)];
    }

    public override int Width { get; }

    public override int Height { get; }

    public int ChromaWidth { get; }

    public int ChromaHeight { get; }

    /// <summary>Y plane, then U, then V, each row after row from the top.</summary>
    public byte[] Data { get; }

    public Memory<byte> Y => Data.AsMemory(0, Width * Height);

    public Memory<byte> U => Data.AsMemory(Width * Height, ChromaWidth * ChromaHeight);

    public Memory<byte> V => Data.AsMemory((Width * Height) + (ChromaWidth * ChromaHeight), ChromaWidth * ChromaHeight);

    /// <summary>Copies a decoded picture in (same layout) and marks it changed.</summary>
    public void Load(ReadOnlySpan<byte> yuv420p)
    {
        yuv420p[..Math.Min(yuv420p.Length, Data.Length)].CopyTo(Data);
        MarkChanged();
    }
}
