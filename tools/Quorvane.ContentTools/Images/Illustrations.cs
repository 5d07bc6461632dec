using SkiaSharp;

namespace Quorvane.ContentTools.Images;

/// <summary>
/// The onboarding's and the safety notice's pictures, drawn in the app's palette and the map's
/// colours, with no words in them (they serve every language).
/// </summary>
internal static class Illustrations
{
    // The app's palette.
    private static readonly SKColor Night = SKColor.Parse("#10262B");
    private static readonly SKColor Lagoon = SKColor.Parse("#1F5159");
    private static readonly SKColor Moss = SKColor.Parse("#5E8C61");
    private static readonly SKColor Amber = SKColor.Parse("#E8A33D");
    private static readonly SKColor Paper = SKColor.Parse("#F4EFE6");

    // The map's colours.
    private static readonly SKColor Ground = SKColor.Parse("#ECE7DA");
    private static readonly SKColor Lawn = SKColor.Parse("#BCD69B");
    private static readonly SKColor Water = SKColor.Parse("#8FC6E6");
    private static readonly SKColor WaterEdge = SKColor.Parse("#6FA9CC");
    private static readonly SKColor PathFill = SKColor.Parse("#F8F2E2");
    private static readonly SKColor PathEdge = SKColor.Parse("#CDBF9F");
    private static readonly SKColor Tree = SKColor.Parse("#76A65E");
    private static readonly SKColor TreeEdge = SKColor.Parse("#557F43");
    private static readonly SKColor Museum = SKColor.Parse("#E0915F");
    private static readonly SKColor Route = SKColor.Parse("#E8742C");
    private static readonly SKColor You = SKColor.Parse("#2F7DE1");

    public const int Width = 800;
    public const int Height = 480;

    /// <summary>Page one: the map of the walk, the dotted route from one artwork to the next, the visitor's dot.</summary>
    public static byte[] MapPage()
    {
        return Draw(canvas =>
        {
            MapCard(canvas, new SKRect(40, 20, 760, 460), out var clip);
            canvas.Save();
            canvas.ClipRoundRect(clip, antialias: true);

            // Lawns, the river with its bridge, paths.
            Fill(canvas, Lawn, P(40, 20), P(760, 20), P(760, 170), P(470, 190), P(260, 160), P(40, 185));
            Fill(canvas, Lawn, P(40, 330), P(330, 300), P(520, 330), P(760, 310), P(760, 460), P(40, 460));
            River(canvas, 230, 28);
            Stroke(canvas, PathEdge, 18, P(60, 400), P(220, 350), P(380, 300), P(400, 250), P(420, 210), P(560, 140), P(740, 90));
            Stroke(canvas, PathFill, 12, P(60, 400), P(220, 350), P(380, 300), P(400, 250), P(420, 210), P(560, 140), P(740, 90));
            Stroke(canvas, PathEdge, 14, P(380, 300), P(560, 350), P(740, 380));
            Stroke(canvas, PathFill, 9, P(380, 300), P(560, 350), P(740, 380));
            Bridge(canvas, 392, 205, 428, 262);

            // The museum and some trees.
            using (var paint = new SKPaint { IsAntialias = true, Color = Museum })
            {
                canvas.DrawRoundRect(new SKRect(90, 360, 190, 430), 6, 6, paint);
            }

            foreach (var (x, y, r) in new[] { (300f, 380f, 16f), (610f, 400f, 14f), (650f, 60f, 15f), (150f, 90f, 17f), (520f, 420f, 12f), (260f, 70f, 13f) })
            {
                TreeDot(canvas, x, y, r);
            }

            // The dotted route from artwork to artwork.
            Dotted(canvas, P(140, 345), P(250, 345), P(380, 300), P(405, 250), P(425, 205), P(560, 140));
            canvas.Restore();
            Pin(canvas, 140, 345, 22);
            Pin(canvas, 380, 300, 22);
            Pin(canvas, 560, 140, 22);
            Visitor(canvas, 250, 345, -60);
        });
    }

