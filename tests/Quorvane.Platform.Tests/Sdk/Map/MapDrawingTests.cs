/*
 * Checks the small canvas that map tiles are painted on, by reading back single pixels. Shapes are
 * first gathered with the Add methods, and EndLayer then paints them together in one colour.
 * Because of that order overlapping shapes in a layer are not blended twice. Canvas rows count
 * from the top, while the finished texture counts them from the bottom.
 */
using System.Numerics;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class MapDrawingTests
{
    private static readonly MapColor White = new(255, 255, 255);
    private static readonly MapColor Red = new(255, 0, 0);

    [Fact]
    public void Polygon_fill_is_even_odd_so_an_inner_ring_is_a_hole()
    {
        using var canvas = new MapDrawing(40, 40);
        canvas.Clear(White);
        Vector2[] outer = [new(4, 4), new(36, 4), new(36, 36), new(4, 36)];
        // The inner ring runs the same way round as the outer one. A winding-number fill would
        // therefore paint it; only the even-odd rule leaves a hole.
        Vector2[] inner = [new(14, 14), new(26, 14), new(26, 26), new(14, 26)];
        canvas.AddPolygon([outer, inner]);
        canvas.EndLayer(Red);

        Assert.Equal(Red, canvas.GetPixel(8, 8));
        Assert.Equal(White, canvas.GetPixel(20, 20));
        Assert.Equal(White, canvas.GetPixel(1, 1));
    }

    [Fact]
    public void A_pixel_half_covered_by_an_edge_is_blended_half_way()
    {
        using var canvas = new MapDrawing(10, 10);
        canvas.Clear(White);
        canvas.AddPolygon([[new Vector2(0, 0), new Vector2(4.5f, 0), new Vector2(4.5f, 10), new Vector2(0, 10)]]);
        canvas.EndLayer(Red);

        Assert.Equal(Red, canvas.GetPixel(3, 5));
        // The edge at 4.5 cuts pixel 4 in half, so green falls from 255 to about 128. The range
        // leaves room for how the coverage is sampled.
        Assert.InRange(canvas.GetPixel(4, 5).G, 120, 135);
        Assert.Equal(White, canvas.GetPixel(5, 5));
    }

    [Fact]
    public void A_thick_polyline_covers_its_width_and_merges_at_its_joint()
    {
        using var canvas = new MapDrawing(40, 40);
        canvas.Clear(White);
        // Six pixels wide, the level part covers rows 17 to 23, which leaves the pixel at row 25
        // white.
        canvas.AddPolyline([new Vector2(5, 20), new Vector2(20, 20), new Vector2(20, 35)], 6f);
        canvas.EndLayer(new MapColor(255, 0, 0, 128));

        // Inside the stroke the half-transparent red is laid once, also where the two segments meet.
        var along = canvas.GetPixel(12, 20);
        var joint = canvas.GetPixel(20, 20);
        Assert.Equal(along, joint);
        // One coat at alpha 128 leaves green at about 127; a second coat at the joint would bring
        // it down to about 63.
        Assert.InRange(along.G, 120, 135);
        Assert.Equal(White, canvas.GetPixel(12, 25));
    }

    [Fact]
    public void A_disc_is_round()
    {
        using var canvas = new MapDrawing(40, 40);
        canvas.Clear(White);
        canvas.AddDisc(new Vector2(20, 20), 10);
        canvas.EndLayer(Red);

        Assert.Equal(Red, canvas.GetPixel(20, 12));
        Assert.Equal(Red, canvas.GetPixel(27, 20));
        // This pixel is about 12 from the centre, beyond the radius of 10, but a square of the
        // same half-width would cover it.
        Assert.Equal(White, canvas.GetPixel(28, 28));
    }

    [Fact]
    public void The_texture_has_its_rows_from_the_bottom()
    {
        using var canvas = new MapDrawing(4, 4);
        canvas.Clear(White);
        canvas.AddPolygon([[new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 1), new Vector2(0, 1)]]);
        canvas.EndLayer(Red);

        var texture = canvas.ToTexture();

        // Row 0 of a canvas four rows high becomes texture row 3.
        Assert.Equal(Quorvane.Engine.Mathematics.Color.FromRgb(255, 0, 0), texture.GetPixel(0, 3));
        Assert.Equal(Quorvane.Engine.Mathematics.Color.White, texture.GetPixel(0, 0));
    }
}
