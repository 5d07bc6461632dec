using Quorvane.Engine.Rendering;
using Quorvane.Phone.Gallery;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.Gallery;
using Quorvane.Platform.Tests.Simulation;

namespace Quorvane.Platform.Tests.Simulation.Gallery;

/// <summary>
/// The simulated phone with a gallery in a fresh temporary pictures folder (<paramref name="before"/>
/// may put files there before the gallery starts), or in a folder the test gives and keeps.
/// </summary>
internal sealed class GalleryRig : IDisposable
{
    private readonly PhoneFixture _phone = new();

    private readonly bool _ownsFolder;

    public GalleryRig(bool granted = true, Action<string>? before = null, string? folder = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "quorvane-gallery-" + Guid.NewGuid().ToString("N"));
        before?.Invoke(Folder);
        Saver = new GallerySaver(_phone.Runtime, _phone.Device, Folder);
        if (granted)
        {
            _phone.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);
        }
    }

    public string Folder { get; }

    public GallerySaver Saver { get; }

    public Quorvane.Phone.Simulation.Device.SimulatedDevice Device => _phone.Device;

    public Engine.Logging.DebugLog Log => _phone.Runtime.Log;

    public List<(bool Success, string Path)> Reports { get; } = [];

    /// <summary>A picture with a smooth colour ramp and a few flat blocks, rows from the bottom.</summary>
    public static PixelTexture Picture(int width, int height)
    {
        var t = new PixelTexture(width, height, PixelLayout.Rgb);
        var p = t.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 3;
                var block = (x / 64 + y / 64) % 5 == 0;
                p[i] = block ? (byte)200 : (byte)(x * 255 / width);
                p[i + 1] = block ? (byte)40 : (byte)(y * 255 / height);
                p[i + 2] = (byte)(((x + y) * 255 / (width + height)) / 2 + 60);
            }
        }

        return t;
    }

    public GallerySaveRequest Save(PixelTexture image, string name, string album = "Quorvane") =>
        Saver.Save(image, album, name, (ok, path) => Reports.Add((ok, path)));

    /// <summary>Lets the worker finish and delivers its reports as the next frame would.</summary>
    public void Finish()
    {
        Assert.True(Saver.WaitUntilCaughtUp(TimeSpan.FromSeconds(20)), "the save should finish");
        Saver.Poll(_phone.Runtime);
    }

    public string[] Files(string album = "Quorvane") =>
        Directory.Exists(Path.Combine(Folder, album)) ? [.. Directory.GetFiles(Path.Combine(Folder, album)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    public void Dispose()
    {
        _phone.Dispose();
        if (_ownsFolder && Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
