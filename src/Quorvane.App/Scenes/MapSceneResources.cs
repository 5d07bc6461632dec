using Quorvane.App.Site;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Scenes;

/// <summary>
/// What the map scene keeps from one visit to the next: the site data, the tile source with its
/// cache of drawn tiles, and the walking-directions service. Made on the first visit and held by
/// the runtime's services, which dispose it with the app.
/// </summary>
internal sealed class MapSceneResources : IDisposable
{
    private MapSceneResources(SiteData site, IMapTileSource tiles)
    {
        Site = site;
        Tiles = tiles;
        Directions = new WalkingRoutes(site.Footpaths);
    }

    public SiteData Site { get; }

    public IMapTileSource Tiles { get; }

    public WalkingRoutes Directions { get; }

    public static MapSceneResources For(Runtime runtime)
    {
        if (runtime.Services.Find<MapSceneResources>() is { } existing)
        {
            return existing;
        }

        // The host loads and checks the site before anything runs; a runtime without it loads it here.
        var site = runtime.Services.Find<SiteData>() ?? SiteLoader.Load(Path.Combine(runtime.App.AssetFolder, "site"));
        var settings = runtime.Services.Find<MapTileSettings>() ?? new MapTileSettings();
        var cacheFolder = settings.CacheFolder ?? Path.Combine(runtime.App.DataFolder, "map-tiles");
        IMapTileSource tiles;
        if (settings.UrlTemplate is not null)
        {
            tiles = new RasterTileSource(new MapTileSettings
            {
                UrlTemplate = settings.UrlTemplate,
                Attribution = settings.Attribution,
                Subdomains = settings.Subdomains,
                MaxZoom = settings.MaxZoom,
                TilePixels = settings.TilePixels,
                CacheFolder = cacheFolder,
                MaxAge = settings.MaxAge,
                Timeout = settings.Timeout,
                UserAgent = settings.UserAgent,
                MemoryTiles = settings.MemoryTiles,
                RenderInline = false,
            }, log: runtime.Log);
        }
        else
        {
            tiles = new VectorTileSource(
                SiteMapStyle.Renderer(site.MapFeatures),
                settings.TilePixels,
                settings.CacheOfflineTilesOnDisk ? cacheFolder : null,
                settings.MemoryTiles,
                runtime.Log)
            {
                RenderInline = settings.RenderInline,
            };
        }

        var resources = new MapSceneResources(site, tiles);
        runtime.Services.Set(resources);
        runtime.Services.Set<IRouteService>(resources.Directions);
        return resources;
    }

    public void Dispose() => Tiles.Dispose();
}
