/*
 * Runs a real window over a host that keeps its data in a fresh temporary folder, and steers it
 * from the BeforeFrame callback, a small state machine held in step and opened. Each case waits
 * for a frame number or a condition, acts once and moves step on: build the scene, take the photo,
 * wait for the photo screen, capture it and save, then wait for the file. The pixel checks run
 * after the window has stopped.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Media.Pictures;
using Quorvane.Phone.Permissions;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The photo screen in the real window, over the debug scene with a photo button put on it, a
/// plain ground under a dark sky: the capture reads the GPU's render texture the right way up, the screen shows the photo, and
/// the saved JPEG holds the camera's view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PhotoScreenWindowTests
{
    [WindowFact]
    public void A_photo_of_the_cameras_view_is_shown_upright_on_the_photo_screen_and_saved_upright()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-photo-screen-" + Guid.NewGuid().ToString("N"));
        using var host = AppHost.Create(new AppHostOptions
        {
            Clock = new SystemClock(),
            ContentRoot = ContentLocator.Find(),
            DataPath = Path.Combine(dir, "data"),
            PicturesPath = Path.Combine(dir, "Pictures"),
            LogToFile = false,
            FirstScene = SceneNames.Debug,
        });
        // Granted before the start, so the save does not have to wait for an answer to a
        // permission request.
        host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);
        host.Start();
        // The frame limit bounds the whole run: if a condition never comes true the run ends with
        // step below 5, and the number shows where it stuck.
        using var window = WindowHosting.ForHost(host, new DesktopWindowOptions { MaxFrames = 600 });
        var shotPath = Path.Combine(dir, "photo-screen.png");
        var saved = Path.Combine(dir, "Pictures", "Quorvane", App.SavePhoto.Scripts.SavePhoto.DefaultFileName);
        var step = 0;
        var opened = -1;
        // Returning true lets the window go on, and false, returned only once the saved file
        // exists, ends Run.
        window.BeforeFrame = () =>
        {
            switch (step)
            {
                case 0 when window.Frame == 10:
                    // Green ground below the horizon, the scene's dark sky above.
                    var ground = new SceneObject(host.Runtime, "Ground");
                    ground.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
                    ground.Transform.LocalScale = new Vector3(400, 1, 400);
                    var r = ground.Attach<ShapeRenderer>();
                    r.Shape = PrimitiveShape.GroundQuad;
                    // The tint is about (51, 204, 51) in bytes, which is what the checks for green
                    // above 150 and red below 100 look for.
                    r.Material = new Material(Shaders.FlatColor) { Tint = new Color(0.2f, 0.8f, 0.2f) };
                    var button = host.Runtime.Scenes.FindObject("DebugCanvas")!.NewChild("PhotoButton");
                    var rect = button.Attach<LayoutRect>();
                    rect.LowerLeftAnchor = rect.UpperRightAnchor = new Vector2(0.5f, 0.1f);
                    rect.SizeOffset = new Vector2(300, 140);
                    button.Attach<Image>().Color = new Color(0.9f, 0.6f, 0.2f);
                    TakeScreenshot.AttachTo(button.Attach<Button>(), host.Runtime.Scenes.FindComponent<Camera>()!);
                    step = 1;
                    break;
                case 1 when window.Frame == 20:
                    // Calls the handler directly, so no pointer input takes part in this test.
                    host.Runtime.Scenes.FindObject("PhotoButton")!.Find<TakeScreenshot>()!.OnClick();
                    step = 2;
                    break;
                case 2 when host.Runtime.Scenes.FindLoaded(SceneNames.SavePhoto) is not null:
                    opened = (int)window.Frame;
                    step = 3;
                    break;
                // Leaves the photo screen sixty frames to draw before it is captured. The capture
                // comes before the save, while that screen is still up.
                case 3 when window.Frame == opened + 60:
                    window.TakePhoneScreenshot(shotPath);
                    host.Runtime.Scenes.FindComponent<App.SavePhoto.Scripts.SavePhoto>()!.OnClick();
                    step = 4;
                    break;
                case 4 when File.Exists(saved):
                    step = 5;
                    return false;
            }

            return true;
        };
        window.Run();

        Assert.Equal(5, step);
        Assert.Equal(SceneNames.Debug, host.Runtime.Scenes.ActiveScene?.Name);

        // The saved photo: sky on top, ground below (rows from the top in the file).
        var rgba = PictureCodec.DecodeFile(saved, out var w, out var h);
        Assert.Equal((1080, 1920), (w, h));
        // In a 1080 by 1920 photo these are the pixels at x 540 in rows 192 and 1728. A flipped
        // picture would swap sky and ground and fail both checks.
        var top = Pixel(rgba, w, w / 2, h / 10);
        var bottom = Pixel(rgba, w, w / 2, h * 9 / 10);
        Assert.True(bottom.G > 150 && bottom.R < 100, $"the ground is at the bottom of the photo ({bottom})");
        Assert.True(top.G < 80, $"the sky is at the top of the photo ({top})");

        // The photo screen shows it the same way up, inside its frame.
        var screen = Png.Load(shotPath);
        // Averages 40 by 40 pixel patches around the middle column, at 25% and 70% of the screen's
        // height, so a single odd pixel does not decide the result.
        var frameTop = screen.Stats(screen.Width / 2 - 20, screen.Height * 25 / 100, 40, 40);
        var frameBottom = screen.Stats(screen.Width / 2 - 20, screen.Height * 70 / 100, 40, 40);
        Assert.True(frameBottom.G > 150 && frameTop.G < 80, $"the photo screen shows the photo upright (top {frameTop}, bottom {frameBottom})");
        // When the variable is set, the capture is copied to that folder, because the test's own
        // folder is deleted next.
        if (Environment.GetEnvironmentVariable("QUORVANE_SHOTS") is { } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shotPath, Path.Combine(keep, "photo-screen.png"), overwrite: true);
        }

        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Four bytes per pixel, row after row from the top: at width 1080, pixel (540, 192) starts at
    /// (192 * 1080 + 540) * 4 = 831600. Alpha is left out.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
