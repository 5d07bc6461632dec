namespace Quorvane.Sdk.Map;

/// <summary>
/// How the map gets its tiles. Without a <see cref="UrlTemplate"/> (the default) the map draws
/// the site's own vector map offline; with one it downloads raster tiles from that address.
/// </summary>
public sealed class MapTileSettings
{
    /// <summary>
    /// An XYZ raster tile address with {z}, {x} and {y} (and optionally {s} for a subdomain), for
    /// example "https://tiles.example.org/{z}/{x}/{y}.png"; null for the offline map.
    /// </summary>
    public string? UrlTemplate { get; init; }

    /// <summary>The credit the tile provider asks for, shown on the map.</summary>
    public string Attribution { get; init; } = "";

    /// <summary>Subdomains substituted for {s}, in turn.</summary>
    public IReadOnlyList<string> Subdomains { get; init; } = ["a", "b", "c"];

    /// <summary>The deepest zoom the raster provider serves.</summary>
    public int MaxZoom { get; init; } = 19;

    /// <summary>Edge of a tile's texture: the raster provider's tile size, or the size the offline map draws.</summary>
    public int TilePixels { get; init; } = 512;

    /// <summary>Folder of the tile caches on disk; null keeps tiles in memory only (raster tiles then go to a temporary folder).</summary>
    public string? CacheFolder { get; init; }

    /// <summary>Keep the offline tiles on disk as well (under <see cref="CacheFolder"/>).</summary>
    public bool CacheOfflineTilesOnDisk { get; init; }

    /// <summary>How long a downloaded tile is used before it is fetched again.</summary>
    public TimeSpan MaxAge { get; init; } = TimeSpan.FromDays(7);

    /// <summary>Time-out of one tile download.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The User-Agent of tile downloads; tile providers ask that it names the app.</summary>
    public string UserAgent { get; init; } = "QuorvaneArtWalk/1.0 (desktop edition)";

    /// <summary>Tiles kept in memory.</summary>
    public int MemoryTiles { get; init; } = 96;

    /// <summary>Draw or download tiles inside the request instead of in the background (tests, measurements).</summary>
    public bool RenderInline { get; init; }
}
