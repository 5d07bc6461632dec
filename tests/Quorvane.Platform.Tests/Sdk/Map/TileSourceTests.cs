/*
 * Checks how VectorTileSource keeps drawn tiles in memory and on disk, and how it finishes them in
 * the background. With RenderInline set, Fetch returns a tile that is already drawn, so those
 * tests can look at the result straight away. Without it, a fetch starts as Pending and becomes
 * Ready through DrainAsync. The counters ProducedCount, DiskHits and PendingCount tell where a
 * tile came from, which its pixels alone would not show.
 */
using Quorvane.Media.Pictures;
using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class TileSourceTests : IDisposable
{
    /// <summary>
    /// Used as the disk cache by the test that passes it to its sources; the others give no folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quorvane-tiles-").FullName;

    [Fact]
    public void A_tile_is_drawn_once_and_then_served_from_memory()
    {
        using var source = new VectorTileSource(new VectorTileRenderer(Features.Site()), 128) { RenderInline = true };
        var tile = WebMercator.TileAt(Local.Origin, 17);

        var first = source.Fetch(tile);
        var second = source.Fetch(tile);

        Assert.Equal(TileFetchState.Ready, first.State);
        // The same fetch object comes back, not an equal one, and the count of one shows that
        // nothing was drawn again.
        Assert.Same(first, second);
        Assert.Equal(1, source.ProducedCount);
        Assert.Equal((128, 128), (first.Texture!.Width, first.Texture.Height));
    }

    [Fact]
    public void The_least_recently_used_tile_leaves_the_memory_first()
    {
        // Room for two tiles. After a, b, a the tile b is the one unused for longest, so c pushes
        // out b; evicting by age of creation would have dropped a.
        using var source = new VectorTileSource(new VectorTileRenderer(Features.Site()), 32, memoryTiles: 2) { RenderInline = true };
        var evicted = new List<string?>();
        source.TextureEvicted += t => evicted.Add(t?.Name);
        var a = new TileId(17, 1, 1);
        var b = new TileId(17, 1, 2);
        var c = new TileId(17, 1, 3);

        source.Fetch(a);
        source.Fetch(b);
        source.Fetch(a);
        source.Fetch(c);

        Assert.Equal(["site map 17/1/2"], evicted);
        Assert.Equal(3, source.ProducedCount);
        // Still in memory: the count stays at the three drawings made for a, b and c.
        source.Fetch(a);
        Assert.Equal(3, source.ProducedCount);
    }

    [Fact]
    public void Drawn_tiles_are_read_back_from_disk_and_a_damaged_file_is_drawn_again()
    {
        var renderer = new VectorTileRenderer(Features.Site());
        var tile = WebMercator.TileAt(Local.Origin, 17);
        byte[] drawn;
        string path;
        using (var source = new VectorTileSource(renderer, 64, _folder) { RenderInline = true })
        {
            // Copied out, so the comparison does not depend on a texture whose source has been
            // disposed.
            drawn = source.Fetch(tile).Texture!.Pixels.ToArray();
            path = source.DiskPath(tile)!;
            Assert.True(File.Exists(path));
        }

        // A new source starts with an empty memory, so its first fetch has to go to the disk.
        using (var again = new VectorTileSource(renderer, 64, _folder) { RenderInline = true })
        {
            Assert.Equal(drawn, again.Fetch(tile).Texture!.Pixels);
            Assert.Equal(1, again.DiskHits);
        }

        // Three bytes are too short for a PNG signature, which has eight. The tile must be drawn
        // afresh, not counted as a disk hit, and the file replaced with a valid picture.
        File.WriteAllBytes(path, [1, 2, 3]);
        using (var repaired = new VectorTileSource(renderer, 64, _folder) { RenderInline = true })
        {
            Assert.Equal(drawn, repaired.Fetch(tile).Texture!.Pixels);
            Assert.Equal(0, repaired.DiskHits);
            Assert.True(PictureCodec.IsPng(File.ReadAllBytes(path)));
        }
    }

    [Fact]
    public async Task Background_tiles_are_finished_by_the_main_thread_update()
    {
        using var source = new VectorTileSource(new VectorTileRenderer(Features.Site()), 64);
        var tiles = Enumerable.Range(0, 6).Select(i => new TileId(17, 66489 + i, 45616)).ToList();

        var fetches = tiles.Select(source.Fetch).ToList();
        // Holds even if a worker is quick, because a drawn tile is not marked Ready until the
        // update that DrainAsync runs.
        Assert.All(fetches, f => Assert.Equal(TileFetchState.Pending, f.State));
        await source.DrainAsync(TimeSpan.FromSeconds(30));

        Assert.All(fetches, f => Assert.Equal(TileFetchState.Ready, f.State));
        Assert.Equal(0, source.PendingCount);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
