/*
 * Builds the images that ClipRenderer lays on the hall's planes, the mounts and the paper. The
 * constructor draws them all, each helper making a canvas at a common scale, painting from back to
 * front and, except for Edge, blurring at the end to soften hard steps. Each helper has its own
 * seeded Random, so a texture is the same on every run, but adding or moving a draw from it
 * changes what is painted afterwards. The renderer reads them for every frame and disposes them
 * with itself.
 */
using OpenCvSharp;

namespace Quorvane.CameraClips;

/// <summary>
/// The pictures the clip's hall is drawn with, after the virtual atrium: a stone floor with joints
/// every 2 m, glass fronts on the north and south with steel mullions and the town behind them,
/// plastered end walls with doors and banners, a glass roof under beams, and the galleries' slabs.
/// Drawn once, from fixed seeds.
/// </summary>
internal sealed class HallTextures : IDisposable
{
    /// <summary>
    /// Sets the detail, not the size in the hall, since DrawPlane stretches a texture over its
    /// plane whatever its pixels. The 24 by 18 m floor becomes 1536 by 1152.
    /// </summary>
    private const int PixelsPerMetre = 64;

    public HallTextures()
    {
        // Sizes are in metres and should keep the proportions of the plane in DrawHall, or the
        // pattern looks stretched. Colours are in blue, green, red order.
        Floor = Stone(24, 18, 2, new Scalar(170, 184, 196), 101);
        Roof = Glass(24, 18, new Scalar(222, 204, 176), 2, 0, 102);
        NorthFront = Front(24, 15, 103);
        SouthFront = Front(24, 15, 104);
        WestWall = EndWall(18, 15, new Scalar(178, 198, 212), 105);
        EastWall = EndWall(18, 15, new Scalar(168, 190, 204), 106);
        Slab = Stone(24, 3, 3, new Scalar(208, 216, 222), 107);
        SlabEdge = Edge(24, 0.3, 108);
        // The joint spacing of 10 m is larger than the canvas, so the mount is a single stone with
        // joint lines just along its top and left edges.
        Mount = Stone(1, 2, 10, new Scalar(160, 174, 186), 109);
        Paper = new Mat(8, 8, MatType.CV_8UC3, new Scalar(240, 244, 246));
    }

    public Mat Floor { get; }

    public Mat Roof { get; }

    public Mat NorthFront { get; }

    public Mat SouthFront { get; }

    public Mat WestWall { get; }

    public Mat EastWall { get; }

    public Mat Slab { get; }

    public Mat SlabEdge { get; }

    public Mat Mount { get; }

    public Mat Paper { get; }

    public void Dispose()
    {
        // A texture added to the class must be added here too, or its native memory waits for the
        // finaliser.
        foreach (var m in new[] { Floor, Roof, NorthFront, SouthFront, WestWall, EastWall, Slab, SlabEdge, Mount, Paper })
        {
            m.Dispose();
        }
    }

    private static Mat Canvas(double w, double h, Scalar colour) =>
        new((int)(h * PixelsPerMetre), (int)(w * PixelsPerMetre), MatType.CV_8UC3, colour);

    private static Scalar Scale(Scalar c, double f) => new(c.Val0 * f, c.Val1 * f, c.Val2 * f);

    /// <summary>
    /// Shifts each channel by its own random amount from -by to by; the + 1 is there because Next
    /// excludes its upper bound. With 22, a channel of 208 ends between 186 and 230, and the clamp
    /// keeps it a valid byte.
    /// </summary>
    private static Scalar Vary(Random rng, Scalar c, int by) =>
        new(Math.Clamp(c.Val0 + rng.Next(-by, by + 1), 0, 255), Math.Clamp(c.Val1 + rng.Next(-by, by + 1), 0, 255), Math.Clamp(c.Val2 + rng.Next(-by, by + 1), 0, 255));

