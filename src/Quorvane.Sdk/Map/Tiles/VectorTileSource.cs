using System.Globalization;
using Quorvane.Engine.Logging;
using Quorvane.Media.Pictures;

namespace Quorvane.Sdk.Map;

/// <summary>
/// The default tile source: the site's own vector map drawn offline by
/// <see cref="VectorTileRenderer"/>, kept in memory and, when a folder is given, also as PNG files
/// (under a folder named by the data's fingerprint, so a change of the map or its style never
/// reads an old drawing). A damaged file is drawn again and replaced.
/// </summary>
public sealed class VectorTileSource : BackgroundTileSource
{
    private int _diskHits;

    public VectorTileSource(VectorTileRenderer renderer, int tilePixels = 512, string? diskCacheFolder = null, int memoryTiles = 96, DebugLog? log = null)
        : base(memoryTiles, log)
    {
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        ArgumentOutOfRangeException.ThrowIfLessThan(tilePixels, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tilePixels, 4096);
        TilePixels = tilePixels;
        if (diskCacheFolder is not null)
        {
            DiskFolder = Path.Combine(diskCacheFolder, string.Create(CultureInfo.InvariantCulture, $"site-{renderer.Fingerprint}-{tilePixels}"));
        }
    }

    public VectorTileRenderer Renderer { get; }

    /// <summary>Where drawn tiles are kept on disk; null when they are kept in memory only.</summary>
    public string? DiskFolder { get; }

    public override string Name => "site map";

    public override string Attribution { get; } = "";

    public override int MaxZoom => 23;

    public override int TilePixels { get; }

    /// <summary>How many tiles were read back from the disk cache.</summary>
    public int DiskHits => _diskHits;

    /// <summary>The file of a tile in the disk cache.</summary>
    public string? DiskPath(TileId tile) =>
        DiskFolder is null ? null : Path.Combine(DiskFolder, tile.Zoom.ToString(CultureInfo.InvariantCulture), tile.X.ToString(CultureInfo.InvariantCulture), tile.Y.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>Draws one tile now, rows from the bottom (what the source caches), without the caches.</summary>
    public byte[] Draw(TileId tile)
    {
        using var drawing = Renderer.Render(tile, TilePixels);
        var pixels = new byte[TilePixels * TilePixels * 4];
        drawing.CopyBottomUp(pixels);
        return pixels;
    }

    protected override Task<TileResult> ProduceAsync(TileId tile, CancellationToken cancellation)
    {
        var path = DiskPath(tile);
        if (path is not null && File.Exists(path))
        {
            try
            {
                var topDown = PictureCodec.DecodeRgba(File.ReadAllBytes(path), out var w, out var h);
                if (w == TilePixels && h == TilePixels)
                {
                    Interlocked.Increment(ref _diskHits);
                    return Task.FromResult(TileResult.FromPixels(FlipRows(topDown, w, h), w));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Drawn again below and the file replaced.
            }
        }

        cancellation.ThrowIfCancellationRequested();
        var pixels = new byte[TilePixels * TilePixels * 4];
        using (var drawing = Renderer.Render(tile, TilePixels))
        {
            if (path is not null)
            {
                drawing.CopyTopDown(pixels);
                TryWrite(path, PictureCodec.EncodePng(pixels, TilePixels, TilePixels));
            }

            drawing.CopyBottomUp(pixels);
        }

        return Task.FromResult(TileResult.FromPixels(pixels, TilePixels));
    }

    private static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[pixels.Length];
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(pixels, y * stride, flipped, (height - 1 - y) * stride, stride);
        }

        return flipped;
    }

    private static void TryWrite(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk cache is a convenience; the tile is still drawn.
        }
    }
}
