using SkiaSharp;

namespace Quorvane.ContentTools.Panorama;

/// <summary>The fonts the pictures are lettered in: the project's own DejaVu Sans (content/fonts), else the system's.</summary>
internal static class Fonts
{
    public static string? Folder { get; set; }

    public static SKTypeface Bold() => Load("DejaVuSans-Bold.ttf");

    public static SKTypeface Regular() => Load("DejaVuSans.ttf");

    private static SKTypeface Load(string name)
    {
        foreach (var dir in new[] { Folder, "/usr/share/fonts/truetype/dejavu" })
        {
            if (dir is not null && File.Exists(Path.Combine(dir, name)))
            {
                return SKTypeface.FromFile(Path.Combine(dir, name)) ?? throw new InvalidOperationException($"{Path.Combine(dir, name)} is not a font SkiaSharp can read");
            }
        }

        throw new FileNotFoundException($"no {name} in content/fonts or /usr/share/fonts/truetype/dejavu (install fonts-dejavu-core)");
    }
}

/// <summary>
/// The title over a POI's video: the POI's name about 22° above the forward direction (inside the
/// phone's first view, whose field of view is 60° or more), with a soft shadow, and smaller
/// copies near the back, left and right of the seam. Premultiplied sRGB RGBA, rows from the top.
/// </summary>
internal static class TitleOverlay
{
    public static byte[] Draw(string title, int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var scale = height / 1024f;
        using var bold = Fonts.Bold();
        using var regular = Fonts.Regular();
        using var big = new SKFont(bold, 26 * scale);
        using var small = new SKFont(regular, 22 * scale);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3 * scale) };
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFB, 0xF0) };
        var y = (height * (0.5f - (22f / 180))) + (10 * scale);
        var w = big.MeasureText(title);
        canvas.DrawText(title, ((width - w) / 2) + (2 * scale), y + (3 * scale), big, shadow);
        canvas.DrawText(title, (width - w) / 2, y, big, paint);

        paint.Color = new SKColor(0xFF, 0xFB, 0xF0, 210);
        var ws = small.MeasureText(title);
        foreach (var x in new[] { width / 40f, width - ws - (width / 40f) })
        {
            canvas.DrawText(title, x + (2 * scale), y + (2 * scale), small, shadow);
            canvas.DrawText(title, x, y, small, paint);
        }

        return bitmap.Bytes;
    }
}
