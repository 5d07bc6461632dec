/*
 * Checks the map's pictures twice: as files in the content folder, then as textures in the running
 * map scene. The first check takes its names from the site data plus a fixed list and limits each
 * PNG's dimensions and byte size. The second opens the map and compares each marker and POI record
 * with the site entry at the same index.
 */
using Quorvane.App.Hosting;
using Quorvane.App.Tests.Map;
using Quorvane.Engine.Rendering;
using Quorvane.Media.Pictures;

namespace Quorvane.App.Tests.Poi;

public sealed class PoiPicturesTests
{
    /// <summary>
    /// Each name becomes a test case of its own, so a failure points at one picture. A new picture
    /// outside the site's POIs has to be added to the fixed names by hand.
    /// </summary>
    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var p in MapScene.Site.Pois)
        {
            data.Add(p.BubbleThumbnail);
            data.Add(p.StartBubbleThumbnail);
            data.Add(p.OverlayImage);
        }

        data.Add("images/onboarding_page1.png");
        data.Add("images/onboarding_page2.png");
        data.Add("images/onboarding_map.png");
        data.Add("images/onboarding_start.png");
        data.Add("images/safety.png");
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_the_map_names_is_a_small_png_in_the_content_folder(string name)
    {
        var path = Path.Combine(ContentLocator.Find(), name);
        // A missing file throws here and fails the case.
        var bytes = File.ReadAllBytes(path);

        Assert.True(PictureCodec.IsPng(bytes), path);
        PictureCodec.DecodeRgba(bytes, out var width, out var height);

        // The start overlays are rendered views of the artworks, shown 820 pixels wide over the
        // video scene; the onboarding's and safety notice's pictures 800 wide; the map's bubbles
        // and the page indicator are small.
        var (side, size) = name.EndsWith("_overlay.png", StringComparison.Ordinal) ? (1024, 512 * 1024)
            : name is "images/onboarding_map.png" or "images/onboarding_start.png" or "images/safety.png" ? (800, 128 * 1024)
            : (640, 64 * 1024);
        // The dimension limits are inclusive but the byte limit is strict: a bubble 640 pixels
        // wide passes, while a file of exactly 65,536 bytes fails.
        Assert.InRange(width, 16, side);
        Assert.InRange(height, 16, side);
        Assert.True(bytes.Length < size, $"{path} is {bytes.Length} bytes");
    }

    [Fact]
    public void The_markers_show_the_sites_pictures_and_the_records_carry_the_overlays()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();
        for (var i = 0; i < MapScene.Site.Pois.Count; i++)
        {
            var site = MapScene.Site.Pois[i];
            // The cast fails the test if the marker shows another kind of texture.
            var bubble = (PixelTexture)host.Marker(i).FindChild("Bubble")!.Find<ShapeRenderer>()!.Material!.Picture!;
            var start = (PixelTexture)host.Marker(i).FindChild("Start Bubble")!.Find<ShapeRenderer>()!.Material!.Picture!;
            // Only the end of the path is compared, because the site data names pictures relative
            // to the content folder.
            Assert.EndsWith(site.BubbleThumbnail, bubble.SourcePath, StringComparison.Ordinal);
            Assert.EndsWith(site.StartBubbleThumbnail, start.SourcePath, StringComparison.Ordinal);
            var record = pois.FindInfo(site.Location)!;
            Assert.Equal((site.Name, site.Video, site.LookAt, site.Fov, site.Description), (record.name, record.video, record.lookAt, record.fov, record.description));
            Assert.EndsWith(site.OverlayImage, record.overlayImage!.SourcePath, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(host.Log.Lines(), l => l.StartsWith("Map: the POI picture", StringComparison.Ordinal));
    }
}
