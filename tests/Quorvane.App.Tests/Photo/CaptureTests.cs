/*
 * Drives photo capture headless through PhotoRig and checks what reaches the renderer, the gallery
 * folder and a webcam's material. Each test builds its own rig, opens a scene, taps buttons by
 * name and then runs the host until a condition holds, so limits and durations are in the host
 * clock's seconds. Storage permission has to be granted before the tap for a save to run without a
 * dialog; the refusal test leaves it ungranted and answers the dialog itself.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Quorvane.Media.Pictures;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Tests.Photo;

public sealed class CaptureTests
{
    /// <summary>
    /// None of these screens is 1080 by 1920, so a capture sized from the screen would fail in
    /// every row.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(720, 1280)]
    [InlineData(1440, 3200)]
    public void A_1080_by_1920_capture_gives_a_1080_by_1920_rgb_photo_whatever_the_screen(int width, int height)
    {
        using var rig = new PhotoRig(width, height);
        rig.Open(SceneNames.Video);
        var shot = rig.Host.FindComponent<TakeScreenshot>()!;
        Assert.Contains("Take Screenshot - captureTexture.width, captureTexture.height : 1080 1920", rig.Host.Log.Lines());

        rig.TakePhoto();

        var photo = GlobalVariable.In(rig.Host.Runtime).textureToUse!;
        Assert.Equal((1080, 1920, PixelLayout.Rgb), (photo.Width, photo.Height, photo.Format));
        // PatternRenderer adds to Renders in RenderCamera only and does nothing in RenderFrame, so
        // ordinary frames leave no entry and one photo must give exactly one.
        var render = Assert.Single(rig.Renderer.Renders);
        Assert.Same(shot.captureTexture, render.Target);  // rendered into the capture texture...
        Assert.Null(shot.captureCamera!.RenderTarget);   // ...and the camera's target cleared again
        var read = Assert.Single(rig.Renderer.Reads);
        Assert.Same(shot.captureTexture, read.From);
        Assert.Equal((0f, 0f, 1080f, 1920f), (read.Source.X, read.Source.Y, read.Source.Width, read.Source.Height));

        // On top of the experience, which stays loaded and active.
        Assert.Equal(SceneNames.Video, rig.Host.ActiveSceneName);
        Assert.Same(rig.Experience, rig.Host.Runtime.Scenes.ActiveScene);
        Assert.True(rig.PhotoScreenOpen);
    }

    [Fact]
    public void Every_capture_in_a_scene_overwrites_the_same_image()
    {
        using var rig = new PhotoRig();
        rig.Open(SceneNames.Video);

        rig.TakePhoto();
        var first = GlobalVariable.In(rig.Host.Runtime).textureToUse!;
        // The renderer writes Seed * 40 as the third byte of a pixel: 40 here with Seed 1, and 120
        // after Seed becomes 3. The byte is copied now because the second capture writes into the
        // same array.
        var firstPixel = first.Pixels[2];
        rig.Host.Tap("BackButton");
        // TakePhoto waits for PhotoScreenOpen, which would already be true if the first photo
        // screen were still loaded.
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));
        rig.Renderer.Seed = 3;
        rig.Host.Advance(0.5);
        rig.TakePhoto();

        Assert.Same(first, GlobalVariable.In(rig.Host.Runtime).textureToUse);
        Assert.NotEqual(firstPixel, first.Pixels[2]);
    }

    [Fact]
    public void Saving_straight_to_the_gallery_counts_down_3_2_1_0_and_hides_the_overlay_3_s_after_it_appeared()
    {
        using var rig = new PhotoRig();
        rig.GrantGallery();
        rig.Open(SceneNames.Debug);
        var manager = rig.Host.FindComponent<ScreenshotManager>()!;
        var mark = rig.Host.Log.LastIndex;

        rig.Host.Tap("SavePhotoButton");
        Assert.True(rig.Host.RunUntil(() => manager.PhotoSaveOverlay!.Active, 5));
        var shown = rig.Host.Clock.Now;
        Assert.True(rig.Host.RunUntil(() => !manager.PhotoSaveOverlay!.Active, 5));
        var hidden = rig.Host.Clock.Now;

        // Both times are read between frames, so the overlay may seem up to two frames late; the
        // 1e-6 absorbs floating-point rounding.
        Assert.InRange(hidden - shown, 3.0 - 1e-6, 3.0 + (2 * rig.Host.FrameSeconds));
        var lines = rig.Host.Log.Since(mark).ConvertAll(e => e.Text);
        var path = Path.Combine(rig.Album, "quorvane-offsite-experience.jpg");
        string[] expected =
        [
            "Saving screenshot", "Permission result: Granted", "Media save result: True " + path,
            "countdownValue: 3", "setting true PhotoSaveOverlay", "countdownValue: 2", "countdownValue: 1", "countdownValue: 0", "setting false PhotoSaveOverlay",
        ];
        // The filter keeps the log's own order and drops unrelated lines, so a missing, repeated
        // or reordered step fails while other logging in between does not.
        Assert.Equal(expected, lines.Where(expected.Contains));
        Assert.Equal((1080, 1920, PictureFormat.Jpeg), PictureCodec.Probe(File.ReadAllBytes(path)));
    }

    [Fact]
    public void A_refused_permission_saves_nothing_and_shows_no_overlay()
    {
        using var rig = new PhotoRig();
        rig.Open(SceneNames.Debug);
        var manager = rig.Host.FindComponent<ScreenshotManager>()!;

        rig.Host.Tap("SavePhotoButton");
        Assert.True(rig.Host.RunUntil(() => rig.Host.Device.PendingDialog is not null, 2));
        Assert.Equal(AndroidPermissions.StorageWrite, rig.Host.Device.PendingDialog!.Permission);
        rig.Host.Device.AnswerDialog(allow: false);
        var overlaySeen = false;
        // The overlay is looked at after each of the 320 steps, since one that appeared and went
        // again would be missed by a single check at the end.
        for (var i = 0; i < 5 * 64; i++)
        {
            rig.Host.Step();
            overlaySeen |= manager.PhotoSaveOverlay!.Active;
        }

        Assert.Contains("Permission result: ShouldAsk", rig.Host.Log.Lines());
        Assert.False(overlaySeen);
        Assert.DoesNotContain(rig.Host.Log.Lines(), l => l.StartsWith("Media save result", StringComparison.Ordinal));
        // A missing album folder and an empty one both count as nothing saved; the first test also
        // keeps the enumeration from throwing on a missing folder.
        Assert.False(Directory.Exists(rig.Album) && Directory.EnumerateFileSystemEntries(rig.Album).Any());
    }

    [Fact]
    public void The_front_camera_shows_our_test_picture_on_the_material()
    {
        using var rig = new PhotoRig();
        rig.Open(SceneNames.Video);
        var material = new Material(Shaders.Textured);
        var cam = new Engine.Core.SceneObject(rig.Host.Runtime, "Webcam").Attach<Webcam>();
        cam.deviceIndex = 1;
        cam.targetMaterial = material;
        rig.Host.Step();

        Assert.Contains("Back Camera", rig.Host.Log.Lines());
        Assert.Contains("Front Camera", rig.Host.Log.Lines());
        Assert.True(cam.Live!.IsPlaying);
        Assert.Same(cam.Live.Texture, material.Picture);
        // The expected ratio is width over height of the rig's default screen, 1080 / 2340 or
        // about 0.46154, compared to five decimals.
        Assert.Equal(1080f / 2340f, material.Get(Shaders.AspectRatio), 5);
    }
}
