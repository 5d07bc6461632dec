using System.Diagnostics;
using Quorvane.Media.Pictures;

namespace Quorvane.Desktop.Tests;

/// <summary>A photo taken in the real window and saved to a real pictures folder.</summary>
public sealed class PhotoWindowTests
{
    [WindowFact]
    public void The_debug_scenes_photo_is_saved_as_a_1080_by_1920_jpeg_of_the_cameras_view_without_the_buttons()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-photo-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var pictures = Path.Combine(dir, "Pictures");
        File.WriteAllText(Path.Combine(dir, "photo.qscript"), """
            expect-log "EndReached Video" 30
            expect-scene LandingScene 5
            wait 0.5
            hold Logo 1.6
            tap DebugButton
            expect-scene DebugScene 5
            wait 0.5
            permission storage granted
            tap SavePhotoButton
            expect-photo Quorvane quorvane-offsite-experience.jpg 1080 1920 10
            expect-log "setting true PhotoSaveOverlay" 5
            screenshot saved.png
            """);
        var (code, output) = RunApp(dir, pictures, "--script", Path.Combine(dir, "photo.qscript"), "--data", Path.Combine(dir, "data"), "--out", dir, "--window", "1600x1000");
        Assert.True(code == 0, $"exit {code}\n{output}");

        // The debug scene's camera sees only its dark teal background: the photo is that colour all
        // over, with none of the screen's amber buttons or its title.
        var rgba = PictureCodec.DecodeFile(Path.Combine(pictures, "Quorvane", "quorvane-offsite-experience.jpg"), out var w, out var h);
        Assert.Equal((1080, 1920), (w, h));
        var worst = 0;
        for (var i = 0; i < rgba.Length; i += 4 * 97)
        {
            worst = Math.Max(worst, Math.Abs(rgba[i] - 0x10) + Math.Abs(rgba[i + 1] - 0x26) + Math.Abs(rgba[i + 2] - 0x2B));
        }

        Assert.True(worst < 12, $"the photo holds more than the camera's background (largest difference {worst})");

        // The screen itself shows the buttons and the "photo saved" overlay (light paper) beside the panel.
        var shot = Png.Load(Path.Combine(dir, "saved.png"));
        Assert.Equal(1600, shot.Width);
        var phone = shot.Stats(0, 0, shot.Width / 2, shot.Height);
        Assert.True(phone.Spread > 100, "the phone screen shows its buttons and the overlay");
        Directory.Delete(dir, true);
    }

    private static (int Code, string Output) RunApp(string workDir, string pictures, params string[] args) =>
        AppProcess.Window(workDir, 300, args, new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
}