    /// <summary>Page two: a finger taps the artwork's play bubble, which shows once the visitor is close.</summary>
    public static byte[] StartPage()
    {
        return Draw(canvas =>
        {
            MapCard(canvas, new SKRect(40, 20, 760, 460), out var clip);
            canvas.Save();
            canvas.ClipRoundRect(clip, antialias: true);
            Fill(canvas, Lawn, P(40, 260), P(300, 240), P(520, 270), P(760, 250), P(760, 460), P(40, 460));
            River(canvas, 120, 34);
            Stroke(canvas, PathEdge, 22, P(40, 380), P(260, 360), P(400, 330), P(760, 300));
            Stroke(canvas, PathFill, 15, P(40, 380), P(260, 360), P(400, 330), P(760, 300));
            TreeDot(canvas, 620, 400, 18);
            TreeDot(canvas, 120, 300, 16);
            Dotted(canvas, P(140, 372), P(260, 360), P(400, 330));
            canvas.Restore();

            // The visitor close to the artwork; its pin, and the play bubble above it.
            Visitor(canvas, 300, 352, -80);
            using var paint = new SKPaint { IsAntialias = true };
            paint.Color = new SKColor(0xE8, 0xA3, 0x3D, 70);
            canvas.DrawCircle(400, 330, 42, paint);
            Pin(canvas, 400, 330, 26, active: true);
            paint.Color = SKColors.White;
            canvas.DrawCircle(400, 200, 74, paint);
            paint.Color = Amber;
            canvas.DrawCircle(400, 200, 64, paint);
            paint.Color = SKColors.White;
            using (var play = new SKPath())
            {
                play.MoveTo(382, 166);
                play.LineTo(382, 234);
                play.LineTo(438, 200);
                play.Close();
                canvas.DrawPath(play, paint);
            }

            // The tap: rings round the finger's point.
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 5;
            foreach (var (r, a) in new[] { (30f, (byte)200), (46f, (byte)120), (62f, (byte)60) })
            {
                paint.Color = Lagoon.WithAlpha(a);
                canvas.DrawCircle(458, 250, r, paint);
            }

            Finger(canvas, 458, 250);
        });
    }

    /// <summary>The safety notice: a walker who has stopped on the path to look at the phone, well back from the water's edge.</summary>
    public static byte[] SafetyPage()
    {
        return Draw(canvas =>
        {
            var card = new SKRect(20, 20, 780, 460);
            using var paint = new SKPaint { IsAntialias = true };

            // Sky and ground.
            using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 260), [SKColor.Parse("#CFE3EC"), SKColor.Parse("#EEF3EE")], SKShaderTileMode.Clamp))
            {
                paint.Shader = sky;
                canvas.DrawRoundRect(card, 36, 36, paint);
                paint.Shader = null;
            }

            canvas.Save();
            canvas.ClipRoundRect(new SKRoundRect(card, 36), antialias: true);

            // Trees along the far bank, the river, the near bank with the path on it.
            foreach (var (x, h) in new[] { (70f, 90f), (140f, 120f), (600f, 100f), (690f, 130f), (750f, 90f) })
            {
                paint.Color = TreeEdge;
                canvas.DrawRect(x - 5, 250 - (h * 0.35f), 10, h * 0.35f, paint);
                paint.Color = Tree;
                canvas.DrawOval(x, 250 - (h * 0.6f), h * 0.32f, h * 0.42f, paint);
            }

            Fill(canvas, Moss.WithAlpha(255), P(0, 250), P(800, 240), P(800, 262), P(0, 272));
            Fill(canvas, Water, P(0, 268), P(800, 258), P(800, 340), P(0, 352));
            paint.Color = SKColors.White.WithAlpha(150);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 4;
            paint.StrokeCap = SKStrokeCap.Round;
            foreach (var (x, y) in new[] { (90f, 300f), (250f, 318f), (430f, 295f), (560f, 322f), (700f, 300f) })
            {
                canvas.DrawLine(x, y, x + 46, y - 1, paint);
            }

            paint.Style = SKPaintStyle.Fill;
            Fill(canvas, Lawn, P(0, 348), P(800, 336), P(800, 480), P(0, 480));
            Fill(canvas, WaterEdge, P(0, 346), P(800, 334), P(800, 342), P(0, 354));

            // Keep back from the edge: a dashed line along the bank.
            paint.Color = Amber;
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 5;
            using (var dash = SKPathEffect.CreateDash([18, 14], 0))
            {
                paint.PathEffect = dash;
                canvas.DrawLine(0, 366, 800, 354, paint);
                paint.PathEffect = null;
            }

            // The path.
            paint.Style = SKPaintStyle.Fill;
            Fill(canvas, PathEdge, P(0, 408), P(800, 392), P(800, 452), P(0, 470));
            Fill(canvas, PathFill, P(0, 412), P(800, 396), P(800, 446), P(0, 464));
            canvas.Restore();

