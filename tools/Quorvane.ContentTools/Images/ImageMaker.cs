using System.Numerics;
using Quorvane.ContentTools.Panorama;
using SkiaSharp;

namespace Quorvane.ContentTools.Images;

/// <summary>
/// The app's pictures: for each POI (in pois.json's order) the overlay shown while its video
/// starts (a view of its artwork, rendered from the same scene as its video), the map's bubble (a
/// round thumbnail of the artwork with the POI's number) and start bubble (the thumbnail under
/// the play mark); the onboarding's two pages and the safety notice's picture; the onboarding's
/// page indicator. No words in any of them.
/// </summary>
internal static class ImageMaker
{
    public const int OverlayWidth = 820;
    public const int OverlayHeight = 410;

    /// <summary>Writes every picture into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Make(string siteFolder, string folder, int threads, Action<string> progress)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        void Save(string name, byte[] png)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path + ".tmp", png);
            File.Move(path + ".tmp", path, overwrite: true);
            written.Add(name);
            progress(name);
        }

        var site = SiteContent.Load(siteFolder);
        for (var i = 0; i < site.Pois.Count; i++)
        {
            using var view = Overlay(site, i, threads);
            Save($"poi{i}_overlay.png", PictureFiles.Png(view));
            Save($"poi{i}_bubble.png", Bubble(view, i, start: false));
            Save($"poi{i}_start_bubble.png", Bubble(view, i, start: true));
        }

        Save("onboarding_map.png", Illustrations.MapPage());
        Save("onboarding_start.png", Illustrations.StartPage());
        Save("safety.png", Illustrations.SafetyPage());
        Save("onboarding_page1.png", PageDots(0));
        Save("onboarding_page2.png", PageDots(1));
        return written;
    }

    /// <summary>Where each POI's overlay is seen from: ground metres east and north of the POI, the bearing looked at, the field of view, the time.</summary>
    private static (Vector3 Camera, float? Bearing, float Pitch, float Fov, float Time) ViewOf(string poi) => poi switch
    {
        // The museum seen from the meadow south-east of it, its glass atrium rising over the roof.
        "ATRIUM" => (new Vector3(46, 1.7f, -102), 336, 9, 62, 10),

        // The bridge seen from the south bank downstream, its herons against the sky.
        "Heron Bridge" => (new Vector3(16, 1.5f, 20), 322, 3, 56, 12),
        "Lantern Lawn" => (new Vector3(0, 1.6f, 0), null, 3, 58, 19.5f),
        "The Iron Reeds" => (new Vector3(0, 1.6f, 0), null, 9, 54, 6),
        _ => (new Vector3(0, 1.6f, 0), null, 6, 58, 8),
    };

    private static SKBitmap Overlay(SiteContent site, int index, int threads)
    {
        var poi = site.Pois[index];
        var scene = World.Build(site, index, withPost: false);
        var (camera, bearing, pitch, fov, time) = ViewOf(poi.Name);
        scene.Camera = camera;
        var yaw = (bearing ?? scene.Forward) * MathF.PI / 180;
        var tilt = pitch * MathF.PI / 180;
        var forward = new Vector3(MathF.Sin(yaw) * MathF.Cos(tilt), MathF.Sin(tilt), MathF.Cos(yaw) * MathF.Cos(tilt));
        var right = Vector3.Normalize(new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)));
        var up = Vector3.Cross(forward, right);
        var half = MathF.Tan(fov * MathF.PI / 360);
        const int w = OverlayWidth;
        const int h = OverlayHeight;
        Vector3 Project(float x, float y)
        {
            var sx = ((2 * x / w) - 1) * half;
            var sy = (1 - (2 * y / h)) * half * h / w;
            return Vector3.Normalize(forward + (right * sx) + (up * sy));
        }

        var renderer = new PanoramaRenderer(scene, w, h, threads, (ow, oh) => new byte[ow * oh * 4], Project);
        renderer.Prepare();
        var rgb = new byte[w * h * 3];
        renderer.Frame(time, rgb);
        return PictureFiles.FromRgb(rgb, w, h);
    }

    /// <summary>The map's bubble: a round thumbnail of the artwork in a white ring, the POI's number (A for the atrium) on a badge; the start bubble adds the play mark in amber.</summary>
    private static byte[] Bubble(SKBitmap view, int index, bool start)
    {
        const int size = 192;
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        var c = size / 2f;
        paint.Color = SKColors.White;
        canvas.DrawCircle(c, c, 90, paint);
        paint.Color = start ? SKColor.Parse("#E8A33D") : SKColor.Parse("#1F5159");
        canvas.DrawCircle(c, c, 84, paint);

        // The thumbnail: the middle of the overlay's view, a square as tall as the view.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(c, c, 76);
            canvas.ClipPath(clip, antialias: true);
        }

        var side = view.Height * 0.9f;
        var source = SKRect.Create((view.Width - side) / 2, (view.Height - side) / 2, side, side);
        using (var image = SKImage.FromBitmap(view))
        {
            canvas.DrawImage(image, source, new SKRect(c - 76, c - 76, c + 76, c + 76), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }

        if (start)
        {
            paint.Color = new SKColor(0, 0, 0, 70);
            canvas.DrawCircle(c, c, 76, paint);
        }

        canvas.Restore();
        if (start)
        {
            paint.Color = new SKColor(0xE8, 0xA3, 0x3D, 235);
            canvas.DrawCircle(c, c, 40, paint);
            paint.Color = SKColors.White;
            using var play = new SKPath();
            play.MoveTo(c - 14, c - 24);
            play.LineTo(c - 14, c + 24);
            play.LineTo(c + 24, c);
            play.Close();
            canvas.DrawPath(play, paint);
        }

        // The number badge, top right.
        paint.Color = SKColors.White;
        canvas.DrawCircle(156, 36, 30, paint);
        paint.Color = start ? SKColor.Parse("#E8A33D") : SKColor.Parse("#1F5159");
        canvas.DrawCircle(156, 36, 24, paint);
        paint.Color = SKColors.White;
        using var typeface = Panorama.Fonts.Bold();
        using var font = new SKFont(typeface, 30);
        var glyph = index == 0 ? "A" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var width = font.MeasureText(glyph);
        canvas.DrawText(glyph, 156 - (width / 2), 47, font, paint);
        return PictureFiles.Png(bitmap);
    }

    /// <summary>The onboarding's page indicator: two dots, the current page's filled.</summary>
    private static byte[] PageDots(int page)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(120, 40, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#1F5159") };
        for (var k = 0; k < 2; k++)
        {
            var x = 30 + (60 * k);
            if (k == page)
            {
                paint.Style = SKPaintStyle.Fill;
                canvas.DrawCircle(x, 20, 14, paint);
            }
            else
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 4;
                canvas.DrawCircle(x, 20, 12, paint);
            }
        }

        return PictureFiles.Png(bitmap);
    }
}
