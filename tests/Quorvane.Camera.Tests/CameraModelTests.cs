/*
 * Checks how CameraModel derives focal lengths and centre from a field of view or an OpenCV YAML
 * file, and how CameraModel.Load and the PictureTracker constructor report input they refuse. The
 * tests that need files write them to a temporary folder and pass their paths to the code under
 * test. Refusals are checked by exact exception type and by message text, so rewording a message
 * can break a test here.
 */
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar.Vision;


namespace Quorvane.Camera.Tests;

/// <summary>The camera's model from a field of view or a calibration file, and the tracker's refusals of what it cannot use.</summary>
public sealed class CameraModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quorvane-camera-model-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_field_of_view_gives_a_centred_pinhole_and_back()
    {
        var m = CameraModel.FromHorizontalFieldOfView(1280, 720, 70);
        // Half the width over the tangent of half the angle: 640 / tan 35° is about 914 pixels.
        Assert.Equal(640 / Math.Tan(35 * Math.PI / 180), m.FocalX, 6);
        Assert.Equal(m.FocalX, m.FocalY);
        Assert.Equal((640.0, 360.0), (m.CentreX, m.CentreY));
        Assert.Equal(70, m.HorizontalFieldOfView, 6);
        // The vertical angle goes with the height, here of an upright picture.
        Assert.Equal(60, CameraModel.FromVerticalFieldOfView(1080, 1920, 60).VerticalFieldOfView, 6);
        // At 180° the half angle is 90°, whose tangent has no finite value, so no usable focal
        // length exists.
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraModel.FromHorizontalFieldOfView(1280, 720, 180));
    }

    [Fact]
    public void A_calibration_file_is_read_and_scaled_to_a_picture_of_its_shape()
    {
        var path = Path.Combine(_dir, "webcam.yml");
        // The two focal lengths differ and the centre lies off the middle, so swapped values or a
        // centre worked out from the size would show up below.
        File.WriteAllText(path, """
            %YAML:1.0
            ---
            image_width: 1920
            image_height: 1080
            camera_matrix: !!opencv-matrix
               rows: 3
               cols: 3
               dt: d
               data: [ 1400.5, 0., 959.5, 0., 1398.0, 541.0, 0., 0., 1. ]
            distortion_coefficients: !!opencv-matrix
               rows: 1
               cols: 5
               dt: d
               data: [ 0.1, -0.2, 0.001, 0.002, 0.05 ]
            """);

        var m = CameraModel.Load(path);
        // The matrix is stored row by row, so the focal lengths are its first and fifth values and
        // the centre its third and sixth.
        Assert.Equal((1920, 1080, 1400.5, 1398.0, 959.5, 541.0), (m.Width, m.Height, m.FocalX, m.FocalY, m.CentreX, m.CentreY));
        Assert.Equal([0.1, -0.2, 0.001, 0.002, 0.05], m.Distortion);

        var small = m.ScaledTo(1280, 720);
        Assert.Equal(1400.5 * 2 / 3, small.FocalX, 9);
        // Whole coordinates are pixel centres, so the picture's edge lies at -0.5 and the centre
        // is shifted by half a pixel around the scaling: 960 * 2 / 3 - 0.5 = 639.5, where plain
        // scaling would give 639.67.
        Assert.Equal(((959.5 + 0.5) * 2 / 3) - 0.5, small.CentreX, 9);
        // 640 x 480 would need a factor of 1/3 across but 4/9 down, so a picture of that shape is
        // refused.
        var e = Assert.Throws<ArgumentException>(() => m.ScaledTo(640, 480));
        Assert.Contains("another shape", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_calibration_file_that_cannot_be_used_names_the_file_and_the_fault()
    {
        // The first four texts each have one fault in an otherwise plausible file; the last is no
        // calibration at all, and what it looks for is part of the file's own name.
        var cases = new (string Text, string Says)[]
        {
            ("%YAML:1.0\n---\nimage_width: 640\nimage_height: 480\n", "'camera_matrix' is missing"),
            ("%YAML:1.0\n---\nimage_height: 480\ncamera_matrix: !!opencv-matrix\n   rows: 3\n   cols: 3\n   dt: d\n   data: [ 500., 0., 320., 0., 500., 240., 0., 0., 1. ]\n", "'image_width' is missing"),
            ("%YAML:1.0\n---\nimage_width: 640\nimage_height: 480\ncamera_matrix: !!opencv-matrix\n   rows: 2\n   cols: 2\n   dt: d\n   data: [ 500., 0., 0., 500. ]\n", "must be 3 x 3"),
            ("%YAML:1.0\n---\nimage_width: 640\nimage_height: 480\ncamera_matrix: !!opencv-matrix\n   rows: 3\n   cols: 3\n   dt: d\n   data: [ -5., 0., 320., 0., 500., 240., 0., 0., 1. ]\n", "must be positive"),
            ("this is not a calibration", "webcam-"),
        };
        var n = 0;
        foreach (var (text, says) in cases)
        {
            var path = Path.Combine(_dir, $"webcam-{n++}.yml");
            File.WriteAllText(path, text);
            var e = Assert.Throws<FormatException>(() => CameraModel.Load(path));
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
            Assert.Contains(says, e.Message, StringComparison.Ordinal);
        }

        // A missing file must also surface as a FormatException, since Assert.Throws accepts only
        // the exact type.
        Assert.Contains("no such file", Assert.Throws<FormatException>(() => CameraModel.Load(Path.Combine(_dir, "none.yml"))).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tracker_refuses_pictures_it_cannot_look_for_naming_them()
    {
        var flat = Path.Combine(_dir, "flat.png");
        // One even grey makes a readable image file with no detail in it, so the refusal has to
        // come from its content and not from reading it.
        using (var m = new OpenCvSharp.Mat(256, 256, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(200)))
        {
            OpenCvSharp.Cv2.ImWrite(flat, m);
        }

        var text = Path.Combine(_dir, "text.png");
        File.WriteAllText(text, "not a picture");
        var camera = CameraModel.FromHorizontalFieldOfView(1280, 720, 70);
        // The cases go from no path, to a path without a file, to a file that is not an image, to
        // an image with nothing to follow.
        var cases = new (ReferenceMarker Marker, string Says)[]
        {
            (new ReferenceMarker("No File", null, 0.4f), "has no picture file"),
            (new ReferenceMarker("Missing", Path.Combine(_dir, "missing.png"), 0.4f), "not found"),
            (new ReferenceMarker("Text", text, 0.4f), "is not a picture"),
            (new ReferenceMarker("Flat", flat, 0.4f), "flat picture"),
        };
        foreach (var (marker, says) in cases)
        {
            // Each library holds a single marker, so the name in the message can only be that of
            // the refused one.
            var e = Assert.Throws<ArgumentException>(() => new PictureTracker(new MarkerLibrary([marker]), camera));
            Assert.Contains($"'{marker.Name}'", e.Message, StringComparison.Ordinal);
            Assert.Contains(says, e.Message, StringComparison.Ordinal);
        }

        Assert.Throws<ArgumentException>(() => new PictureTracker(new MarkerLibrary([]), camera));
    }
}
