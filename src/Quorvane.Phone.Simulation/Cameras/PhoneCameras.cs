using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Cameras;

namespace Quorvane.Phone.Simulation.Cameras;

/// <summary>
/// The simulated phone's cameras: the back camera, whose live image is the AR stand-in's render of
/// the virtual surroundings (set as <see cref="BackCameraFeed"/>; a plain picture until it is), and
/// the front camera, which shows a test picture of colour bars over a grey ramp.
/// </summary>
public sealed class PhoneCameras
{
    private readonly Lazy<PixelTexture> _testPicture = new(() => TestPicture(320, 568));
    private readonly Lazy<PixelTexture> _noFeed = new(() => Plain(64, 64, new Color(0.12f, 0.14f, 0.16f)));

    public IReadOnlyList<CameraDevice> Devices { get; } =
    [
        new CameraDevice("Back Camera", IsFrontFacing: false),
        new CameraDevice("Front Camera", IsFrontFacing: true),
    ];

    /// <summary>The back camera's image: what the AR stand-in renders from the phone's pose.</summary>
    public Texture? BackCameraFeed { get; set; }

    /// <summary>Opens the live image of the camera at <paramref name="index"/> of <see cref="Devices"/>.</summary>
    public LiveCameraImage Open(int index)
    {
        if (index < 0 || index >= Devices.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the phone has {Devices.Count} cameras; there is no camera {index}");
        }

        var device = Devices[index];
        return device.IsFrontFacing
            ? new LiveCameraImage(device, () => _testPicture.Value)
            : new LiveCameraImage(device, () => BackCameraFeed ?? _noFeed.Value);
    }

    /// <summary>Colour bars in the upper two thirds, a grey ramp below (rows from the bottom).</summary>
    public static PixelTexture TestPicture(int width, int height)
    {
        Color[] bars =
        [
            new(0.75f, 0.75f, 0.75f), new(0.75f, 0.75f, 0f), new(0f, 0.75f, 0.75f), new(0f, 0.75f, 0f),
            new(0.75f, 0f, 0.75f), new(0.75f, 0f, 0f), new(0f, 0f, 0.75f),
        ];
        var t = new PixelTexture(width, height, PixelLayout.Rgb) { Name = "Front camera test picture" };
        var rampTop = height / 3;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var g = (float)x / (width - 1);
                t.SetPixel(x, y, y < rampTop ? new Color(g, g, g) : bars[Math.Min(bars.Length - 1, x * bars.Length / width)]);
            }
        }

        t.PublishPixels();
        return t;
    }

    private static PixelTexture Plain(int width, int height, Color color)
    {
        var t = new PixelTexture(width, height, PixelLayout.Rgb) { Name = "No camera image" };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, y, color);
            }
        }

        t.PublishPixels();
        return t;
    }
}
