/*
 * Paints map tiles from a small made-up site and reads single pixels back where a feature is known
 * to lie. Places are given in metres east and north of Local.Origin, turned into a tile by
 * Conversions and into a pixel of that tile by PixelOf. Expected colours come from the renderer's
 * own style, so a new palette does not break the tests. Line width, the highlight colour, the data
 * fingerprint and the conversion between pixels and positions in an area picture are checked as
 * well.
 */
using Quorvane.Platform.Map;

namespace Quorvane.Platform.Tests.Map;

public sealed class VectorTileRendererTests
{
    private const int Size = 256;

    [Theory]
    [InlineData(0, 40, "water")]
    [InlineData(-150, -150, "lawn")]
    [InlineData(0, -100, "path")]
    [InlineData(50, -50, "tree")]
    [InlineData(0, 120, "background")]
    public void A_tile_shows_each_feature_in_its_colour_where_it_lies(double east, double north, string kind)
    {
        var renderer = new VectorTileRenderer(Features.Site());
        var at = Local.P(east, north);
        // The tile is chosen from the point itself, so the point falls inside the picture
        // whichever tile that is.
        var tile = Conversions.LatLonToTileId(at, 17);

        var canvas = renderer.Render(tile, Size);

        var style = renderer.Style;
        // The "background" case reaches the default arm: it names a spot where no feature is
        // drawn.
        var expected = kind switch
        {
            "water" => style.Water,
            "lawn" => style.Lawn,
            "path" => style.Path,
            "tree" => style.Tree,
            _ => style.Background,
        };
        var (x, y) = PixelOf(at, tile);
        Assert.Equal(expected, canvas.GetPixel(x, y));
    }

    [Fact]
    public void Paths_are_as_wide_as_the_ground_says_at_every_zoom()
    {
        var renderer = new VectorTileRenderer([Features.Line("path", 4, Local.P(-300, 0), Local.P(300, 0))]);
        foreach (var zoom in new[] { 17, 18, 19 })
        {
            var tile = Conversions.LatLonToTileId(Local.Origin, zoom);
            var canvas = renderer.Render(tile, Size);
            var (x, y) = PixelOf(Local.Origin, tile);
            var painted = 0;
            // The path runs east to west through the origin, so a column of pixels crosses it at a
            // right angle and the count is its width.
            for (var row = 0; row < Size; row++)
            {
                if (canvas.GetPixel(x, row) == renderer.Style.Path)
                {
                    painted++;
                }
            }

            // 4 ground metres in Mercator metres at this latitude, in pixels of this zoom (less the anti-aliased rims).
            var expected = 4 / Math.Cos(Local.Origin.Latitude * Math.PI / 180) / (Conversions.TileSizeMeters(zoom) / Size);
            // Each zoom step halves the metres per pixel, so the expected width doubles from 17 to
            // 18 and again to 19. Only pixels of the exact path colour were counted, hence the
            // wider margin below than above.
            Assert.InRange(painted, expected - 2, expected + 1);
            _ = y;
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("gallery", true)]
    [InlineData("other", false)]
    public void Only_buildings_with_the_styles_highlight_flag_take_the_highlight_colour(string? flag, bool highlighted)
    {
        // The building carries the "gallery" flag in all three cases; only the flag the style asks
        // for changes. Null asks for none, and "other" is one this building lacks.
        var building = new MapFeature(
            MapGeometryType.Polygon,
            [[Local.P(-20, -20), Local.P(20, -20), Local.P(20, 20), Local.P(-20, 20), Local.P(-20, -20)]],
            new Dictionary<string, string> { ["kind"] = "building", ["gallery"] = "true" });
        var renderer = new VectorTileRenderer([building], new MapStyle { HighlightFlag = flag });
        var tile = Conversions.LatLonToTileId(Local.P(0, 0), 18);

        var (x, y) = PixelOf(Local.P(0, 0), tile);
        var pixel = renderer.Render(tile, Size).GetPixel(x, y);

        Assert.Equal(highlighted ? renderer.Style.HighlightedBuilding : renderer.Style.Building, pixel);
    }

    [Fact]
    public void The_fingerprint_follows_the_data()
    {
        // Two renderers built from separate calls must agree, so the fingerprint has to depend on
        // the features and not on the instance.
        var a = new VectorTileRenderer(Features.Site());
        var b = new VectorTileRenderer(Features.Site());
        var c = new VectorTileRenderer(Features.Site().Take(3));

        Assert.Equal(a.Fingerprint, b.Fingerprint);
        Assert.NotEqual(a.Fingerprint, c.Fingerprint);
    }

    [Fact]
    public void An_area_picture_converts_its_pixels_back_to_positions()
    {
        var renderer = new VectorTileRenderer(Features.Site());
        var area = new BoundingBox(Local.P(0, -200).Latitude, Local.P(-300, 0).Longitude, Local.P(0, 100).Latitude, Local.P(300, 0).Longitude);

        var image = MapAreaImage.Render(renderer, area, 300, 300);

        Assert.Equal(300, image.Width);
        // The area is 600 m wide and 300 m high, so a width of 300 pixels gives about 150 rows,
        // with two either way for rounding.
        Assert.InRange(image.Height, 148, 152);
        var river = image.LatLonToPixel(Local.P(0, 40));
        Assert.Equal(renderer.Style.Water, image.Canvas.GetPixel((int)river.X, (int)river.Y));
        // The unrounded pixel goes back in, so only the error of the two conversions is measured,
        // not the size of a pixel.
        Local.Near(Local.P(0, 40), image.PixelToLatLon(river), 0.01);
    }

    /// <summary>
    /// Takes the tile's corner from the point's pixel position on the whole map and scales the rest
    /// to the picture: a point halfway across its tile gives 0.5 * 256 = 128. The tile must contain
    /// the point, or the result lies outside 0 to 255.
    /// </summary>
    private static (int X, int Y) PixelOf(LatLon at, TileId tile)
    {
        var p = Conversions.LatLonToPixels(at, tile.Zoom);
        var scale = Size / (double)Conversions.TileSize;
        return ((int)((p.X - (tile.X * Conversions.TileSize)) * scale), (int)((p.Y - (tile.Y * Conversions.TileSize)) * scale));
    }
}
