namespace Quorvane.Sdk.Map;

/// <summary>What a tile's background work produced: pixels, an image file, or an error.</summary>
public sealed class TileResult
{
    private TileResult()
    {
    }

    /// <summary>RGBA pixels, rows from the bottom, <see cref="Size"/> square.</summary>
    public byte[]? Pixels { get; private init; }

    public int Size { get; private init; }

    /// <summary>An image file the renderer decodes.</summary>
    public string? File { get; private init; }

    public string? Error { get; private init; }

    public static TileResult FromPixels(byte[] bottomUpRgba, int size) => new() { Pixels = bottomUpRgba, Size = size };

    public static TileResult FromFile(string path) => new() { File = path };

    public static TileResult Failure(string error) => new() { Error = error };
}
