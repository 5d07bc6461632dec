using Quorvane.ContentTools.Images;
using SkiaSharp;

namespace Quorvane.ContentTools.Tests;

/// <summary>The app's pictures are what scripts/make-images.sh makes, the size and shape the screens show them at.</summary>
public sealed class ImageMakerTests
{
    [Fact]
    public void The_committed_pictures_are_what_the_generator_makes_and_have_the_shapes_the_screens_need()
    {
        var folder = Directory.CreateTempSubdirectory("quorvane-images-").FullName;
        try
        {
            Panorama.Fonts.Folder = Path.Combine(Repository.Content, "fonts");
            var written = ImageMaker.Make(Path.Combine(Repository.Content, "site"), folder, 4, _ => { });

            // Every picture pois.json names, and the onboarding's and safety notice's.
            var pois = File.ReadAllText(Path.Combine(Repository.Content, "site", "pois.json"));
            foreach (var name in System.Text.RegularExpressions.Regex.Matches(pois, "images/([a-z0-9_]+\\.png)").Select(m => m.Groups[1].Value))
            {
                Assert.Contains(name, written);
            }

            foreach (var name in new[] { "onboarding_map.png", "onboarding_start.png", "safety.png", "onboarding_page1.png", "onboarding_page2.png" })
            {
                Assert.Contains(name, written);
            }

            using (var overlay = SKBitmap.Decode(Path.Combine(folder, "poi3_overlay.png")))
            {
                Assert.Equal((ImageMaker.OverlayWidth, ImageMaker.OverlayHeight), (overlay.Width, overlay.Height));
                Assert.Equal(255, overlay.GetPixel(10, 10).Alpha);
            }

            // Bubbles are round: clear at the corners, solid in the middle.
            foreach (var name in new[] { "poi1_bubble.png", "poi1_start_bubble.png" })
            {
                using var bubble = SKBitmap.Decode(Path.Combine(folder, name));
                Assert.Equal((192, 192), (bubble.Width, bubble.Height));
                Assert.Equal(0, bubble.GetPixel(2, 190).Alpha);
                Assert.Equal(255, bubble.GetPixel(96, 96).Alpha);
            }

            // Byte for byte what is committed: the pictures are made, never edited by hand.
            foreach (var name in written)
            {
                var committed = Path.Combine(Repository.Content, "images", name);
                Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"content/images/{name} differs from what scripts/make-images.sh makes; run it and commit the result");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
