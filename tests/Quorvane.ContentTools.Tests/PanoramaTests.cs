using Quorvane.ContentTools.Panorama;

namespace Quorvane.ContentTools.Tests;

/// <summary>
/// The POI videos' renderer keeps the marks the app's tests and docs rely on: the artwork's
/// magenta post straight ahead at the horizon (the picture's centre) and nowhere else, the title
/// above it, the same pixels for the same time, and things that move.
/// </summary>
public sealed class PanoramaTests
{
    private const int Width = 512;
    private const int Height = 256;
    private static readonly Lazy<SiteContent> Site = new(() => SiteContent.Load(Path.Combine(Repository.Content, "site")));

    public static TheoryData<string> Videos => new() { "point1.mp4", "point2.mp4", "point3.mp4", "point4.mp4", "point5.mp4" };

    /// <summary>What the window's video test takes for the mark at the centre of a view.</summary>
    private static bool Magenta((int R, int G, int B) c) => c.R > 150 && c.G < 110 && c.B > 80;

    /// <summary>The post's own hue: red and blue well above green (roofs, rust and a dusk sky have blue near green).</summary>
    private static bool Pink((int R, int G, int B) c) => Magenta(c) && c.B > c.G + 25;

    private static (int R, int G, int B) At(byte[] rgb, int x, int y)
    {
        var i = ((y * Width) + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    private static PanoramaRenderer Renderer(string video, out Scene scene)
    {
        Fonts.Folder = Path.Combine(Repository.Content, "fonts");
        var index = Site.Value.Pois.ToList().FindIndex(p => p.Video == video);
        Assert.True(index > 0, $"no POI has the video {video}");
        var built = World.Build(Site.Value, index);
        scene = built;
        var renderer = new PanoramaRenderer(built, Width, Height, 4, (w, h) => TitleOverlay.Draw(built.Title, w, h));
        renderer.Prepare();
        return renderer;
    }

    [Theory]
    [MemberData(nameof(Videos))]
    public void The_magenta_post_is_the_pictures_centre_and_the_only_magenta_in_it(string video)
    {
        var renderer = Renderer(video, out _);
        var rgb = new byte[Width * Height * 3];
        renderer.Frame(10, rgb);

        // The centre: the post covers the horizon straight ahead.
        for (var dx = -1; dx <= 0; dx++)
        {
            for (var dy = -1; dy <= 0; dy++)
            {
                Assert.True(Magenta(At(rgb, (Width / 2) + dx, (Height / 2) + dy)), $"{video}: the centre reads {At(rgb, (Width / 2) + dx, (Height / 2) + dy)}, not the magenta post");
            }
        }

        // Where a view turned a quarter (or half) round looks, the horizon ahead reads as no mark.
        foreach (var quarter in new[] { 0.25, 0.75, 0.0 })
        {
            for (var dy = -3; dy <= 3; dy++)
            {
                for (var dx = -3; dx <= 3; dx++)
                {
                    var x = (((int)(quarter * Width) + dx) % Width + Width) % Width;
                    var c = At(rgb, x, (Height / 2) + dy);
                    Assert.False(Magenta(c), $"{video}: the view a quarter round (u = {quarter}) finds {c} at ({x}, {(Height / 2) + dy})");
                }
            }
        }

        // And nothing else in the picture has the post's colour.
        var stray = new List<(int, int)>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Math.Abs(x + 0.5 - (Width / 2.0)) > Width * 4 / 360.0 && Pink(At(rgb, x, y)))
                {
                    stray.Add((x, y));
                }
            }
        }

        Assert.True(stray.Count == 0, $"{video}: {stray.Count} magenta pixels away from the post: {string.Join(", ", stray.Take(6).Select(p => $"{p} {At(rgb, p.Item1, p.Item2)}"))}");
    }

    [Theory]
    [InlineData("point3.mp4")]
    [InlineData("point4.mp4")]
    public void A_frame_is_the_same_for_the_same_time_and_things_move_from_one_time_to_another(string video)
    {
        var renderer = Renderer(video, out _);
        var first = new byte[Width * Height * 3];
        var again = new byte[Width * Height * 3];
        var later = new byte[Width * Height * 3];
        renderer.Frame(4, first);
        renderer.Frame(4, again);
        renderer.Frame(9, later);

        Assert.Equal(first, again);
        var moved = 0;
        for (var p = 0; p < Width * Height; p++)
        {
            var d = Math.Abs(first[p * 3] - later[p * 3]) + Math.Abs(first[(p * 3) + 1] - later[(p * 3) + 1]) + Math.Abs(first[(p * 3) + 2] - later[(p * 3) + 2]);
            moved += d > 6 ? 1 : 0;
        }

        // Clouds, water, leaves, people, lanterns: some of the picture changes in 5 s.
        Assert.True(moved > Width * Height / 200, $"{video}: only {moved} of {Width * Height} pixels changed in five seconds");
    }

    [Fact]
    public void The_title_stands_about_22_degrees_above_the_forward_direction_with_smaller_copies_behind()
    {
        var overlay = TitleOverlay.Draw("Heron Bridge", 2048, 1024);

        // Ink about 22° up (row 1024 · (0.5 − 22 / 180)) in the middle, and near both edges at the same height.
        int Ink(int x0, int x1, int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    n += overlay[((y * 2048) + x) * 4 + 3] > 128 ? 1 : 0;
                }
            }

            return n;
        }

        var row = (int)(1024 * (0.5 - (22.0 / 180))) + 10;
        Assert.True(Ink(824, 1224, row - 40, row + 10) > 800, "no title above the forward direction");
        Assert.True(Ink(30, 330, row - 40, row + 10) > 300, "no copy of the title left of the seam");
        Assert.True(Ink(1718, 2018, row - 40, row + 10) > 300, "no copy of the title right of the seam");
        Assert.Equal(0, Ink(0, 2048, 1024 / 2, 1024));
    }
}