    private static Mat Stone(double w, double h, double joint, Scalar colour, int seed)
    {
        var rng = new Random(seed);
        var m = Canvas(w, h, colour);
        var (rows, cols) = (m.Rows, m.Cols);
        // The joint spacing in pixels: 2 m gives 128. It must come to at least 1, as both loops
        // over the stones advance by it.
        var step = (int)(joint * PixelsPerMetre);
        for (var y = 0; y < rows; y += step)
        {
            for (var x = 0; x < cols; x += step)
            {
                m.Rectangle(new Rect(x, y, step, step), Vary(rng, colour, 10), -1);
            }
        }

        // About three specks per square metre, 1296 on the floor. They come after the stones, so
        // they may cross from one to the next, and before the joints, which stay unbroken. They
        // also give the plain stone some detail that shifts with the camera.
        for (var i = 0; i < (int)(w * h * 3); i++)
        {
            var c = new Point(rng.Next(cols), rng.Next(rows));
            m.Circle(c, rng.Next(2, 7), Vary(rng, colour, 22), -1, LineTypes.AntiAlias);
        }

        for (var x = 0; x < cols; x += step)
        {
            m.Line(new Point(x, 0), new Point(x, rows), Scale(colour, 0.7), 2, LineTypes.AntiAlias);
        }

        for (var y = 0; y < rows; y += step)
        {
            m.Line(new Point(0, y), new Point(cols, y), Scale(colour, 0.7), 2, LineTypes.AntiAlias);
        }

        Cv2.GaussianBlur(m, m, new Size(0, 0), 0.8);
        return m;
    }

    /// <summary>
    /// Paints uneven panes, then steel bars over them. The beams and mullions are spacings in
    /// metres, and 0 leaves that set out; without the checks a step of 0 would loop for ever. The
    /// roof's spacing of 2 over 18 m gives nine beams.
    /// </summary>
    private static Mat Glass(double w, double h, Scalar colour, double beams, double mullions, int seed)
    {
        var rng = new Random(seed);
        var m = Canvas(w, h, colour);
        var (rows, cols) = (m.Rows, m.Cols);
        for (var i = 0; i < 30; i++)
        {
            var x = rng.Next(cols);
            var y = rng.Next(rows);
            m.Rectangle(new Rect(x, y, rng.Next(40, 300), rng.Next(40, 200)), Vary(rng, colour, 12), -1);
        }

        var steel = new Scalar(92, 82, 76);
        if (beams > 0)
        {
            for (double y = 0; y < h; y += beams)
            {
                m.Rectangle(new Rect(0, (int)(y * PixelsPerMetre), cols, 12), steel, -1);
            }
        }

        if (mullions > 0)
        {
            for (double x = 0; x < w; x += mullions)
            {
                m.Rectangle(new Rect((int)(x * PixelsPerMetre), 0, 8, rows), steel, -1);
            }
        }

        Cv2.GaussianBlur(m, m, new Size(0, 0), 1.0);
        return m;
    }

    private static Mat Front(double w, double h, int seed)
    {
        var rng = new Random(seed);
        var m = Canvas(w, h, new Scalar(226, 208, 182));
        var (rows, cols) = (m.Rows, m.Cols);
        // The town through the glass: blocks of houses in warm and grey tones.
        for (var i = 0; i < 40; i++)
        {
            // Sizes are in pixels: a house is up to 519 high, about 8 m. Each stands on the bottom
            // edge, may start left of the canvas and covers those painted before it, which gives
            // an uneven skyline.
            var bw = rng.Next(80, 360);
            var bh = rng.Next(120, 520);
            var x = rng.Next(-50, cols);
            var c = Vary(rng, new Scalar(150, 165, 185), 40);
            m.Rectangle(new Rect(x, rows - bh, bw, bh), c, -1);
            for (var wy = rows - bh + 20; wy < rows - 30; wy += 48)
            {
                // Stopping 24 pixels short of the side keeps a 16 pixel window inside its house.
                // For a width of 120 the windows start at 14, 54 and 94, and the last ends at 110.
                for (var wx = x + 14; wx < x + bw - 24; wx += 40)
                {
                    m.Rectangle(new Rect(wx, wy, 16, 22), Scale(c, 0.6), -1);
                }
            }
        }

        var steel = new Scalar(92, 82, 76);
        // The steel comes after the town, so it stands in front of it. Each bar is centred on its
        // line, so the one at 0 loses its left half to the canvas edge.
        for (double x = 0; x < w; x += 2)
        {
            m.Rectangle(new Rect((int)(x * PixelsPerMetre) - 4, 0, 8, rows), steel, -1);
        }

        for (double y = 2.5; y < h; y += 2.5)
        {
            m.Rectangle(new Rect(0, (int)(y * PixelsPerMetre) - 3, cols, 6), steel, -1);
        }

        Cv2.GaussianBlur(m, m, new Size(0, 0), 1.2);
        return m;
    }

