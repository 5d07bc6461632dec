using Quorvane.App.Site;
using Quorvane.Platform.Map;

namespace Quorvane.App.Tests.Map;

public sealed class SiteTileTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    public void A_tile_with_the_river_shows_water_where_the_river_is_and_land_beside_it(int zoom)
    {
        var renderer = SiteMapStyle.Renderer(MapScene.Site.Features);
        var river = MapScene.Site.RiverPoly;
        var inRiver = new LatLon((river[2].Latitude + river[7].Latitude) / 2, (river[2].Longitude + river[3].Longitude) / 2);
        var onBank = new LatLon(((river[2].Latitude + river[3].Latitude) / 2) - 0.00008, inRiver.Longitude);
        var tile = Conversions.LatLonToTileId(inRiver, zoom);
        Assert.Equal(tile, Conversions.LatLonToTileId(onBank, zoom));

        var canvas = renderer.Render(tile, 256);

        Assert.Equal(renderer.Style.Water, canvas.GetPixel(X(inRiver, tile), Y(inRiver, tile)));
        Assert.NotEqual(renderer.Style.Water, canvas.GetPixel(X(onBank, tile), Y(onBank, tile)));
    }

    [Fact]
    public void The_museum_has_its_own_colour()
    {
        var renderer = SiteMapStyle.Renderer(MapScene.Site.Features);
        var atrium = MapScene.Site.Pois[0].Position;
        var tile = Conversions.LatLonToTileId(atrium, 18);

        var canvas = renderer.Render(tile, 256);

        Assert.Equal(renderer.Style.HighlightedBuilding, canvas.GetPixel(X(atrium, tile), Y(atrium, tile)));
    }

    [Fact]
    public void The_map_scene_lays_tiles_and_draws_them()
    {
        // Drawn inside the fetch: background drawing races the manual clock when the machine is busy.
        using var host = MapScene.Open(before: h => h.Runtime.Services.Set(new MapTileSettings { TilePixels = 64, RenderInline = true }));
        var map = host.Map();

        Assert.True(host.RunUntil(() => map.AllVisibleTilesReady, 10));

        Assert.NotEmpty(map.LoadedTiles);
        Assert.All(map.LoadedTiles, id => Assert.Equal(map.AbsoluteZoom + 2, id.Zoom));
        Assert.Equal("", map.Attribution);
        Assert.Null(host.Find("Attribution"));
    }

    private static int X(LatLon p, TileId tile) => (int)(Conversions.LatLonToPixels(p, tile.Zoom).X - (tile.X * 256));

    private static int Y(LatLon p, TileId tile) => (int)(Conversions.LatLonToPixels(p, tile.Zoom).Y - (tile.Y * 256));
}
