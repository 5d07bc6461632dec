using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

/// <summary>Which tiles a view wants: the ground rectangle runs from the centre of one tile to the centre of another.</summary>
public sealed class TileWindowTests
{
    private const int Zoom = 18;

    [Theory]
    // x0, y0, x1, y1 of the view's tiles; load margin; most tiles → the window.
    [InlineData(1000, 2000, 1002, 2001, 1, 256, 1000, 2000, 1002, 2001, 1)]
    [InlineData(1000, 2000, 1002, 2001, 1, 20, 1000, 2000, 1002, 2001, 1)] // 5 × 4 with the margin: exactly the most
    [InlineData(1000, 2000, 1002, 2001, 1, 19, 1000, 2000, 1002, 2001, 0)] // the margin goes first
    [InlineData(1000, 2000, 1002, 2001, 3, 30, 1000, 2000, 1002, 2001, 1)] // and narrows one tile at a time
    [InlineData(1000, 2000, 1009, 2001, 1, 8, 1003, 2000, 1006, 2001, 0)] // then the long side shrinks about the centre
    [InlineData(1000, 2000, 1004, 2004, 0, 4, 1002, 2001, 1002, 2003, 0)] // a square: x first, then whichever is longer
    [InlineData(1000, 2000, 1000, 2000, -2, 256, 1000, 2000, 1000, 2000, 0)] // a negative margin is none
    public void The_view_and_its_margin_are_narrowed_to_the_most_tiles(
        int x0, int y0, int x1, int y1, int loadMargin, int maxTiles, int minX, int minY, int maxX, int maxY, int margin)
    {
        var a = WebMercator.TileCenter(new TileId(Zoom, x0, y0));
        var b = WebMercator.TileCenter(new TileId(Zoom, x1, y1));
        var min = new MercatorXY(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
        var max = new MercatorXY(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));

        var window = TileWindow.Covering(min, max, Zoom, loadMargin, maxTiles);

        Assert.Equal(new TileWindow(minX, minY, maxX, maxY, margin), window);
    }
}