    private static Mat EndWall(double w, double h, Scalar colour, int seed)
    {
        var rng = new Random(seed);
        var m = Canvas(w, h, colour);
        var (rows, cols) = (m.Rows, m.Cols);
        for (var i = 0; i < 600; i++)
        {
            m.Circle(new Point(rng.Next(cols), rng.Next(rows)), rng.Next(3, 12), Vary(rng, colour, 8), -1, LineTypes.AntiAlias);
        }

        // Doors at the foot, a banner of stripes and blocks higher up.
        for (var d = 0; d < 3; d++)
        {
            // Doors start 3, 8.5 and 14 m along the wall and are 1.6 m wide, so the last ends at
            // 15.6 of 18 m.
            var x = (int)((3 + (d * 5.5)) * PixelsPerMetre);
            m.Rectangle(new Rect(x, rows - (int)(2.4 * PixelsPerMetre), (int)(1.6 * PixelsPerMetre), (int)(2.4 * PixelsPerMetre)), new Scalar(70, 90, 110), -1);
            m.Rectangle(new Rect(x + 6, rows - (int)(2.4 * PixelsPerMetre) + 6, (int)(1.6 * PixelsPerMetre) - 12, 10), new Scalar(40, 50, 60), -1);
        }

        // Measured from the top of the wall: 3 m down and 5 m tall on a 15 m wall puts the banner
        // 7 to 12 m above the floor.
        var banner = new Rect((int)(5 * PixelsPerMetre), (int)(3 * PixelsPerMetre), (int)(3 * PixelsPerMetre), (int)(5 * PixelsPerMetre));
        m.Rectangle(banner, new Scalar(60, 40, 150), -1);
        for (var i = 0; i < 9; i++)
        {
            // The ninth stripe ends 310 pixels down a banner 320 tall. Widths run from 60 to 151,
            // which after the 20 pixel indent stay inside its 192. A banner of 100 pixels or less
            // would leave Next no width to choose from.
            m.Rectangle(new Rect(banner.X + 20, banner.Y + 24 + (i * 34), rng.Next(60, banner.Width - 40), 14), new Scalar(220, 230, 240), -1);
        }

        Cv2.GaussianBlur(m, m, new Size(0, 0), 0.8);
        return m;
    }

    private static Mat Edge(double w, double h, int seed)
    {
        var rng = new Random(seed);
        // The 0.3 m edge is painted on 0.5 m, 32 rows instead of 19, to leave room for the marks
        // below the dark band. DrawPlane squeezes it back to 0.3 m.
        var m = Canvas(w, Math.Max(h, 0.5), new Scalar(150, 156, 162));
        var (rows, cols) = (m.Rows, m.Cols);
        m.Rectangle(new Rect(0, 0, cols, 6), new Scalar(80, 76, 72), -1);
        // The gap to the next mark is drawn anew each time, 90 to 199 pixels, so the marks are
        // unevenly spaced.
        for (var x = 0; x < cols; x += rng.Next(90, 200))
        {
            m.Rectangle(new Rect(x, 10, 4, rows - 14), new Scalar(100, 100, 104), -1);
        }

        return m;
    }
}
