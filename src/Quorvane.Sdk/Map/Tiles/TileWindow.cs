namespace Quorvane.Sdk.Map;

/// <summary>
/// A range of tiles of one zoom, from <see cref="MinX"/>, <see cref="MinY"/> to
/// <see cref="MaxX"/>, <see cref="MaxY"/> (inclusive, y growing southwards as tile numbers do),
/// with <see cref="Margin"/> more tiles laid round it.
/// </summary>
public readonly record struct TileWindow(int MinX, int MinY, int MaxX, int MaxY, int Margin)
{
    /// <summary>
    /// The tiles of <paramref name="zoom"/> under the ground rectangle <paramref name="min"/> ..
    /// <paramref name="max"/> (Mercator metres), with up to <paramref name="loadMargin"/> tiles
    /// round them, never more than <paramref name="maxTiles"/> in all: the margin narrows first,
    /// then the range itself shrinks about its centre, from its longer side (a camera looking at
    /// the horizon would otherwise ask for thousands). The range may reach past the edges of the
    /// world; a caller clamps it to the tiles that exist.
    /// </summary>
    public static TileWindow Covering(MercatorXY min, MercatorXY max, int zoom, int loadMargin, int maxTiles)
    {
        var (vx0, vy0) = TileOf(new MercatorXY(min.X, max.Y), zoom);
        var (vx1, vy1) = TileOf(new MercatorXY(max.X, min.Y), zoom);

        // Never more than MaxTiles: shrink the margins, then the view itself, around its centre.
        var margin = Math.Max(0, loadMargin);
        while (margin > 0 && (long)(vx1 - vx0 + 1 + (2 * margin)) * (vy1 - vy0 + 1 + (2 * margin)) > maxTiles)
        {
            margin--;
        }

        while ((long)(vx1 - vx0 + 1) * (vy1 - vy0 + 1) > maxTiles)
        {
            if (vx1 - vx0 >= vy1 - vy0)
            {
                vx0++;
                vx1--;
            }
            else
            {
                vy0++;
                vy1--;
            }
        }

        return new TileWindow(vx0, vy0, vx1, vy1, margin);
    }

    private static (int X, int Y) TileOf(MercatorXY meters, int zoom)
    {
        var p = WebMercator.MercatorToPixels(meters, zoom);
        return ((int)Math.Floor(p.X / WebMercator.TilePixels), (int)Math.Floor(p.Y / WebMercator.TilePixels));
    }
}