            Walker(canvas, 400, 432);
        });
    }

    private static void Walker(SKCanvas canvas, float x, float feet)
    {
        using var paint = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round };

        // Standing still: feet together, the phone held up in front, the head bent to it.
        paint.Color = Night;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 20;
        canvas.DrawLine(x - 10, feet - 95, x - 12, feet - 6, paint);
        canvas.DrawLine(x + 10, feet - 95, x + 12, feet - 6, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Lagoon;
        using (var coat = new SKPath())
        {
            coat.MoveTo(x - 30, feet - 92);
            coat.LineTo(x - 26, feet - 190);
            coat.QuadTo(x, feet - 206, x + 26, feet - 190);
            coat.LineTo(x + 30, feet - 92);
            coat.Close();
            canvas.DrawPath(coat, paint);
        }

        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 15;
        canvas.DrawLine(x + 20, feet - 182, x + 40, feet - 140, paint);
        canvas.DrawLine(x + 40, feet - 140, x + 54, feet - 168, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = SKColor.Parse("#D9A27E");
        canvas.DrawCircle(x + 6, feet - 226, 22, paint);
        paint.Color = Night;
        canvas.DrawRoundRect(new SKRect(x + 46, feet - 196, x + 68, feet - 160), 4, 4, paint);
        paint.Color = SKColor.Parse("#9FD0EE");
        canvas.DrawRect(new SKRect(x + 49, feet - 192, x + 65, feet - 164), paint);
        paint.Color = Night;
        canvas.DrawArc(new SKRect(x - 16, feet - 250, x + 28, feet - 214), 180, 200, true, paint);
    }

    private static byte[] Draw(Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        return PictureFiles.Png(bitmap);
    }

    private static void MapCard(SKCanvas canvas, SKRect rect, out SKRoundRect clip)
    {
        using var paint = new SKPaint { IsAntialias = true };
        using (var shadow = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10))
        {
            paint.MaskFilter = shadow;
            paint.Color = new SKColor(0, 0, 0, 50);
            canvas.DrawRoundRect(SKRect.Inflate(rect, 0, 0) with { Top = rect.Top + 8, Bottom = rect.Bottom + 8 }, 36, 36, paint);
            paint.MaskFilter = null;
        }

        paint.Color = Ground;
        clip = new SKRoundRect(rect, 36);
        canvas.DrawRoundRect(clip, paint);
    }

    private static SKPoint P(float x, float y) => new(x, y);

    private static void Fill(SKCanvas canvas, SKColor colour, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: true);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawPath(path, paint);
    }

    private static void Stroke(SKCanvas canvas, SKColor colour, float width, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: false);
        using var paint = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(path, paint);
    }

    private static void River(SKCanvas canvas, float y, float half)
    {
        using var path = new SKPath();
        path.MoveTo(0, y - half);
        path.CubicTo(260, y - half - 30, 500, y - half + 26, 800, y - half - 12);
        path.LineTo(800, y + half - 12);
        path.CubicTo(500, y + half + 26, 260, y + half - 30, 0, y + half);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = WaterEdge, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        canvas.DrawPath(path, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Water;
        canvas.DrawPath(path, paint);
    }

    private static void Bridge(SKCanvas canvas, float x0, float y0, float x1, float y1)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#B98B5B"), Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Butt };
        canvas.DrawLine(x0, y0, x1, y1, paint);
    }

    private static void TreeDot(SKCanvas canvas, float x, float y, float r)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = TreeEdge };
        canvas.DrawCircle(x, y, r, paint);
        paint.Color = Tree;
        canvas.DrawCircle(x, y, r - 2.5f, paint);
    }

    private static void Dotted(SKCanvas canvas, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: false);
        using var dots = SKPathEffect.Create1DPath(Circle(5.5f), 20, 0, SKPath1DPathEffectStyle.Translate);
        using var paint = new SKPaint { IsAntialias = true, Color = Route, Style = SKPaintStyle.Stroke, PathEffect = dots };
        canvas.DrawPath(path, paint);
    }

    private static SKPath Circle(float r)
    {
        var p = new SKPath();
        p.AddCircle(0, 0, r);
        return p;
    }

    private static void Pin(SKCanvas canvas, float x, float y, float r, bool active = false)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(x, y, r, paint);
        paint.Color = active ? Amber : Lagoon;
        canvas.DrawCircle(x, y, r * 0.8f, paint);
        paint.Color = active ? SKColors.White : Paper;
        canvas.DrawCircle(x, y, r * 0.3f, paint);
    }

    private static void Visitor(SKCanvas canvas, float x, float y, float heading)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = You.WithAlpha(90) };
        using (var cone = new SKPath())
        {
            var a = heading * MathF.PI / 180;
            cone.MoveTo(x, y);
            cone.ArcTo(new SKRect(x - 46, y - 46, x + 46, y + 46), heading - 90 - 28, 56, false);
            cone.Close();
            _ = a;
            canvas.DrawPath(cone, paint);
        }

        paint.Color = SKColors.White;
        canvas.DrawCircle(x, y, 15, paint);
        paint.Color = You;
        canvas.DrawCircle(x, y, 11, paint);
    }

    // A finger pointing up-left at (x, y): the hand below and to the right of the point.
    private static void Finger(SKCanvas canvas, float x, float y)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#F1CBA8") };
        using var edge = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#B98865"), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeJoin = SKStrokeJoin.Round };
        using var hand = new SKPath();
        hand.MoveTo(x - 12, y + 6);
        hand.CubicTo(x - 18, y - 12, x + 8, y - 16, x + 12, y);
        hand.LineTo(x + 40, y + 90);
        hand.CubicTo(x + 70, y + 84, x + 110, y + 110, x + 118, y + 150);
        hand.LineTo(x + 128, y + 230);
        hand.LineTo(x + 20, y + 230);
        hand.CubicTo(x + 10, y + 180, x + 4, y + 140, x + 16, y + 110);
        hand.Close();
        canvas.DrawPath(hand, paint);
        canvas.DrawPath(hand, edge);
        using var nail = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#F8E1CC") };
        canvas.DrawOval(x + 1, y + 4, 7, 9, nail);
    }
}
