/*
 * Draws small sets of map features with VectorTileRenderer and compares single pixels with the
 * colours of the renderer's style. A typical test places features by metres east and north of a
 * local origin, asks WebMercator for the tile that holds the point of interest, renders it, and
 * uses PixelOf to find the pixel to read. The seam test compares two neighbouring tiles with one
 * larger drawing, and the last tests cover the data fingerprint and the area picture. Sample
 * points lie well inside a shape where an exact colour is expected, since anti-aliasing blends the
 * pixels on its border.
 */
using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class VectorTileRendererTests
{
    /// <summary>
    /// Side of the rendered tiles in pixels; PixelOf scales by it too, so both must use the same
    /// value.
    /// </summary>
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
        // The tile is chosen from the point itself, so the pixel read lies inside the drawing
        // however far the point is from the origin.
        var tile = WebMercator.TileAt(at, 17);

        using var canvas = renderer.Render(tile, Size);

        var style = renderer.Style;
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

    /// <summary>
    /// The path runs east to west, so counting path pixels down the origin's column measures its
    /// width. The width in pixels should double with each zoom level.
    /// </summary>
    [Fact]
    public void Paths_are_as_wide_as_the_ground_says_at_every_zoom()
    {
        var renderer = new VectorTileRenderer([Features.Line("path", 4, Local.P(-300, 0), Local.P(300, 0))]);
        foreach (var zoom in new[] { 17, 18, 19 })
        {
            var tile = WebMercator.TileAt(Local.Origin, zoom);
            using var canvas = renderer.Render(tile, Size);
            var (x, y) = PixelOf(Local.Origin, tile);
            var painted = 0;
            for (var row = 0; row < Size; row++)
            {
                if (canvas.GetPixel(x, row) == renderer.Style.Path)
                {
                    painted++;
                }
            }

            // 4 ground metres in Mercator metres at this latitude, in pixels of this zoom (less the anti-aliased rims).
            var expected = 4 / Math.Cos(Local.Origin.Latitude * Math.PI / 180) / (WebMercator.TileSizeMeters(zoom) / Size);
            // Blended rim pixels do not equal the path colour and are not counted, so the range
            // reaches further below the expected width than above it.
            Assert.InRange(painted, expected - 2, expected + 1);
            _ = y;
        }
    }

    /// <summary>
    /// The flag names a property that the building must carry. The building here has "gallery", so
    /// no flag at all and a flag for another property both leave it in the plain colour.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("gallery", true)]
    [InlineData("other", false)]
    public void Only_buildings_with_the_styles_highlight_flag_take_the_highlight_colour(string? flag, bool highlighted)
    {
        var building = new MapFeature(
            MapGeometryType.Polygon,
            [[Local.P(-20, -20), Local.P(20, -20), Local.P(20, 20), Local.P(-20, 20), Local.P(-20, -20)]],
            new Dictionary<string, string> { ["kind"] = "building", ["gallery"] = "true" });
        var renderer = new VectorTileRenderer([building], new MapStyle { HighlightFlag = flag });
        var tile = WebMercator.TileAt(Local.P(0, 0), 18);

        var (x, y) = PixelOf(Local.P(0, 0), tile);
        using var drawing = renderer.Render(tile, Size);
        var pixel = drawing.GetPixel(x, y);

        Assert.Equal(highlighted ? renderer.Style.HighlightedBuilding : renderer.Style.Building, pixel);
    }

    /// <summary>
    /// A crop picks its own colour from FieldColours; one without an entry there, such as
    /// "moonflowers", falls back to the general field colour.
    /// </summary>
    [Theory]
    [InlineData("field", null, "field")]
    [InlineData("field", "wheat", "wheat")]
    [InlineData("field", "moonflowers", "field")]
    [InlineData("wood", null, "wood")]
    [InlineData("block", null, "block")]
    [InlineData("square", null, "square")]
    public void A_town_area_shows_in_its_colour(string kind, string? crop, string expected)
    {
        var properties = new Dictionary<string, string> { ["kind"] = kind };
        if (crop is not null)
        {
            properties["crop"] = crop;
        }

        var area = new MapFeature(MapGeometryType.Polygon, [[Local.P(-60, -60), Local.P(60, -60), Local.P(60, 60), Local.P(-60, 60), Local.P(-60, -60)]], properties);
        var renderer = new VectorTileRenderer([area]);
        var tile = WebMercator.TileAt(Local.Origin, 18);
        using var drawing = renderer.Render(tile, Size);

        var (x, y) = PixelOf(Local.Origin, tile);
        var style = renderer.Style;
        Assert.Equal(
            expected switch
            {
                "wheat" => style.FieldColours["wheat"],
                "field" => style.Field,
                "wood" => style.Wood,
                "block" => style.Block,
                _ => style.Square,
            },
            drawing.GetPixel(x, y));
    }

    [Fact]
    public void Main_streets_are_drawn_in_their_colour_over_the_minor_ones_with_a_casing_round_both()
    {
        var main = Features.Line("street", 10, Local.P(-200, 0), Local.P(200, 0));
        var minor = Features.Line("street", 6, Local.P(0, -200), Local.P(0, 200));
        // Same line as before with the "main" property added to a copy of its properties.
        var withFlag = new MapFeature(main.GeometryType, main.Parts, new Dictionary<string, string>(main.Properties) { ["main"] = "true" });
        // The main street comes first in the list, so its colour at the crossing shows that the
        // drawing order follows the kind of street and not the order of the data.
        var renderer = new VectorTileRenderer([withFlag, minor]);
        var tile = WebMercator.TileAt(Local.Origin, 18);
        using var drawing = renderer.Render(tile, Size);
        var style = renderer.Style;

        var (x, y) = PixelOf(Local.Origin, tile);
        Assert.Equal(style.MainStreet, drawing.GetPixel(x, y));
        // 40 m north of the crossing, clear of the main street, whose half width is 5 m.
        var (mx, my) = PixelOf(Local.P(0, 40), tile);
        Assert.Equal(style.Street, drawing.GetPixel(mx, my));

        // Beside the minor street, past its half width but within its casing.
        var metresPerPixel = WebMercator.TileSizeMeters(18) / Size * Math.Cos(Local.Origin.Latitude * Math.PI / 180);
        var (ex, ey) = PixelOf(Local.P(3 + (0.8 * metresPerPixel), 40), tile);
        // The pixel may be a blend of casing and neighbour, so the test rules out both plain
        // colours instead of expecting an exact one.
        Assert.NotEqual(style.Street, drawing.GetPixel(ex, ey));
        Assert.NotEqual(style.Background, drawing.GetPixel(ex, ey));
    }

    [Fact]
    public void Two_areas_of_water_that_overlap_show_no_bank_between_them()
    {
        // The site's river and the town's, overlapping by 10 m at x = 0.
        var site = Features.Polygon("water", Local.P(-200, -20), Local.P(5, -20), Local.P(5, 20), Local.P(-200, 20));
        var town = Features.Polygon("water", Local.P(-5, -20), Local.P(200, -20), Local.P(200, 20), Local.P(-5, 20));
        var renderer = new VectorTileRenderer([site, town]);
        var tile = WebMercator.TileAt(Local.Origin, 19);
        using var drawing = renderer.Render(tile, Size);

        // The samples pass over both inner edges, at 5 m and -5 m, where a bank would be drawn if
        // each area were outlined on its own.
        for (var east = -8.0; east <= 8; east += 0.5)
        {
            var (x, y) = PixelOf(Local.P(east, 0), tile);
            Assert.Equal(renderer.Style.Water, drawing.GetPixel(x, y));
        }

        // The bank still runs round the outside.
        var (bx, by) = PixelOf(Local.P(0, 20.3), tile);
        Assert.Equal(renderer.Style.WaterEdge, drawing.GetPixel(bx, by));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Adjacent_tiles_are_pieces_of_one_drawing_so_they_meet_without_a_seam(bool eastward)
    {
        // Shapes that cross the tiles' shared edge at an angle: a lawn's edge, a path, a tree, water.
        var renderer = new VectorTileRenderer(
        [
            Features.Polygon("lawn", Local.P(-170, -130), Local.P(140, -160), Local.P(160, 150), Local.P(-120, 170)),
            Features.Polygon("water", Local.P(-200, 5), Local.P(200, 35), Local.P(200, 60), Local.P(-200, 30)),
            Features.Line("path", 4, Local.P(-150, -120), Local.P(30, 10), Local.P(150, 140)),
            Features.Line("street", 9, Local.P(150, -150), Local.P(-150, 150)),
            Features.Tree(Local.P(1, 1)),
        ]);
        var a = WebMercator.TileAt(Local.Origin, 17);
        // Tile rows count southward, so Y + 1 is the tile below.
        var b = eastward ? new TileId(a.Zoom, a.X + 1, a.Y) : new TileId(a.Zoom, a.X, a.Y + 1);
        using var first = renderer.Render(a, Size);
        using var second = renderer.Render(b, Size);

        // One drawing over both tiles at the same scale.
        var scale = Size / WebMercator.TileSizeMeters(a.Zoom);
        using var whole = new MapDrawing(eastward ? 2 * Size : Size, eastward ? Size : 2 * Size);
        // Starts at the first tile's north-west corner, which puts that tile at (0, 0) of the
        // whole drawing and the second one Size pixels to the right or below.
        renderer.RenderArea(WebMercator.TileNorthWest(a), scale, whole);

        // The two rows (or columns) each side of the shared edge are what the one drawing has there.
        // Where a shape's anti-aliased border crosses the edge the rasteriser may round a pixel's
        // coverage a little differently in a tile than in the larger drawing (it clips what goes
        // beyond the picture); a seam would be a difference all along the edge.
        var total = 0;
        var off = 0;
        var count = 0;
        for (var k = 0; k < Size; k++)
        {
            // Each entry gives a tile, its row or column beside the edge, and the tile's offset in
            // the whole drawing. Four entries for 256 steps make 1024 compared pixels.
            foreach (var (tile, at, dx, dy) in new[] { (first, Size - 1, 0, 0), (second, 0, eastward ? Size : 0, eastward ? 0 : Size), (first, Size - 2, 0, 0), (second, 1, eastward ? Size : 0, eastward ? 0 : Size) })
            {
                var (x, y) = eastward ? (at, k) : (k, at);
                var p = tile.GetPixel(x, y);
                var q = whole.GetPixel(x + dx, y + dy);
                // The largest difference among the three colour channels, in levels of 0 to 255.
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                total += d;
                off += d > 3 ? 1 : 0;
                count++;
            }
        }

        // Of 1024 pixels at most 25 may differ by more than 3 levels. The average below catches a
        // faint difference spread along the whole edge, which this count would let through.
        Assert.True(off <= count / 40, $"{off} of {count} pixels along the tiles' edge differ from the whole drawing");
        Assert.True(total / (double)count < 1, $"the pixels along the tiles' edge differ from the whole drawing by {total / (double)count:0.00} levels on average");
    }

    [Fact]
    public void The_fingerprint_follows_the_data()
    {
        var a = new VectorTileRenderer(Features.Site());
        var b = new VectorTileRenderer(Features.Site());
        // The first three features alone, so different data must give a different fingerprint,
        // while two renderers over the same features agree.
        var c = new VectorTileRenderer(Features.Site().Take(3));

        Assert.Equal(a.Fingerprint, b.Fingerprint);
        Assert.NotEqual(a.Fingerprint, c.Fingerprint);
    }

    [Fact]
    public void An_area_picture_converts_its_pixels_back_to_positions()
    {
        var renderer = new VectorTileRenderer(Features.Site());
        // The corners go in as south, west, north and east: 600 m wide and 300 m high.
        var area = new BoundingBox(Local.P(0, -200).Latitude, Local.P(-300, 0).Longitude, Local.P(0, 100).Latitude, Local.P(300, 0).Longitude);

        var image = MapAreaImage.Render(renderer, area, 300, 300);

        Assert.Equal(300, image.Width);
        // 600 m over 300 pixels is 2 m a pixel, so 300 m of height come to about 150 pixels, with
        // a little room for rounding.
        Assert.InRange(image.Height, 148, 152);
        var river = image.LatLonToPixel(Local.P(0, 40));
        Assert.Equal(renderer.Style.Water, image.GetPixel((int)river.X, (int)river.Y));
        // The fractional pixel goes back unrounded; the whole numbers above serve just to read the
        // colour.
        Local.Near(Local.P(0, 40), image.PixelToLatLon(river), 0.01);
    }

    /// <summary>
    /// Takes the position in world pixels at the tile's zoom, subtracts the tile's north-west
    /// corner and scales to the rendered size; the cut to whole numbers picks the pixel that
    /// contains the point. If TilePixels were 512, an offset of 301 would give 150. The result is
    /// not clamped, so the position must lie inside the tile.
    /// </summary>
    private static (int X, int Y) PixelOf(LatLon at, TileId tile)
    {
        var p = WebMercator.LatLonToPixels(at, tile.Zoom);
        var scale = Size / (double)WebMercator.TilePixels;
        return ((int)((p.X - (tile.X * WebMercator.TilePixels)) * scale), (int)((p.Y - (tile.Y * WebMercator.TilePixels)) * scale));
    }
}
