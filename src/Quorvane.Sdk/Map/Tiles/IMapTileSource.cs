namespace Quorvane.Sdk.Map;

/// <summary>
/// Where the map view's tiles come from. <see cref="Fetch"/> answers at once from the source's
/// memory cache or starts the work; <see cref="Update"/>, called on the main thread every frame,
/// turns finished work into textures.
/// </summary>
public interface IMapTileSource : IDisposable
{
    /// <summary>A short name for the log.</summary>
    string Name { get; }

    /// <summary>The credit the map must show for this source; empty when none is needed.</summary>
    string Attribution { get; }

    /// <summary>The deepest zoom the source has tiles for.</summary>
    int MaxZoom { get; }

    /// <summary>Edge of a tile's texture, pixels.</summary>
    int TilePixels { get; }

    /// <summary>Tiles asked for and not yet finished.</summary>
    int PendingCount { get; }

    TileFetch Fetch(TileId tile);

    /// <summary>Drops a pending tile that is no longer wanted, if its work has not started.</summary>
    void Cancel(TileId tile);

    /// <summary>Main thread: finishes tiles whose work is done.</summary>
    void Update();
}
