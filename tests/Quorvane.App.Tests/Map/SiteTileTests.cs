/*
 * Checks the drawn site map, from single tiles up to what fills the phone's screen. The first
 * tests render one tile and read the pixel under a known coordinate, using the X and Y helpers.
 * Another opens the map scene and waits for its tiles. The last works out the ground the camera
 * sees, renders that area with the same site style and counts pixels left in the background
 * colour.
 */
using System.Numerics;
using Quorvane.App.Scenes;
using Quorvane.App.Site;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class SiteTileTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    public void A_tile_with_the_river_shows_water_where_the_river_is_and_land_beside_it(int zoom)
    {
        var renderer = SiteMapStyle.Renderer(MapScene.Site.MapFeatures);
        var river = MapScene.Site.RiverPoly;
        // Halfway in latitude between vertex 2 on the south bank and vertex 7, at the longitude of
        // the middle of the edge from 2 to 3. The bank point below shares that longitude but lies
        // 0.00008 degrees, about 9 m, south of the edge.
        var inRiver = new LatLon((river[2].Latitude + river[7].Latitude) / 2, (river[2].Longitude + river[3].Longitude) / 2);
        var onBank = new LatLon(((river[2].Latitude + river[3].Latitude) / 2) - 0.00008, inRiver.Longitude);
        var tile = WebMercator.TileAt(inRiver, zoom);
        // One tile is rendered for both points, so they have to fall in the same one or the second
        // pixel lookup would leave the canvas.
        Assert.Equal(tile, WebMercator.TileAt(onBank, zoom));

        using var canvas = renderer.Render(tile, 256);

        Assert.Equal(renderer.Style.Water, canvas.GetPixel(X(inRiver, tile), Y(inRiver, tile)));
        Assert.NotEqual(renderer.Style.Water, canvas.GetPixel(X(onBank, tile), Y(onBank, tile)));
    }

    [Fact]
    public void The_museum_has_its_own_colour()
    {
        var renderer = SiteMapStyle.Renderer(MapScene.Site.MapFeatures);
        // The first POI's position has to lie on the museum building, since the pixel there is
        // expected in the highlight colour.
        var atrium = MapScene.Site.Pois[0].Position;
        var tile = WebMercator.TileAt(atrium, 18);

        using var canvas = renderer.Render(tile, 256);

        Assert.Equal(renderer.Style.HighlightedBuilding, canvas.GetPixel(X(atrium, tile), Y(atrium, tile)));
    }

    [Fact]
    public void The_map_scene_lays_tiles_and_draws_them()
    {
        // Drawn inside the fetch: background drawing races the manual clock when the machine is busy.
        using var host = MapScene.Open(before: h => h.Runtime.Services.Set(new MapTileSettings { TilePixels = 64, RenderInline = true }));
        var map = host.Map();

        Assert.True(host.RunUntil(() => map.AllVisibleTilesReady, 10));

        // This comes before the zoom check because Assert.All passes on an empty collection.
        Assert.NotEmpty(map.LoadedTiles);
        Assert.All(map.LoadedTiles, id => Assert.Equal(map.WholeZoom + 2, id.Zoom));
        Assert.Equal("", map.Attribution);
        Assert.Null(host.Find("Attribution"));
    }

    /// <summary>Where the phone is when the map frames itself: each corner of the museum's box (just inside), a POI.</summary>
    public static TheoryData<string> Framings => new() { "south-west", "south-east", "north-west", "north-east", "Heron Bridge", "lowest zoom" };

    /// <summary>
    /// The cases put the phone at extreme places in the museum's box, since the map frames itself
    /// by where the phone is. The lowest zoom starts from the centre and then shows the widest
    /// area.
    /// </summary>
    [Theory]
    [MemberData(nameof(Framings))]
    public void The_town_fills_the_phone_screen_wherever_the_map_frames_itself(string framing)
    {
        var box = MapScene.Site.MuseumBbox;
        // In degrees, about 22 m of latitude, which keeps the corner fixes inside the box.
        const double In = 0.0002;
        var at = framing switch
        {
            "south-west" => new LatLon(box.South + In, box.West + In),
            "south-east" => new LatLon(box.South + In, box.East - In),
            "north-west" => new LatLon(box.North - In, box.West + In),
            "north-east" => new LatLon(box.North - In, box.East - In),
            "Heron Bridge" => MapScene.Site.Pois[3].Position,
            _ => box.Center,
        };
        using var host = MapScene.Open(at);
        var map = host.Map();
        if (framing == "lowest zoom")
        {
            // As far out as the visitor can zoom.
            map.SetZoom(MapSceneBuilder.LowestZoom);
            host.Step(2);
        }

        // The ground the camera sees: its screen's corners met with the map's plane.
        var camera = map.ViewCamera!;
        var corners = new[] { Vector2.Zero, new Vector2(camera.ViewWidth, 0), new Vector2(0, camera.ViewHeight), new Vector2(camera.ViewWidth, camera.ViewHeight) }
            .Select(c =>
            {
                var ray = camera.RayThroughScreen(c);
                // The ray meets the plane at t = (plane height - origin height) / direction
                // height. From a height of 100 with a direction Y of -0.5 and the plane at 0, t is
                // 200. A level ray would divide by zero, so the camera must look towards the
                // ground at its four corners.
                var hit = ray.Origin + (ray.Direction * ((map.Transform.Position.Y - ray.Origin.Y) / ray.Direction.Y));
                return map.WorldToGeo(hit);
            }).ToList();
        // An upright box round the four ground points. With a tilted or turned camera it covers
        // more than the screen shows, which makes the check stricter.
        var screen = new BoundingBox(corners.Min(c => c.Latitude), corners.Min(c => c.Longitude), corners.Max(c => c.Latitude), corners.Max(c => c.Longitude));
        var renderer = SiteMapStyle.Renderer(MapScene.Site.MapFeatures);
        var image = MapAreaImage.Render(renderer, screen, 216, 468);

        // Outside the museum's grounds (whose own ground is the site's business) no pixel is bare.
        var bare = 0;
        var outside = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // The half-pixel offset tests the pixel's centre, so pixels on the border are not
                // assigned by their top left corner.
                if (box.Contains(image.PixelToLatLon(new Vector2(x + 0.5f, y + 0.5f))))
                {
                    continue;
                }

                outside++;
                if (image.GetPixel(x, y) == renderer.Style.Background)
                {
                    bare++;
                }
            }
        }

        // Guards against an empty success: with few pixels outside the grounds, finding none bare
        // would prove little. The image has 216 x 468 = 101088 pixels, so more than 33696 must lie
        // outside.
        Assert.True(outside > image.Width * image.Height / 3, $"the screen at zoom {map.Zoom:0.00} shows little beyond the grounds ({outside} of {image.Width * image.Height} pixels)");
        Assert.True(bare == 0, $"at zoom {map.Zoom:0.00} {bare} of {outside} pixels round the grounds are bare ground ({screen.South:0.0000}, {screen.West:0.0000} .. {screen.North:0.0000}, {screen.East:0.0000})");
    }

    /// <summary>
    /// Turns a coordinate into a pixel column within its tile by taking off the tile's left edge.
    /// World pixel 1000.7 in tile column 3 gives 1000.7 - 768, cut to 232. The 256 must match the
    /// size passed to Render.
    /// </summary>
    private static int X(LatLon p, TileId tile) => (int)(WebMercator.LatLonToPixels(p, tile.Zoom).X - (tile.X * 256));

    private static int Y(LatLon p, TileId tile) => (int)(WebMercator.LatLonToPixels(p, tile.Zoom).Y - (tile.Y * 256));
}
